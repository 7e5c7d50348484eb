namespace Emberway.Game.Session.Sdk;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Progression;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Store;

// What a delivered order does on this side: the balances taken, its counters moved once, its rewards shown until closed.
public sealed partial class GoogleZqSdkProvider
{
    /// <summary>What the game has done with a delivered order. The plug-in hands an order over again at every start until it
    /// hears that the delivery is done, and the backend answers the repeat with its receipt: what was counted or seen then
    /// must not be counted or shown again.</summary>
    [Flags]
    private enum DeliveryApplied
    {
        None = 0,
        Counted = 1,
        Shown = 2,
    }

    /// <summary>Kept beside the plug-in's own state of the purchase, under the same fingerprint, so no token is stored.</summary>
    private static string DeliveryStateKey(PaidOrder order) =>
        ZqSdk.BuildPaymentEventStateKey(Sdk.GetPackageName(), order.Sku, order.Token) + "_Delivery";

    /// <summary>How long a delivery that the plug-in did not take waits before it is confirmed again.</summary>
    private const double ConfirmRetrySeconds = 10;

    /// <summary>
    /// Deliveries that the server made and the plug-in did not take, as when a full disk would not keep the payment's
    /// events first. The plug-in keeps such an order, which only a new start would hand over again: while the game runs, it
    /// is confirmed again now and then, until the plug-in takes it or holds no order any more.
    /// </summary>
    private readonly List<(PaidOrder Order, float Dollars)> unconfirmedDeliveries = [];
    private double nextConfirmTry;

    /// <summary>Tells the plug-in that the server delivered the order, now or, if it does not take it, later.</summary>
    private void ConfirmDelivery(PaidOrder order, float dollars)
    {
        unconfirmedDeliveries.RemoveAll(held => held.Order.Token == order.Token);
        if (TryConfirm(order, dollars)) return;
        Log.Warning("[GooglePurchase] stage=confirm_failed product=" + order.ProductID);
        if (!ZqSdk.IsAndroid()) return;
        unconfirmedDeliveries.Add((order, dollars));
        nextConfirmTry = Clock.RealTime + ConfirmRetrySeconds;
    }

    private void ConfirmHeldDeliveries()
    {
        if (unconfirmedDeliveries.Count == 0 || Clock.RealTime < nextConfirmTry) return;
        nextConfirmTry = Clock.RealTime + ConfirmRetrySeconds;
        if (!Sdk.HasPendingGamePayment()) unconfirmedDeliveries.Clear();
        else if (unconfirmedDeliveries.RemoveAll(held => TryConfirm(held.Order, held.Dollars)) > 0)
            Log.Info("[GooglePurchase] stage=confirmed_later");
    }

    private static bool TryConfirm(PaidOrder order, float dollars)
    {
        if (!Sdk.ConfirmGameServerDelivery(order.Sku, order.Token, dollars, 0, isTest: false)) return false;
        // The plug-in has forgotten the order and never hands it over again: nothing will read its mark.
        ForgetDelivery(DeliveryStateKey(order));
        return true;
    }

    private static void ForgetDelivery(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.SaveSoon();
    }

    private static void MarkDelivery(string key, DeliveryApplied step, bool durableNow)
    {
        Prefs.SetInt(key, Prefs.GetInt(key) | (int)step);
        if (!durableNow)
        {
            Prefs.SaveSoon();
            return;
        }

        try
        {
            Prefs.Save();
        }
        catch (IOException exception)
        {
            // A full disk: the mark holds in memory and goes out with the next save. The server has delivered, so the
            // rest of the delivery (the balances shown, the store let go, the purchase answered) must not stop here.
            Log.Warning($"[GooglePurchase] stage=mark_unsaved error={exception.Message}");
        }
    }

    /// <summary>
    /// The backend's balances, the rewards on screen, and the counters that a purchase moves. The balances are the server's
    /// and are taken every time; the counters move once per order, and the rewards show until the player has closed them.
    /// </summary>
    /// <param name="balances">Taken as the delivery was first sent. The order's items come in only through the counts that
    /// its reply states: one that another reply took since, or that a grant still on its way holds back (a video's idle
    /// income sent before the turn), is asked for again under the same order, whose repeat pays nothing.</param>
    private void ApplyDelivery(PlayFabManager manager, PaidOrder order, JsonObject reply, Dictionary<string, object?> parameters,
        ClaimBalances balances)
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        var granted = reply["item"].Items().Select(item => item.Text()).ToList();
        manager.TakeStatedBalances(DeliverFunction, parameters, balances, reply,
            result => PlayFabManager.ReadStorePurchaseObject(result)?["itemBalances"]);
        Lobby.Dungeon.LobbyDungeonProgress.ReadAgainIfKeys(reply["itemBalances"].Items().Select(balance => balance.Get("itemID").ToInt(-1)));

