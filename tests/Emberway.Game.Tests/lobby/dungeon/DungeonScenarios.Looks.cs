namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Engine.App;
using Emberway.Engine.Text;
using Emberway.Game.Lobby.Dungeon;

// How the dungeons' page reads in a small window.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// In the smallest window, a locked dungeon's button says what opens it on one line, at nearly the size of an open
    /// one's "Enter", in each language: in two lines it was too small to read there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void ALockedDungeonsButtonSaysWhatOpensItOnOneReadableLine(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(1, 6);
        Display.Resize(360, 640);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData && Game.Shows("Dungeon_4/im_lock"));
        Game.Run(0.5);
        var enter = Game.Find("Dungeon_1/tx_label").Require<Label>();
        foreach (string dungeon in (string[])["Dungeon_2", "Dungeon_3", "Dungeon_4"])
        {
            var label = Game.Find($"{dungeon}/tx_label").Require<Label>();
            float lineWidth = label.Measure(float.PositiveInfinity).X / label.FontSize * label.FittedFontSize;
            Assert.False(label.Overflows, $"{language} {dungeon}: \"{label.Text}\" leaves its button");
            Assert.True(lineWidth <= label.Node.Rect.Width && label.FittedFontSize >= enter.FittedFontSize * 0.8f,
                $"{language} {dungeon}: \"{label.Text}\" at {label.FittedFontSize} of {enter.FittedFontSize}, {lineWidth} wide");
        }
        Game.Photograph($"dungeons_locked_{locale}_360x640");
    }
}
