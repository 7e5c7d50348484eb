namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Tests.Lobby.Battle;

/// <summary>Where a toast comes up.</summary>
public sealed class ToastScenarios : BattleScenario
{
    private const string Text = "Clear stage 2-4 to unlock";

    private Box ToastBox() => Canvases.ScreenBox(Game.Find("toast"));

    /// <summary>The defeat's result over the boss fight: the toast stays clear of its window, title and all.</summary>
    [Fact]
    public void AToastOverAnOpenPopupLeavesItsWindowClear()
    {
        StartBossFight();
        Prompts.Plain(Text);
        Game.Step();
        var alone = ToastBox();
        Game.Run(1.5);

        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_callVictoryPannel"));
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        Game.Run(1);
        Prompts.Plain(Text);
        Game.Step();
        Game.Photograph("toast_over_defeat");

        var window = Canvases.ScreenBox(Game.Find("MP_VictoryReal/window"));
        var toast = ToastBox();
        Assert.False(toast.Overlaps(window), $"toast {toast} on window {window}");
        Assert.True(toast.Y > window.Max.Y && toast.Max.Y < Display.Height, $"toast {toast} above {window}");
        // With nothing open it stays where it comes, which is where the window now stands.
        Assert.True(alone.Overlaps(window), $"toast alone {alone}");
        Assert.True(Game.ShowsText(Text));
    }
}
