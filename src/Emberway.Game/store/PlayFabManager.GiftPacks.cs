using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Store;

// A gift pack bought from a page or an offer popup. A stale snapshot is refreshed once; then the payment service takes the
// money and the provider has the backend deliver the goods. One purchase at a time; a result that comes after the store
// session, the player or the game state changed is dropped without a callback.
public sealed partial class PlayFabManager
{
    private const double GiftPackRefreshSeconds = 30;

    /// <summary>Said when a pack may no longer be bought.</summary>
    public const string SoldOutTerm = "L_mall_sold_out";

    public bool b_storeGiftPackPurchaseInFlight { get; private set; }
    public bool b_storeGiftPackPreparationInFlight { get; private set; }

    /// <summary>Buys a gift pack by its product id; in the edition paid with videos, one video of it.</summary>
    /// <param name="checkItemArr">Paid items that the backend has still to deliver; pages and popups pass none.</param>
    /// <param name="func_canContinue">The caller's page is still open and its offer unchanged; false ends without a callback.</param>
    public void Server_BuyStoreGiftPack(string productID, Action<StoreGiftPackPurchaseResult> callback, string? checkItemArr = null,
        Func<bool>? func_canContinue = null)
    {
        if (StoreGiftPackCatalog.IsADGame) Server_WatchADGift(productID, callback, func_canContinue);
        else BuyStoreGiftPack(productID, callback, func_canContinue, b_refreshAllowed: true, PaidItems(checkItemArr));
    }

    /// <summary>
    /// Buys the one pack of a type, such as the premium pass. A store not known yet is asked for once before the pack is
    /// looked for; two packs of the type, or none, are no product.
    /// </summary>
    /// <param name="func_canContinue">The caller's page is still open and its offer unchanged; false ends without a callback.</param>
    public void Server_BuyStoreGiftPack(GfitPackType type, Action<StoreGiftPackPurchaseResult> callback, Func<bool>? func_canContinue = null) =>
        BuyUniqueStoreGiftPack(type, callback, func_canContinue, b_refreshAllowed: true);

    private void BuyUniqueStoreGiftPack(GfitPackType type, Action<StoreGiftPackPurchaseResult> callback, Func<bool>? func_canContinue,
        bool b_refreshAllowed)
    {
        if (func_canContinue?.Invoke() == false) return;
        if (StoreGiftPackCatalog.TryGetUniqueByType(type, out var entry, out string error))
        {
            Server_BuyStoreGiftPack(entry.PlayFabID, callback, null, func_canContinue);
            return;
        }

        string? refusal = !b_refreshAllowed || error != StoreGiftPackCatalog.SyncFailed ? error
            : b_storeGiftPackOutcomeUnknown ? StorePurchaseRecoveryErrorTerm
            : b_storeGiftPackPurchaseInFlight || b_storeGiftPackPreparationInFlight ? "L_guanjiabuying"
            : !this.IsAlive() || me != this || !SaveManager.me.IsAlive() || string.IsNullOrWhiteSpace(playfabID) ? "L_mall_purchase_unavailable"
            : null;
        if (refusal is not null)
        {
            callback(FailedStoreGiftPackResult(refusal, null));
            return;
        }

        StartRoutine(RefreshStoreGiftPackForPurchaseIE(
            () => BuyUniqueStoreGiftPack(type, callback, func_canContinue, b_refreshAllowed: false),
            () => callback(FailedStoreGiftPackResult(StoreGiftPackCatalog.SyncFailed, null)), func_canContinue));
    }

    /// <summary>The payment that the platform took, trimmed; none when blank or "null".</summary>
    private static string? PaidItems(string? checkItemArr) =>
        StorePaymentResult.HoldsPaidItems(checkItemArr) ? checkItemArr!.Trim() : null;

