namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Guides;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>
/// A new account's tutorial, from its first chest through the forge's first upgrade: at each step the hand shows, Esc
/// skips nothing (or does just what the hand asks, where it points at a close button), and the hand is back on a button
/// that a tap reaches.
/// </summary>
public sealed partial class WayOutScenarios
{
    private static ForgeLoopController Forge => ForgeLoopController.me!;

    /// <summary>The button that the hand is on.</summary>
    private static Node? Pointed =>
        LobbyGuidePoint.me?.Node.GetBelow<UI_ClickTip>()?.tipsImage is { ActiveInHierarchy: true }
            ? LobbyGuidePoint.me.GuideTarget?.Node
            : null;

    /// <summary>
    /// Where the forge stands in the tutorial. Esc may close the popup that the hand is in (the forged item, the forge's
    /// upgrade), as its close button would: the hand then goes to what opens it again, and the step waits there.
    /// </summary>
    private static string TutorialStep() => $"{Forge.State.totalForgeCount} {Forge.PendingEquipment?.instanceId} "
        + $"{Forge.State.forgeIndex} {Forge.State.forgeUpgradeTier} {Forge.IsForgeUpgradeInProgress} "
        + $"{Forge.HasForgeUpgradeCompletionPending}";

    [Fact]
    public void EscAtEachStepOfTheTutorialSkipsNothingAndTheHandComesBackOnAButtonThatATapReaches()
    {
        var faults = new List<string>();
        Game.FrameTime = 0.1;
        Game.Arrange(call =>
        {
            call.Account.Items.Set(ItemIds.Hammer, 100);
            call.Account.Items.Set(ItemIds.Gold, 1000);
            call.Account.Items.Set(ItemIds.Diamond, 10);
        });
        Game.EnterLobby();
        FollowWithEsc(() => Forge.State is { totalForgeCount: 5, pendingEquipment: null } && !Forge.HasForgeUpgradeCompletionPending, faults);
        Assert.Equal(5, Forge.State.totalForgeCount);
        // The forge's first upgrade, once the road has come far enough.
        LobbyIdleBattleController.me!.RecordHighestCompletedNode(1, 5);
        FollowWithEsc(() => Forge.DisplayedForgeIndex == 1 && !Forge.HasForgeUpgradeCompletionPending, faults);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>Follows the hand until the tutorial has come so far, pressing Esc once at each step before its tap.</summary>
    private void FollowWithEsc(Func<bool> until, List<string> faults)
    {
        HashSet<string> escaped = [];
        for (int taps = 0; !until(); taps++)
        {
            Assert.InRange(taps, 0, 40);
            Game.WaitUntil(() => Pointed is not null && Widgets.IsReachable(Pointed), 10);
            var pointed = Pointed!;
            string step = TutorialStep();
            // Esc once at each step, and at each button of it: on the forged item it puts the item aside and the hand goes to the slot that shows it
            // again, and pressed at every step that would go round for ever.
            if (!escaped.Add($"{step} {pointed.Name}"))
            {
                Game.TapAt(Canvases.ScreenCenter(pointed));
                Game.Run(0.3);
                continue;
            }
            bool asks = pointed.Get<BackKey>() is not null;
            Game.Press(Key.Escape);
            Game.Run(0.5);
            if (!asks && TutorialStep() != step) faults.Add($"Esc with the hand on {pointed.Name} turned [{step}] into [{TutorialStep()}]");
            if (UIManager.openWait && Game.Link.IsQuiet) faults.Add($"Esc with the hand on {pointed.Name} left a wait up");
            try
            {
                Game.WaitUntil(() => Pointed is { } hand && Widgets.IsReachable(hand), 4);
            }
            catch (ScenarioException)
            {
                Assert.Fail(string.Join('\n', faults.Append($"after Esc with the hand on {pointed.Name} it points at {Pointed?.Name ?? "nothing"}, which no tap reaches")));
            }
            // Esc that did what the hand asked has taken the step: the hand has moved on.
            if (asks && TutorialStep() != step) continue;
            Game.TapAt(Canvases.ScreenCenter(Pointed!));
            Game.Run(0.3);
        }
    }
}
