namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Store;

/// <param name="ErrorTerm">Why the purchase failed; empty when it did not.</param>
/// <param name="ProgressOnly">Nothing was bought: a video was counted, or was not watched. The view counter is to be redrawn.</param>
public sealed record StoreGiftPackPurchaseResult(
    bool Success, string ErrorTerm, StoreGiftPackCatalog.Entry? Entry = null, bool ProgressOnly = false)
{
    /// <summary>
    /// The failure has been told to the player already: a delivery or a redemption whose outcome it left unknown says so
    /// itself, whether or not its page is still open, and the page says nothing more.
    /// </summary>
    public bool Said { get; init; }
}

// Products paid with rewarded videos: each video counts towards the offer; the last one redeems it at the server, under an
// operation id that is kept until the outcome is settled, so that a lost reply is resent rather than watched again.
public sealed partial class PlayFabManager
{
    private const double RedeemSeconds = 30;

    private static readonly string[] FinalADPurchaseRejections =
    [
        "ad_game_disabled", "ad_product_unsupported", "purchase_limit_reached", "already_purchased", "condition_not_met",
        "first_pay_stage_locked", "supply_stage_not_current", "dungeon_keys_available", "product_config_mismatch",
        "product_not_found", "request_id_payload_mismatch", "supply_locked", "product_disabled", "product_retired",
        "first_pay_config_unavailable", "mall_config_unavailable", "dungeon_config_unavailable", "product_config_invalid",
        "reward_overflow", "invalid_request",
    ];

    /// <summary>An ad purchase runs, from its video to its settlement.</summary>
    public bool b_adPurchasePending { get; private set; }

    public static bool IsFinalADPurchaseRejection(string? code) => code is not null && FinalADPurchaseRejections.Contains(code);

    public static StoreGiftPackPurchaseResult FailedStoreGiftPackResult(string? term, StoreGiftPackCatalog.Entry? entry) =>
        new(false, string.IsNullOrWhiteSpace(term) ? "L_mall_purchase_failed" : term, entry);

    /// <summary>One step of a purchase paid with videos: a video, or the redemption once enough were watched.</summary>
    public void Server_WatchADGift(string productID, Action<StoreGiftPackPurchaseResult> onCompleted, Func<bool>? canContinue = null)
    {
        if (canContinue?.Invoke() == false) return;
        var entry = FixedADEntry(productID) ?? (StoreGiftPackCatalog.TryGet(productID, out var found, out _) ? found : null);
        if (!StoreGiftPackCatalog.IsADGame || !StoreGiftPackCatalog.TryGetADOffer(entry, out var offer) || !ADManager.me.IsAlive()
            || !SaveManager.me.IsAlive() || playfabID == "")
        {
            onCompleted(FailedStoreGiftPackResult("L_mall_purchase_unavailable", entry));
            return;
        }

        if (b_adPurchasePending)
        {
            onCompleted(FailedStoreGiftPackResult("L_mall_processing", entry));
            return;
        }

        string limitTerm = LimitTerm(productID);
        var pending = ADPurchaseProgress.GetPending();
        if (pending is null && productID == StoreAdProducts.AutoBatch && ADPurchaseProgress.AutoBatchRemainingSeconds > 0)
        {
            onCompleted(FailedStoreGiftPackResult("L_pleasidle", entry));
            return;
        }

        if (pending is null && offer.dailyLimit > 0 && ADPurchaseProgress.GetDailyCount(offer.key) >= offer.dailyLimit)
        {
            onCompleted(FailedStoreGiftPackResult(limitTerm, entry));
            return;
        }

        b_adPurchasePending = true;
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me);
        if (pending is not null && pending.productID != productID)
        {
            SettleOtherRedemption(pending, entry, onCompleted, canContinue);
            return;
        }

        if (pending is not null || ADPurchaseProgress.GetViews(offer.key) >= offer.requiredViews)
        {
            Redeem();
            return;
        }

        ADManager.me!.ShowRewardedVideo_Action(() =>
        {
            if (!IsStoreSessionCurrent(session, player, save))
            {
                b_adPurchasePending = false;
                return;
            }

            if (ADPurchaseProgress.RecordView(offer.key, offer.requiredViews) >= offer.requiredViews)
            {
                Redeem();
                return;
            }

            b_adPurchasePending = false;
            onCompleted(new StoreGiftPackPurchaseResult(true, "", entry, ProgressOnly: true));
        }, () =>
        {
            b_adPurchasePending = false;
            if (IsStoreSessionCurrent(session, player, save)) onCompleted(new StoreGiftPackPurchaseResult(true, "", entry, ProgressOnly: true));
        });

