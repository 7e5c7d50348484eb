using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Collections.Training;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Store;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data.Tables;
using static Emberway.Rules.Collections.Training.SkillTrainingData;

// The claims of targets, rounds and free gifts, and what the store asks of the paid gifts.
public static partial class SkillTrainingProgress
{
    public const string CompletedTerm = "L_training_completed", InvalidTerm = "L_training_invalid";
    public const string ClaimedTerm = "L_training_claimed", IncompleteTerm = "L_training_incomplete";
    public const string PendingTerm = "L_training_pending";
    public const int PaidGiftNeedItem = 9999, PaidGiftRefreshDays = 3;

    private static readonly Reward[] NoRewards = [];

    public static bool IsTargetClaimed(Target? target) => target is not null && Current().claimedTargetIDs.Contains(target.targetID);

    public static int GetClaimedTargetCount(SkillTrainingData? data)
    {
        if (data is null) return 0;
        var (type, round) = (ActivityType, ClampedRound(data));
        int claimed = 0;
        for (int i = 0; i < data.GetTargetCount(type, round); i++)
            if (IsTargetClaimed(data.GetTarget(type, round, i))) claimed++;
        return claimed;
    }

    public static int GetGiftClaimCount(Gift? gift)
    {
        if (gift is null) return 0;
        if (gift.paymentID > 0) return TryGetPaidGiftEntry(gift, out var entry, out _) ? StoreGiftPackCatalog.GetPurchasedCount(entry) : 0;
        return gift.resetType == SkillTrainingResetType.Daily && Current().claimedDailyGiftIDs.Contains(gift.giftID) ? 1 : 0;
    }

    /// <summary>The red point: a free gift waits today, or a target of the round is reached, or the round can be claimed.</summary>
    public static bool HasClaimableReward(SkillTrainingData? data)
    {
        if (data is null || RemainingSeconds == 0) return false;
        var type = ActivityType;
        for (int i = 0; i < data.GetGiftCount(type); i++)
            if (data.GetGift(type, i) is { IsFree: true, resetType: SkillTrainingResetType.Daily } gift && GetGiftClaimCount(gift) == 0)
                return true;

        int round = ClampedRound(data), count = data.GetTargetCount(type, round);
        if (AllRoundsCompleted || count == 0) return false;
        bool allClaimed = true;
        for (int i = 0; i < count; i++)
        {
            var target = data.GetTarget(type, round, i);
            if (IsTargetClaimed(target)) continue;
            if (Consumed >= target.requiredTickets) return true;
            allClaimed = false;
        }

        return allClaimed && data.GetRoundRewards(type, round).Length > 0;
    }

    public static bool TryClaimTarget(SkillTrainingData data, int index, out Reward[] rewards, out string errorTerm)
    {
        Configure(data);
        var current = state!;
        var (type, round) = (ActivityType, ClampedRound(data));
        Target? target = index >= 0 && index < data.GetTargetCount(type, round) ? data.GetTarget(type, round, index) : null;
        errorTerm = current.b_allRoundsCompleted ? CompletedTerm
            : target is null ? InvalidTerm
            : current.claimedTargetIDs.Contains(target.targetID) ? ClaimedTerm
            : current.consumed < target.requiredTickets ? IncompleteTerm
            : "";
        return Commit(errorTerm, target?.rewards, () => current.claimedTargetIDs.Add(target!.targetID), out rewards, ref errorTerm);
    }

    public static bool TryClaimRound(SkillTrainingData data, out Reward[] rewards, out string errorTerm)
    {
        Configure(data);
        var current = state!;
        var (type, round) = (ActivityType, ClampedRound(data));
        string roundID = (int)type + ":" + round;
        bool allTargets = Enumerable.Range(0, data.GetTargetCount(type, round))
            .All(i => current.claimedTargetIDs.Contains(data.GetTarget(type, round, i).targetID));
        errorTerm = current.b_allRoundsCompleted ? CompletedTerm
            : !allTargets ? IncompleteTerm
            : current.claimedRoundIDs.Contains(roundID) ? ClaimedTerm
            : "";
        return Commit(errorTerm, data.GetRoundRewards(type, round), () =>
        {
            current.claimedRoundIDs.Add(roundID);
            if (round >= data.roundCount) current.b_allRoundsCompleted = true;
            else current.currentRound = round + 1;
        }, out rewards, ref errorTerm);
    }

