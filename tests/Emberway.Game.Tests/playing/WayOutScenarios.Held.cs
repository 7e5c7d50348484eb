namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Game.Forge;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Testing.Scenario;

/// <summary>
/// A button held while Esc closes what holds it: the release, over whatever lies there then, does not press the button of
/// the page or popup that Esc closed.
/// </summary>
public sealed partial class WayOutScenarios
{
    /// <param name="Open">The taps from the lobby.</param>
    /// <param name="Held">The button held down while Esc is pressed.</param>
    /// <param name="Pressed">Whether the held button did what it does after all, beyond what the server holds.</param>
    private sealed record HeldThroughEsc(string Name, string[] Open, string Held, Func<bool>? Pressed = null);

    private static readonly HeldThroughEsc[] HeldThroughEscs =
    [
        new("count popup's buy", ["btn_out_mall", "shop_4/btn_buy"], "MP_PopBuy/btn_buy"),
        new("task's claim", ["btn_out_task", "btn_pageDaily"], "daily_0/btn_complet"),
        new("idle income's claim", ["btn_out_autoIncome"], "btn_collect"),
        new("online reward's claim", ["btn_out_onlineRewards"], "Reward_1/btn_claim"),
        new("supply stage's claim", ["btn_out_supply"], "stage_01/btn_claim"),
        new("store's offer", ["btn_out_mall"], "btn_buy", () => NativeSheet.Current is not null),
        // The forged item holds the forge until it is equipped or sold, so it comes last.
        new("forged item's sale", ["btn_Forge"], "MP_EquipedComparison/btn_sell", () => ForgeLoopController.me!.PendingEquipment is null),
    ];

    [Fact]
    public void AButtonHeldWhileEscClosesItsPopupIsNotPressedByTheRelease()
    {
        var faults = new List<string>();
        OpenWithCurrenciesToSpare(null, null, [], null);
        foreach (var row in HeldThroughEscs)
        {
            try
            {
                foreach (string tap in row.Open) Tap(tap);
                Game.WaitUntil(() => Widgets.Named(row.Held).Any(Widgets.IsReachable), seconds: 10);
                // Until all that a popup brings is shown, a press on it only shows the rest.
                Game.Run(2);
                Game.WaitUntil(() => Game.Link.IsQuiet);
                var items = ServerItems();
                var held = Widgets.Named(row.Held).First(Widgets.IsReachable);
                Input.MovePointer(Canvases.ScreenCenter(held));
                Input.PressPointer();
                Game.Step();
                Game.Press(Key.Escape);
                Game.Run(0.1);
                Input.ReleasePointer();
                Game.Run(1);
                Game.WaitUntil(() => Game.Link.IsQuiet);
                if (row.Pressed?.Invoke() == true || !ServerItems().SequenceEqual(items))
                    faults.Add($"{row.Name}: the release pressed {row.Held} after Esc closed it");
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
            CloseEverything();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