        void Redeem()
        {
            if (!IsStoreSessionCurrent(session, player, save))
            {
                b_adPurchasePending = false;
                return;
            }

            StartRoutine(RedeemADGiftIE(ADPurchaseProgress.Begin(productID, offer.key), entry!, onCompleted, canContinue));
        }
    }

    /// <summary>
    /// A redemption of another product that is still to settle, as one whose answers were all lost before a new login: it is
    /// sent again before this step may go, under its own operation id. Its product, once granted, may never be offered
    /// again (a first purchase's stage then reads "Claim", a supply stage gives way to the next, dungeon keys held offer no
    /// video), so waiting for a step of its own would shut every other product out for good. This step buys nothing: once
    /// the other settles, whatever its outcome, it ends as one that only redraws, and the next step goes on as any does.
    /// A product that the store read in full no longer sells (its pack taken out since) goes all the same, as one that
    /// grants nothing here: the server settles it, with the receipt of what it granted or a refusal, and without that send
    /// nothing else could ever be had for videos.
    /// </summary>
    private void SettleOtherRedemption(ADPurchaseProgress.PendingPurchase pending, StoreGiftPackCatalog.Entry? entry,
        Action<StoreGiftPackPurchaseResult> onCompleted, Func<bool>? canContinue)
    {
        var pendingEntry = FixedADEntry(pending.productID)
            ?? (StoreGiftPackCatalog.TryGet(pending.productID, out var found, out string error) ? found
                : error == StoreGiftPackCatalog.InvalidProduct ? BareADEntry(pending.productID, buyLimit: 0) : null);
        if (pendingEntry is null)
        {
            b_adPurchasePending = false;
            onCompleted(FailedStoreGiftPackResult(StoreGiftPackCatalog.SyncFailed, entry));
            return;
        }

        Log.Info("[StoreGiftPack] An earlier redemption is still to settle; it is sent again first. product=" + pending.productID);
        StartRoutine(RedeemADGiftIE(pending, pendingEntry, other => onCompleted(ADPurchaseProgress.GetPending()?.operationID == pending.operationID
            ? other with { Success = false, Entry = entry, ProgressOnly = false }
            : new StoreGiftPackPurchaseResult(true, "", entry, ProgressOnly: true)), canContinue));
    }

    private IEnumerator<Wait> RedeemADGiftIE(ADPurchaseProgress.PendingPurchase pending, StoreGiftPackCatalog.Entry entry,
        Action<StoreGiftPackPurchaseResult> onCompleted, Func<bool>? canContinue)
    {
        try
        {
            var request = new ExecuteCloudScriptRequest
            {
                FunctionName = "RedeemADGift",
                FunctionParameter = CreatePlayFabParam(("rc_operationId", pending.operationID), ("rc_productID", pending.productID)),
                GeneratePlayStreamEvent = false,
            };
            bool b_sent = false;
            ClaimBalances? balances = null;
            yield return Wait.For(CommerceClaimRequestIE(request,
                reply => ApplyADGiftReply(pending, entry, ReadStorePurchaseObject(reply.FunctionResult), onCompleted,
                    result => TakeStatedBalances(request.FunctionName, request.FunctionParameter, balances ?? new(), result,
                        stated => ReadStorePurchaseObject(stated)?["itemBalances"])),
                // A redemption sent and left unsettled shuts the store until the next login, and the claim has said so: the
                // page adds nothing, least of all that the store is syncing, which another try would not make true.
                _ => onCompleted(FailedStoreGiftPackResult(StoreGiftPackCatalog.SyncFailed, entry) with
                {
                    Said = b_sent && b_storeGiftPackOutcomeUnknown,
                }),
                canContinue ?? (() => true), b_mutates: true, (sent, onResult, onError) =>
                {
                    b_sent = true;
                    balances ??= new ClaimBalances();
                    PlayFabClientAPI.ExecuteCloudScript(sent, onResult, onError);
                }, RedeemSeconds, transientRetries: 1));
        }
        finally
        {
            b_adPurchasePending = false;
        }
    }

    /// <param name="takeBalances">Takes in the balances that a granting reply states.</param>
    /// <returns>Whether the reply settles the redemption.</returns>
    private static bool ApplyADGiftReply(ADPurchaseProgress.PendingPurchase pending, StoreGiftPackCatalog.Entry entry, JsonObject? reply,
        Action<StoreGiftPackPurchaseResult> onCompleted, Action<JsonObject> takeBalances)
    {
        string error = reply?["error"].Text() ?? "";
        bool isAutoBatch = pending.productID == StoreAdProducts.AutoBatch;
        if (reply is null) return false;
        if (error == "auto_batch_active")
        {
            if (!isAutoBatch || reply["operationId"].Text() != pending.operationID || reply["productID"].Text() != pending.productID
                || ADPurchaseProgress.GetPending()?.operationID != pending.operationID || !reply["dailyCount"].TryInt(out int count)
                || count is < 0 or > 10 || !reply["autoBatchBonus"].TryInt(out int bonus) || bonus <= 0
                || !reply["autoBatchUntil"].TryLong(out long until) || until <= 0)
                return false;

            ADPurchaseProgress.SetAutoBatchBonus(bonus, until);
            ADPurchaseProgress.Complete(pending, count, reply["day"].ToInt(), granted: false, discardViews: true);
            onCompleted(FailedStoreGiftPackResult("L_pleasidle", entry));
            return true;
        }

        if (IsFinalADPurchaseRejection(error))
        {
            bool limit = error == "purchase_limit_reached";
            ADPurchaseProgress.Complete(pending, reply["dailyCount"].ToInt(), reply["day"].ToInt(), granted: false, discardViews: limit && isAutoBatch);
            onCompleted(FailedStoreGiftPackResult(limit ? LimitTerm(pending.productID) : "L_mall_purchase_unavailable", entry));
            return true;
        }

        if (reply["operationId"].Text() != pending.operationID || !reply["dailyCount"].TryInt(out int dailyCount)
            || !reply["granted"].IsTrue())
            return false;

        StoreGiftPackCatalog.ApplyLocalPurchase(entry, 1);
        // A video's idle income or a dungeon's grant may still be on its way: its gold, hammers or keys wait for it, and the
        // same operation, which pays nothing more, states them again once it has settled.
        takeBalances(reply);
        if (reply["dungeon"] is JsonObject dungeons) LobbyDungeonProgress.ApplyServerData(dungeons, showGrantedRewards: false, onRewards: null);
        if (reply["autoBatchBonus"].TryInt(out int autoBonus) && reply["autoBatchUntil"].TryLong(out long autoUntil))
            ADPurchaseProgress.SetAutoBatchBonus(autoBonus, autoUntil);
        var items = reply["item"].Items().Select(item => item.Text()).ToList();
        if (items.Count > 0 && entry.GiftPackType != GfitPackType.firstPayPack && LobbyManager.me.OrNull() is { } lobby)
            lobby.CallItemShow(ItemManager.MergeSameItemKey(items), "", LG.St("L_gongxihuode"));
        ADPurchaseProgress.Complete(pending, dailyCount, reply["day"].ToInt(), granted: true, discardViews: false);
        LobbyManager.me.OrNull()?.FirstPayGetOverSet(null);
        onCompleted(new StoreGiftPackPurchaseResult(true, "", entry));
        return true;
    }

    /// <summary>
    /// What a product at its daily limit says. The forge's batch bonus says that today's are used up; any other product is
    /// sold out, as the gift packs say it.
    /// </summary>
    private static string LimitTerm(string productID) => productID == StoreAdProducts.AutoBatch ? "L_todayismax" : SoldOutTerm;

    /// <summary>The products that no snapshot row sells, which only videos buy.</summary>
    private static StoreGiftPackCatalog.Entry? FixedADEntry(string productID)
    {
        if (productID == StoreAdProducts.Diamond)
            return BareADEntry(productID, 10, [new(Rules.Data.ItemIds.Diamond, StoreAdProducts.DiamondCount)]);
        return productID == StoreAdProducts.AutoBatch || StoreAdProducts.DungeonNumber(productID) is not null
            ? BareADEntry(productID, buyLimit: 0)
            : null;
    }

    /// <summary>An entry that no store row holds: no line, no price and no limit of a row.</summary>
    private static StoreGiftPackCatalog.Entry BareADEntry(string productID, int buyLimit, StoreGiftPackCatalog.Reward[]? rewards = null) =>
        new(-1, "AD", productID, -1, StoreItems.Money, 0, buyLimit, 1, GfitPackType.no, rewards ?? []);
}