        string key = DeliveryStateKey(order);
        var applied = (DeliveryApplied)Prefs.GetInt(key);
        var entry = StoreGiftPackCatalog.TryGet(order.ProductID, out var pack, out _) ? pack : null;
        if (!applied.HasFlag(DeliveryApplied.Counted))
        {
            // Written before the counters move: a game killed in between loses a count rather than making it twice.
            MarkDelivery(key, DeliveryApplied.Counted, durableNow: true);
            CountPurchase(manager, save, order, entry);
        }
        else Log.Info($"[GooglePurchase] stage=delivery_repeat product={order.ProductID} order={order.OrderID}");

        // A first purchase shows its items when its equipment is claimed, together with it.
        if (entry?.GiftPackType == Rules.Data.Tables.GfitPackType.firstPayPack) MarkDelivery(key, DeliveryApplied.Shown, durableNow: false);
        else if (!applied.HasFlag(DeliveryApplied.Shown)) rewardsToShow.Enqueue((key, PlayFabManager.playfabID, Presentation.Rewards.ItemManager.MergeSameItemKey(granted)));
        ShowDeliveredRewards();
        Log.Info($"[GooglePurchase] stage=delivered product={order.ProductID} order={order.OrderID}");
    }

    /// <summary>
    /// The rewards of the deliveries not yet on screen, once the lobby can show them: an order handed over at the start is
    /// delivered while the loading screen is up.
    /// </summary>
    private void ShowDeliveredRewards()
    {
        if (rewardsToShow.Count == 0 || Lobby.UI.LobbyManager.me.OrNull() is not { } lobby
            || !Presentation.Manager.UIManager.uiManager.IsAlive())
            return;
        // The rewards of a player who has signed out since are not shown to the next one.
        while (rewardsToShow.TryDequeue(out var shown))
            if (shown.Player == PlayFabManager.playfabID)
                lobby.CallItemShow(shown.Items, "", Presentation.Language.LG.St("L_gongxihuode"),
                    action_afterClosed: () => MarkShownUnlessForgotten(shown.Key));
    }

    /// <summary>Rewards closed after the plug-in forgot their order need no mark: it cannot come again.</summary>
    private static void MarkShownUnlessForgotten(string key)
    {
        if (Prefs.HasKey(key)) MarkDelivery(key, DeliveryApplied.Shown, durableNow: false);
    }

    /// <summary>
    /// What follows a delivered pack that no purchase heard of, once the lobby is there: an order handed over at the start is
    /// delivered while the loading screen is up, before the forge has taken the state that the login read.
    /// </summary>
    private void CompleteDeliveredPacks()
    {
        if (packsToComplete.Count == 0 || !Lobby.UI.LobbyManager.me.IsAlive()) return;
        while (packsToComplete.TryDequeue(out var done))
            if (done.Player == PlayFabManager.playfabID) PlayFabManager.CompleteDeliveredGiftPack(done.Entry);
    }

    /// <summary>What one purchase moves on this side: the page's limit until the next snapshot, the spend, the purchase events.</summary>
    private static void CountPurchase(PlayFabManager manager, SaveManager save, PaidOrder order, StoreGiftPackCatalog.Entry? entry)
    {
        int price = save.dataStoreMoneyM?.Table.Rows.FirstOrDefault(row => row.playfabID == order.ProductID)._needCount ?? 0;
        if (save.ArrDataStoreVIPCard.FirstOrDefault(card => card.Get("playfabID").Text() == order.ProductID) is { } vipCard)
            price = vipCard.Get("_needCount").ToInt();
        if (entry is not null)
        {
            StoreGiftPackCatalog.ApplyLocalPurchase(entry, 1);
            price = entry.NeedCount;
        }

        manager.RecordStorePurchaseSpend(save, StoreItems.Money, price);
        ReportPurchase(save, order.ProductID);
    }

    /// <summary>
    /// The publisher's purchase events: a gift pack by its product id, a diamond pack by its line of the money store, and
    /// anything else, such as a VIP card, by its product id.
    /// </summary>
    private static void ReportPurchase(SaveManager save, string productID)
    {
        if (StoreGiftPackCatalog.TryGet(productID, out var entry, out _))
            ZanqorSdkBridge.TrackProjectPurchase(productID, Store.Pages.UI_Store.GiftPack, entry.StoreItemLine);
        else if (Array.FindIndex(save.dataStoreMoneyM?.Table.Rows ?? [], row => row.playfabID == productID) is >= 0 and var line)
            ZanqorSdkBridge.TrackProjectPurchase(null, Store.Pages.UI_Store.Money, line);
        else ZanqorSdkBridge.TrackProjectPurchase(productID, null, -1);
    }
}
