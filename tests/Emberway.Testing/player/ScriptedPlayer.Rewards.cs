/*
 * Decides the taps for rewards outside the forge. With no panel open, Decide tries the claim and
 * the two openers in turn, and a null passes the choice to the next. Once a panel shows, its
 * WorkOn picks one tap per look, until nothing is left to do or the errand begun at opening runs
 * out of patience, and then closes it.
 */
namespace Emberway.Testing.Player;

using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Testing.Scenario;

// Main tasks, idle income and attributes.
public sealed partial class ScriptedPlayer
{
    /// <summary>
    /// On the server's clock: 300 seconds between claims without hammers, 900 while any are left.
    /// </summary>
    private const double IdleIncomeRestSeconds = 300;

    private readonly Errand idleErrand = new(restSeconds: 30), attributeErrand = new(restSeconds: 120);
    private MainLoopTask? knownTaskWidget;
    private DateTimeOffset lastIdleClaim = game.ServerClock.Now;

    /// <summary>It lets idle income gather for some minutes, and for longer while it still has hammers.</summary>
    private bool WantsIdleIncome =>
        (game.ServerClock.Now - lastIdleClaim).TotalSeconds >= IdleIncomeRestSeconds * (Forge.CurrentHammers > 0 ? 3 : 1);

    /// <summary>The cheapest attribute that it can pay for; 0 if there is none.</summary>
    private static int AffordableAttribute() => DiaAttUpCatalog.GetAttributeIDs()
        .Select(id => (ID: id, Cost: DiaAttUpProgress.CanUpgrade(id, out _, out int cost, out _) ? cost : int.MaxValue))
        .Where(offer => offer.Cost <= DiaAttUpProgress.GetCurrencyCount())
        .OrderBy(offer => offer.Cost)
        .FirstOrDefault().ID;

    /// <summary>A lobby entry that shows a red point, and so is not locked.</summary>
    private static Move? OpenMarkedEntry(Node? redPoint) =>
        redPoint is { ActiveInHierarchy: true } ? Tap(redPoint.GetAbove<Button>(), Deed.Open) : null;

    /// <summary>
    /// The cached widget is looked up again once it is dead or outside the loaded scenes.
    /// </summary>
    private Move? ClaimTask() => MainLoopTaskProgress.IsComplete && !MainLoopTaskProgress.HasPendingClaim
        ? Tap(knownTaskWidget = InThisLobby(knownTaskWidget), Deed.ClaimTask)
        : null;

    private Move? OpenIdleIncome() => WantsIdleIncome
        ? idleErrand.Begin(Tap(LobbyManager.me!.btn_out_autoIncome, Deed.Open), SecondsPlayed)
        : null;

    private Move? WorkOn(UI_AutoIncome panel)
    {
        if (!WantsIdleIncome || !idleErrand.IsWorthGoingOn(SecondsPlayed)) return Close(panel);
        if (Tap(panel.btn_collect, Deed.ClaimIdleIncome) is not { } claim) return null;
        // Set only when the button could be tapped; WantsIdleIncome then turns false, so the next
        // look closes the panel.
        lastIdleClaim = game.ServerClock.Now;
        return claim;
    }

    private Move? OpenAttributes() =>
        attributeErrand.Begin(OpenMarkedEntry(LobbyManager.me!.redPoint_out_diaAttUp), SecondsPlayed);

    private Move? WorkOn(UI_DiaAttUp page)
    {
        // With nothing affordable the ID is 0, which the list lacks, so row is -1 and the page
        // closes.
        int row = DiaAttUpCatalog.GetAttributeIDs().ToList().IndexOf(AffordableAttribute());
        if (row < 0 || !attributeErrand.IsWorthGoingOn(SecondsPlayed)) return Close(page);
        // Rows are named from 1: the third ID has index 2 and sits in Attribute_3.
        if (page.Node.FindBelow($"Attribute_{row + 1}")?.Find("btn_claim") is not { } button) return null;
        // Tap refuses a button out of reach, so it is scrolled into view first.
        if (!Widgets.IsReachable(button)) page.scroll_rewardList!.ScrollTo(button);
        return Tap(button, Deed.UpgradeAttribute);
    }
}
