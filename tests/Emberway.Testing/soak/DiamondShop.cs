namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// Now and then in a storm, while the feature player is on the road and holds the diamonds, the store's page opens, scrolls
/// down to the diamond shop and buys a row that today's limit still allows: its button opens the count popup, which now and
/// then goes up a unit or two, and buys. The reward is closed, and the page with it.
/// </summary>
public sealed class DiamondShop(Scenario game, FeaturePlayer features, Random dice) : PageVisits
{
    private const double MeanSecondsApart = 45, LongestLoadSeconds = 60;

    /// <summary>How many times the count popup's buy button was tapped.</summary>
    public int Purchases { get; private set; }

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        Tick(game.FrameTime);
        if (!game.IsInLobby || LobbyManager.me.OrNull() is not { } lobby)
        {
            Abandon();
            return;
        }
        Continue(() => Begin(lobby));
    }

    /// <summary>Now and then a visit, while the diamonds held buy a unit of some row.</summary>
    private IEnumerator<bool>? Begin(LobbyManager lobby)
    {
        // Another visit of the store's page is its own, and a wait on the screen covers the store's entry.
        if (features.IsBusy || IsStoreShown || dice.NextDouble() >= game.FrameTime / MeanSecondsApart || UIManager.openWait)
            return null;
        if (SaveManager.me.OrNull()?.dataStoreDiamondM?.Table.Rows is not { } rows
            || !rows.Any(row => row._needCount > 0 && row._needCount <= Diamonds))
            return null;
        return Visit(lobby);
    }

    /// <summary>The shop's rows that the diamonds held pay one of and that today's limit has not used up.</summary>
    private static IEnumerable<UI_StoreHead> Affordable() => (UI_Store.me.OrNull()?.diamondShopHeads ?? [])
        .Where(head => head.IsAlive() && head.Node.Active && head._remain != 0 && head._originPrice > 0
            && head._originPrice <= Diamonds);

    private static int Diamonds => SaveManager.me.OrNull()?.GetLocalItemCount(ItemIds.Diamond) ?? 0;

    /// <summary>One visit, a frame a step; it yields false once it has given up or ended.</summary>
    private IEnumerator<bool> Visit(LobbyManager lobby)
    {
        lobby.CallMall();
        for (double end = Seconds + LongestLoadSeconds; !IsStoreShown || UI_Store.me is not { b_diamondStoreInitialized: true };)
        {
            if (Seconds > end) yield break;
            yield return true;
        }

        var rows = Affordable().ToList();
        if (rows.Count > 0 && rows[dice.Next(rows.Count)].btn_buy is { } buy)
        {
            // The shop lies below the day's offers and the boxes: she scrolls down to it.
            foreach (bool step in ScrollTo(buy.Node)) yield return step;
            if (Widgets.IsReachable(buy.Node))
            {
                game.Tap(buy);
                foreach (bool wait in Until(() => Widgets.Reachable("MP_PopBuy/btn_buy") is not null)) yield return wait;
                for (int more = dice.Next(3); more > 0 && Widgets.Reachable("MP_PopBuy/btn_add") is { } add; more--)
                {
                    game.Tap(add);
                    yield return true;
                }
                if (Widgets.Reachable("MP_PopBuy/btn_buy") is { } confirm)
                {
                    game.Tap(confirm);
                    Purchases++;
                    // The popup closes once the server has confirmed the purchase, and the reward shows.
                    foreach (bool wait in Until(() => !UI_PopBuy.me.IsAlive() || !Widgets.IsShown(UI_PopBuy.me!.Node))) yield return wait;
                    foreach (bool wait in Until(() => Widgets.Reachable("MP_ItemShow/buttonOK") is not null, LongestStepSeconds / 2))
                        yield return wait;
                }
            }
        }

        // The count popup of a purchase that failed stays; she closes it, then the reward, then the page.
        foreach (string close in (string[])["MP_PopBuy/btn_close", "MP_ItemShow/buttonOK"])
        {
            if (Widgets.Reachable(close) is { } button) game.Tap(button);
            yield return true;
        }
        lobby.CloseMall();
    }
}
