namespace Emberway.Game.Tests.Presentation.Popups;

using Emberway.Engine.App;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>The tips that the lobby announces over its fight.</summary>
public sealed class TipBillboardScenarios : BattleScenario
{
    /// <summary>
    /// A new feature's board points at the feature's entry, and leaves the lobby free to tap: through its whole pop it
    /// covers no side entry nor caption, made smaller where the screen is too narrow for it between the columns.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(360, 640, false)]
    [InlineData(1280, 800, true)]
    public void TheNewFeaturesBoardCoversNoSideEntryThroughItsPop(int width, int height, bool whole)
    {
        StartAt(10, 9); // every side entry is open
        Display.Resize(width, height);
        Game.Step();
        UIManager.ReadyTipBillborad("Training", guideID: 0);
        LobbyManager.me!.CallMP_NewSystemTips();
        Game.WaitUntil(() => Game.ShowsText("Training") && !UIManager.IsClosed(Game.Find("middleTip")));

        var entries = (string[])["LeftUp", "LeftNext", "Offers", "RightUp"];
        var parts = entries.SelectMany(column => Game.Find(column).Children).Where(entry => entry.ActiveInHierarchy)
            .SelectMany(entry => entry.Children.Where(part => part.ActiveInHierarchy && part.HasRect).Append(entry)).ToList();
        Assert.True(parts.Count > 20);
        var board = (string[])["middleTip/board", "middleTip/heading"];
        // Its pop and a while at its size: later the fight at this stage may come to a black, which puts it away.
        for (double shown = 0; shown < 1.5; shown += Game.FrameTime)
        {
            Game.Step();
            Assert.False(UIManager.IsClosed(Game.Find("middleTip")), "the board went away");
            foreach (string piece in board)
            {
                var box = Canvases.ScreenBox(Game.Find(piece));
                Assert.DoesNotContain(parts, part => Canvases.ScreenBox(part).Overlaps(box));
            }
        }
        Assert.False(Game.Find("middleTip/tx_miContent").Require<Label>().Overflows);
        Assert.Equal(whole, Game.Find("middleTip/fit").LocalScale.X == 1);
        Game.Photograph($"new-feature-board-{width}x{height}");
    }
}