    public static bool TryClaimGift(SkillTrainingData data, int index, out Reward[] rewards, out string errorTerm)
    {
        Configure(data);
        var current = state!;
        var type = ActivityType;
        Gift? gift = index >= 0 && index < data.GetGiftCount(type) ? data.GetGift(type, index) : null;
        errorTerm = gift is null ? InvalidTerm
            : gift.paymentID > 0 ? PendingTerm
            : gift.resetType != SkillTrainingResetType.Daily || current.claimedDailyGiftIDs.Contains(gift.giftID) ? ClaimedTerm
            : "";
        return Commit(errorTerm, gift?.rewards, () => current.claimedDailyGiftIDs.Add(gift!.giftID), out rewards, ref errorTerm);
    }

    /// <summary>The store pack that sells a paid gift: real money, forever, every three days, at the gift's limit.</summary>
    public static bool TryGetPaidGiftEntry(Gift? gift, [NotNullWhen(true)] out StoreGiftPackCatalog.Entry? entry, out string errorTerm)
    {
        entry = null;
        errorTerm = StoreGiftPackCatalog.InvalidProduct;
        if (gift is not { paymentID: > 0 } || !IsValidProductID(gift.productID)
            || dic_productID_activityType.GetValueOrDefault(gift.productID, -1) < 0)
            return false;
        if (!StoreGiftPackCatalog.TryGet(gift.productID, out var found, out string storeError))
        {
            if (!string.IsNullOrEmpty(storeError)) errorTerm = storeError;
            return false;
        }

        if (found is not { NeedItem: PaidGiftNeedItem, GiftPackType: GfitPackType.foreverPack, RefreshNeedDay: PaidGiftRefreshDays }
            || found.BuyLimit != gift.purchaseLimit)
            return false;

        (entry, errorTerm) = (found, "");
        return true;
    }

    /// <summary>Asked by the store before a pack is bought: a training gift sells only while its own type runs.</summary>
    public static bool CanPurchaseGift(string? playFabID)
    {
        if (string.IsNullOrEmpty(playFabID) || !dic_productID_activityType.TryGetValue(playFabID, out int type)) return true;
        if (type < 0 || !HasServerSnapshot || !b_serverUnlocked || NeedsServerRefresh) return false;
        return type == (int)ActivityType;
    }

    /// <summary>
    /// Only the server can say which cycle runs, and whether it still does. Without its snapshot, as after a login whose store
    /// data did not come, the state may be of a cycle that the server closed long ago, or, never having heard of the server,
    /// of a type that it counted for itself; a reward claimed in it would be shown and then not paid. Such a claim waits for
    /// the page's refresh to bring the cycle. A state without an account has only its own cycle.
    /// </summary>
    private static bool IsCycleKnown => HasServerSnapshot || (state!.serverCycleID == "" && PlayerKey == OfflinePlayerID);

    /// <summary>
    /// The server's snapshot of this session says the activity is shut for the player: it pays no training reward then, and
    /// one claimed here would be shown, and then taken back.
    /// </summary>
    private static bool IsClosedByServer => HasServerSnapshot && !b_serverUnlocked;

    private static int ClampedRound(SkillTrainingData data) => Math.Clamp(CurrentRound, 1, Math.Max(1, data.roundCount));

    /// <summary>
    /// Numbers the claim's rewards and saves them with the claim, so that a reward is durable from the moment it is claimed.
    /// A state that was lost or replaced would number from 0 again, below what the journal already took of this source,
    /// and the journal would pass those rewards over as delivered; so the numbering starts above the journal's receipt.
    /// </summary>
    private static bool Commit(
        string refusal, Reward[]? granted, Action change, out Reward[] rewards, ref string errorTerm)
    {
        rewards = NoRewards;
        if (refusal == "" && IsClosedByServer) errorTerm = refusal = InvalidTerm;
        if (refusal == "" && !IsCycleKnown) errorTerm = refusal = PendingTerm;
        if (refusal != "") return false;

        var current = state!;
        string before = Core.Json.Json.Write(current);
        change();
        long receipt = SaveManager.me.OrNull()?.LocalRewardReceipt(loadedStorageKey) ?? 0;
        current.rewardSequence = Math.Max(current.rewardSequence, receipt) + 1;
        current.pendingRewards.Add(new PendingReward
        {
            sequence = current.rewardSequence,
            activityType = current.activityType,
            rewards = [.. (granted ?? NoRewards).Select(reward => new RewardRecord { itemID = reward.itemID, count = reward.count })],
        });
        if (!SaveState())
        {
            state = Core.Json.Json.Read<LocalState>(before);
            state.Repair();
            SaveState();
            errorTerm = PendingTerm;
            return false;
        }

        rewards = granted ?? NoRewards;
        DeliverPendingRewards();
        Changed?.Invoke();
        return true;
    }
}