    private void BuyStoreGiftPack(string productID, Action<StoreGiftPackPurchaseResult> callback, Func<bool>? func_canContinue,
        bool b_refreshAllowed, string? paidItems = null)
    {
        if (func_canContinue?.Invoke() == false) return;

        // While an outcome is unknown only a purchase that the provider settles first may go: the recovery purchase.
        bool recovery = b_storeGiftPackOutcomeUnknown && paidItems is null && CanPrepareStorePurchaseRecovery;
        if (b_storeGiftPackOutcomeUnknown && !recovery)
        {
            callback(FailedStoreGiftPackResult(StorePurchaseRecoveryErrorTerm, null));
            return;
        }

        if (b_storeGiftPackPurchaseInFlight || b_storeGiftPackPreparationInFlight)
        {
            callback(FailedStoreGiftPackResult("L_guanjiabuying", null));
            return;
        }

        if (!this.IsAlive() || me != this || string.IsNullOrWhiteSpace(playfabID))
        {
            callback(FailedStoreGiftPackResult("L_mall_purchase_unavailable", null));
            return;
        }

        bool found = StoreGiftPackCatalog.TryGet(productID, out var entry, out string error);
        if (found && entry!.GiftPackType == GfitPackType.passNormalPack)
        {
            callback(FailedStoreGiftPackResult("L_pass_server_pending", entry));
            return;
        }

        if (!found && error != StoreGiftPackCatalog.SyncFailed)
        {
            callback(FailedStoreGiftPackResult(error, null));
            return;
        }

        // The provider settles the held order before it asks for any money; the offer is checked again before that.
        if (recovery && found)
        {
            BeginPlatformGiftPackPurchase(entry!, callback, func_canContinue);
            return;
        }

        // A training gift sells only while its own activity runs, which the snapshot tells: a refusal asks for a new one.
        if (found && !b_storeDataRefreshInFlight && StoreGiftPackCatalog.HasLimitState(entry) && IsStoreGiftPackProtocolReady(entry)
            && SkillTrainingProgress.CanPurchaseGift(productID))
        {
            if (!StoreGiftPackCatalog.HasRemaining(entry)) callback(FailedStoreGiftPackResult(SoldOutTerm, entry));
            else if (paidItems is not null) BuyPaidGiftPackFromBackend(entry!, paidItems, callback);
            else if (!StorePaymentService.HasProvider)
            {
                Log.Warning("[StorePayment] stage=purchase_blocked reason=gift_provider_missing");
                callback(FailedStoreGiftPackResult("L_mall_purchase_unavailable", entry));
            }
            else BeginPlatformGiftPackPurchase(entry!, callback, func_canContinue);
            return;
        }

        if (!b_refreshAllowed)
        {
            callback(FailedStoreGiftPackResult(found && !IsStoreGiftPackProtocolReady(entry)
                ? "L_pass_server_pending" : StoreGiftPackCatalog.SyncFailed, entry));
            return;
        }

        StartRoutine(RefreshStoreGiftPackForPurchaseIE(
            () => BuyStoreGiftPack(productID, callback, func_canContinue, b_refreshAllowed: false, paidItems),
            () => callback(FailedStoreGiftPackResult(
                b_storeGiftPackOutcomeUnknown ? "L_loc_network_relogin" : StoreGiftPackCatalog.SyncFailed, entry)),
            func_canContinue));
    }

    public static bool IsStoreGiftPackProtocolReady(StoreGiftPackCatalog.Entry? entry) => entry?.GiftPackType switch
    {
        null or GfitPackType.passNormalPack => false,
        GfitPackType.passHighPack => SaveManager.me.OrNull() is { PassRewardSchemaVersion: 3 },
        _ => true,
    };

    /// <summary>Asked by the provider before it takes the money for a gift pack: the page's offer still stands.</summary>
    public static bool CanContinuePlatformGiftPackPurchase(string productID, int storeItemLine) =>
        StoreGiftPackCatalog.TryGet(storeItemLine, out var entry, out _) && entry.PlayFabID == productID
        && entry.NeedItem == StoreItems.Money && entry.NeedCount > 0 && IsStoreGiftPackProtocolReady(entry)
        && StoreGiftPackCatalog.HasLimitState(entry) && StoreGiftPackCatalog.HasRemaining(entry)
        && SkillTrainingProgress.CanPurchaseGift(productID);

    private void BeginPlatformGiftPackPurchase(StoreGiftPackCatalog.Entry entry, Action<StoreGiftPackPurchaseResult> callback,
        Func<bool>? func_canContinue)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        b_storeGiftPackPurchaseInFlight = true;
        var request = new StorePaymentRequest(entry.PlayFabID, entry.StoreItemLine, StorePaymentRequest.GiftPack,
            GooglePurchaseCatalog.MoneyBuyPack);
        StorePaymentService.Purchase(request, result =>
        {
            if (!IsStoreSessionCurrent(session, player, save)) return;
            b_storeGiftPackPurchaseInFlight = false;
            if (result is not { Success: true })
            {
                // As when the account's other device bought the pack: the server's snapshot shows it bought, so that its
                // page stops selling it (a first purchase's stage then reads "Claim").
                if (PaymentTexts.IsLimitRefusal(result?.ErrorTerm))
                {
                    Log.Info("[StoreGiftPack] Purchase refused at its limit; refreshing store limits.");
                    Server_RefreshStoreData();
                }

                callback(SayFailureOfClosedPage(FailedStoreGiftPackResult(result?.ErrorTerm, entry), result, func_canContinue));
                return;
            }

            // A provider that leaves the delivery to the game hands over the payment: the backend delivers it here.
            if (!result.IsServerDelivered)
            {
                Server_BuyStoreGiftPack(entry.PlayFabID, callback, result.VerifiedPaymentItems);
                return;
            }

            CompleteDeliveredGiftPack(entry);
            callback(new StoreGiftPackPurchaseResult(true, "", entry));
        }, () =>
        {
            // The page closed before the money was asked for: the purchase ends, and so must the flag that guards it.
            bool go = func_canContinue?.Invoke() != false;
            if (!go && IsStoreSessionCurrent(session, player, save)) b_storeGiftPackPurchaseInFlight = false;
            return go;
        });
    }

    /// <summary>
    /// The platform may fail a payment after the page that asked for it has closed, and that page then drops the answer: the
    /// failure is said here, once, wherever the player is, and comes marked as said. A cancel is the player's own doing,
    /// and no closed page speaks of it.
    /// </summary>
    private static StoreGiftPackPurchaseResult SayFailureOfClosedPage(
        StoreGiftPackPurchaseResult failure, StorePaymentResult? payment, Func<bool>? func_canContinue)
    {
        if (payment?.Status == StorePaymentStatus.Cancelled || func_canContinue?.Invoke() != false) return failure;
        PaymentTexts.Prompt(failure.ErrorTerm);
        return failure with { Said = true };
    }

    /// <summary>
    /// A pack that the platform was paid for, delivered by the backend ("MoneyBuyPack") against that payment. Sent once and
    /// never resent: an answer that confirms nothing leaves the outcome unknown, and the store shut, until the next login.
    /// The request says that itself, since the page that bought the pack may have closed; its failure comes marked as said.
    /// </summary>
    private void BuyPaidGiftPackFromBackend(StoreGiftPackCatalog.Entry entry, string paidItems, Action<StoreGiftPackPurchaseResult> callback)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        b_storeGiftPackPurchaseInFlight = true;
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = GooglePurchaseCatalog.MoneyBuyPack,
            FunctionParameter = CreatePlayFabParam(("rc_storeItemLine", entry.StoreItemLine.ToString(CultureInfo.InvariantCulture)),
                ("rc_checkItemArr", paidItems), ("rc_buyCount", "1")),
            GeneratePlayStreamEvent = true,
        };

        StartRoutine(StoreGiftPackRequestIE(request, reply =>
        {
            b_storeGiftPackPurchaseInFlight = false;
            CompleteStoreGiftPackPurchase(entry, ReadStorePurchaseObject(reply)!, save!);
            callback(new StoreGiftPackPurchaseResult(true, "", entry));
        }, said =>
        {
            if (!IsStoreSessionCurrent(session, player, save)) return;
            b_storeGiftPackPurchaseInFlight = false;
            callback(FailedStoreGiftPackResult(b_storeGiftPackOutcomeUnknown ? "L_loc_network_relogin" : "L_mall_purchase_failed", entry)
                with
            { Said = said });
        }, GiftPackRefreshSeconds, call: null));
    }

    /// <summary>A definite refusal: "0", "false", or a table whose "success" is false.</summary>
    private static bool IsStoreRefusal(JsonNode? result) =>
        result.Text().Trim().ToLowerInvariant() is "0" or "false"
        || (ReadStorePurchaseObject(result) is { } table && table["success"].Text().Equals("false", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The backend delivered a paid pack: its count, the rewards, and what follows a purchase. The request that brought it
    /// asks for new limits once it has let go of the store.
    /// </summary>
    private void CompleteStoreGiftPackPurchase(StoreGiftPackCatalog.Entry entry, JsonObject receipt, SaveManager save)
    {
        RecordStorePurchaseSpend(save, StoreItems.Money, entry.NeedCount);
        StoreGiftPackCatalog.ApplyLocalPurchase(entry, 1);
        // A first purchase shows its items when its equipment is claimed, together with it.
        if (receipt["item"] is JsonArray { Count: > 0 })
            ItemManager.me.OrNull()?.CreatLocalAndShowMoreTypeItems(receipt, b_showPopup: entry.GiftPackType != GfitPackType.firstPayPack);
        if (entry.GiftPackType is GfitPackType.passHighPack) save.b_passHighActive = true;
        CompleteDeliveredGiftPack(entry);
        ZanqorSdkBridge.TrackProjectPurchase(entry.PlayFabID, UI_Store.GiftPack, entry.StoreItemLine);
    }

    /// <summary>
    /// What follows a delivered pack beyond the balances, the limits and the rewards that the provider applied: the lobby's
    /// first purchase, and the forge, whose gold the coin blessing changes on the server. The provider runs it itself for a
    /// delivery that no purchase waits to hear of: an order handed over at the start, or one whose first answer was lost.
    /// </summary>
    internal static void CompleteDeliveredGiftPack(StoreGiftPackCatalog.Entry entry)
    {
        StoreGiftPackCatalog.NotifyChanged();
        LobbyDungeonProgress.ReadAgainIfKeys(entry.Rewards.Select(reward => reward.ItemID));
        if (LobbyManager.me.OrNull() is { } lobby) lobby.FirstPayGetOverSet(null);
        UI_HammerPopup.CloseOnDelivery(entry);
        // Read once the forge's requests on their way are done: one that is out now may have left before the blessing.
        if (entry.GiftPackType == GfitPackType.coinBlessingPack) ForgeLoopController.me.OrNull()?.ReadServerStateUntilAnswered();
    }

    /// <summary>Asks for a new snapshot and waits for it, 30 s at most; <paramref name="onReady"/> once one was applied.</summary>
    private IEnumerator<Wait> RefreshStoreGiftPackForPurchaseIE(Action onReady, Action onFailed, Func<bool>? func_canContinue)
    {
        if (b_storeGiftPackPreparationInFlight) yield break;

        b_storeGiftPackPreparationInFlight = true;
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        var (attempt, version) = (storeDataRefreshAttempt, storeDataSnapshotVersion);
        bool ownsWait = false;
        double deadline = Clock.RealTime + GiftPackRefreshSeconds;
        bool started = b_storeDataRefreshInFlight, stopped = false;
        try
        {
            while (IsStoreSessionCurrent(session, player, save) && !b_storeGiftPackOutcomeUnknown && Clock.RealTime < deadline)
            {
                if (func_canContinue?.Invoke() == false)
                {
                    stopped = true;
                    break;
                }

                // The mask stays up while the purchase waits, also when the one who had raised it lowers it meanwhile.
                if (!UIManager.openWait) UIManager.openWait = ownsWait = true;
                if (!started)
                {
                    Server_RefreshStoreData();
                    started = storeDataRefreshAttempt != attempt;
                }

                if (started && !b_storeDataRefreshInFlight) break;
                yield return Wait.Frame;
            }
        }
        finally
        {
            if (IsStoreSessionCurrent(session, player, save)) b_storeGiftPackPreparationInFlight = false;
            if (ownsWait) UIManager.openWait = false;
        }

        if (stopped || !IsStoreSessionCurrent(session, player, save) || func_canContinue?.Invoke() == false) yield break;
        if (storeDataSnapshotVersion != version) onReady();
        else onFailed();
    }
}
