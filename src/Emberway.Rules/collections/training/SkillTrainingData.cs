/*
 * Holds the rows of a timed activity and groups them into targets and rewards per round and gifts
 * per activity type. The grouping is built on first use by EnsureRuntimeData and kept until the
 * rows are replaced or ClearRuntimeData is called; public getters reach it through Targets, Gifts
 * and RoundIndex. Loading tolerates bad rows by skipping them or giving them empty rewards, and
 * TryValidate then reports the first fault it finds. Product IDs of paid gifts are checked apart,
 * by TryValidateProductIDs.
 */
using System.Globalization;

namespace Emberway.Rules.Collections.Training;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Tables;
using LumoEngine;

/// <summary>
/// The numeric values index the lookup arrays, so they must run from 0 without gaps and agree with
/// ActivityTypeCount.
/// </summary>
public enum SkillTrainingActivityType { Skill, Pet, Diamond }

public enum SkillTrainingRowType { Target, RoundReward, Gift }

public enum SkillTrainingResetType { Event, Daily }

/// <summary>
/// One row of the training table: a consumption target of a round, the reward of a round once all its targets are claimed,
/// or a gift of an activity type (free once a day, or paid through a store pack).
/// </summary>
public struct SkillTrainingDataClass
{
    public SkillTrainingActivityType activityType;
    public SkillTrainingRowType rowType;
    /// <summary>
    /// Rounds count from 1. A target or round reward outside 1 to roundCount is skipped when the
    /// lookups are built; a gift's round is not read.
    /// </summary>
    public int round, configID;

    /// <summary>Stable and unique in the table: a target's or a gift's id.</summary>
    public string rowID;

    /// <summary>A gift's title: a term when it begins with "L_".</summary>
    public string title;

    /// <summary>
    /// Within a round, requiredTickets is cumulative and must rise from one target to the next in
    /// table order. The display base is subtracted from it for showing.
    /// </summary>
    public int consumeItemID, displayBaseAmount, requiredTickets;

    /// <summary>0 for a free gift.</summary>
    public int paymentID;

    public int purchaseLimit;
    /// <summary>
    /// Validation demands Daily for a free gift and Event for a paid one.
    /// </summary>
    public SkillTrainingResetType resetType;

    /// <summary>A paid gift's store pack.</summary>
    public string productID;

    /// <summary>One or two rewards: "item|count", or "item|count|item|count".</summary>
    public string rewards;
}
public sealed class SkillTrainingDataClassTable : DataTable<SkillTrainingDataClass>;

/// <summary>The training activity's table, with its settings, lookups and validation. Game and server read it alike.</summary>
public sealed class SkillTrainingData : DataTableObject<SkillTrainingDataClassTable, SkillTrainingDataClass>
{
    public const int ActivityTypeCount = 3;
    public const string DefaultActivityID = "skill_training_01";
    public const string AssetName = "DataSkillTraining(Cloud)", BundleName = "pack_m_skilltraining";

    public string activityID = DefaultActivityID;
    public int roundCount = 4;
    /// <summary>
    /// Three days.
    /// </summary>
    public int activityDurationSeconds = 259200;

    /// <summary>The day changes at midnight of UTC+8.</summary>
    public int dailyResetUtcOffsetMinutes = 480;

    /// <summary>
    /// An item's ID is its row index in this table. Validation fails while it is null.
    /// </summary>
    public ItemDataClassObject? itemTable;

    /// <summary>
    /// The row array that the lookups were built from, compared by reference to notice a reload.
    /// </summary>
    private SkillTrainingDataClass[]? runtimeRows;
    /// <summary>
    /// Set by TryValidate and read by IsKnownItem, so that the server can validate without
    /// pictures.
    /// </summary>
    private bool b_iconsRequired = true;
    /// <summary>
    /// Targets and round rewards are flat arrays addressed by RoundIndex; gifts are indexed by
    /// activity type. All three are null until built, and are set and cleared together.
    /// </summary>
    private List<Target>[]? runtimeTargets;
    private Reward[][]? runtimeRoundRewards;
    private List<Gift>[]? runtimeGifts;

    public sealed record Reward(int itemID, int count);

    public sealed record Target(
        int configID, string targetID, int consumeItemID, int displayBaseAmount, int requiredTickets, Reward[] rewards)
    {
        /// <summary>
        /// With 30 required tickets and a base of 10, the threshold shown is 20.
        /// </summary>
        public int DisplayThreshold => requiredTickets - displayBaseAmount;
    }

    public sealed record Gift(
        int configID, string giftID, string title, int paymentID, int purchaseLimit, SkillTrainingResetType resetType,
        string productID, Reward[] rewards)
    {
        public bool IsFree => paymentID == 0;
    }

    /// <summary>
    /// Hides the inherited indexer so that a write also drops the lookups: a row changed in place
    /// need not change the array reference that EnsureRuntimeData compares. Code that writes
    /// through Table has to call ClearRuntimeData itself.
    /// </summary>
    public new SkillTrainingDataClass this[int index]
    {
        get => Table[index];
        set
        {
            Table[index] = value;
            ClearRuntimeData();
        }
    }

    public int TargetCount => GetTargetCount(SkillTrainingActivityType.Skill, 1);

    public int GiftCount => GetGiftCount(SkillTrainingActivityType.Skill);

    public Reward[] RoundRewards => GetRoundRewards(SkillTrainingActivityType.Skill, 1);

    /// <summary>
    /// Also needed after roundCount changes, because the arrays are sized by the old value while
    /// RoundIndex computes with the new one.
    /// </summary>
    public void ClearRuntimeData() => (runtimeTargets, runtimeRoundRewards, runtimeGifts) = (null, null, null);

    public int GetTargetCount(SkillTrainingActivityType type, int round) => Targets(type, round).Count;

    public Target GetTarget(int index) => GetTarget(SkillTrainingActivityType.Skill, 1, index);

    public Target GetTarget(SkillTrainingActivityType type, int round, int index)
    {
        var targets = Targets(type, round);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, targets.Count);
        return targets[index];
    }

    /// <summary>
    /// Empty when the round has no reward row, more than one, or one that does not parse. The array
    /// is the cached one, so callers must not alter it.
    /// </summary>
    public Reward[] GetRoundRewards(SkillTrainingActivityType type, int round)
    {
        EnsureRuntimeData();
        return runtimeRoundRewards![RoundIndex(type, round)];
    }

    public int GetGiftCount(SkillTrainingActivityType type) => Gifts(type).Count;

    public Gift GetGift(int index) => GetGift(SkillTrainingActivityType.Skill, index);

    public Gift GetGift(SkillTrainingActivityType type, int index)
    {
        var gifts = Gifts(type);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, gifts.Count);
        return gifts[index];
    }

    /// <summary>
    /// Null for an ID outside the table or when no table is set, so a missing picture and an
    /// unknown item look the same here.
    /// </summary>
    public Sprite? GetItemIcon(int itemID) =>
        itemTable is { } items && itemID >= 0 && itemID < items.Count ? items[itemID].icon : null;

    /// <summary>Blank gives none; so does any shape but one or two "item|count" pairs, or a number that does not parse.</summary>
    public static Reward[] ParseRewards(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        string[] parts = text.Split('|');
        // Three pieces, as in "5|10|6", give no rewards at all rather than the one complete pair.
        if (parts.Length is not (2 or 4)) return [];
        var rewards = new Reward[parts.Length / 2];
        for (int i = 0; i < rewards.Length; i++)
        {
            // One bad number discards the pairs already read, so a partly valid text never yields
            // a partial reward. Ranges are left to AreValidRewards.
            if (!TryParseInt(parts[2 * i], out int item) || !TryParseInt(parts[2 * i + 1], out int count)) return [];
            rewards[i] = new Reward(item, count);
        }

        return rewards;
    }

    /// <summary>
    /// Surrounding blanks are refused rather than trimmed, since the ID has to match exactly; "0"
    /// counts as no product.
    /// </summary>
    public static bool IsValidProductID(string? productID) =>
        !string.IsNullOrWhiteSpace(productID) && productID != "0" && productID.Trim() == productID;

    /// <summary>The first fault of the table, for the log; a table that passes can be shown and claimed from.</summary>
    public bool TryValidate(out string error) => TryValidate(out error, b_checkIcons: true);

    /// <param name="b_checkIcons">False on the server, which loads no pictures.</param>
    public bool TryValidate(out string error, bool b_checkIcons)
    {
        // Clearing first makes validation see the rows as they are now, even those edited in
        // place.
        ClearRuntimeData();
        b_iconsRequired = b_checkIcons;
        error = FirstFault() ?? "";
        return error == "";
    }

    /// <summary>
    /// Covers paid gifts only, and TryValidate does not call it, so a caller that needs valid
    /// product IDs must run both. Uniqueness is case-sensitive and spans all activity types.
    /// </summary>
    public bool TryValidateProductIDs(out string error)
    {
        HashSet<string> seen = new(StringComparer.Ordinal);
        for (int row = 0; row < Count; row++)
        {
            var line = Table[row];
            if (line.rowType != SkillTrainingRowType.Gift || line.paymentID <= 0) continue;
            if (!IsValidProductID(line.productID) || !seen.Add(line.productID))
            {
                error = $"DataSkillTraining row={row}, rowID={line.rowID}: productID must be unique and match DataStoreGiftPack.playfabID exactly.";
                return false;
            }
        }

        error = "";
        return true;
    }

    private string? FirstFault()
    {
        // Checked first because the loops below need a positive round count and rows to read. The
        // offset limits, in minutes, are UTC-12 and UTC+14.
        if (string.IsNullOrWhiteSpace(activityID) || roundCount <= 0 || activityDurationSeconds <= 0
            || dailyResetUtcOffsetMinutes is < -720 or > 840 || itemTable is null || Count == 0)
            return "Activity settings, item table or Lumo table are invalid.";

        // One set for the whole table: a target and a gift may not share an ID, even under
        // different activity types.
        HashSet<string> ids = new(StringComparer.Ordinal);
        foreach (var row in Table.Rows)
            if (string.IsNullOrWhiteSpace(row.rowID) || !ids.Add(row.rowID))
                return "Every row requires a globally unique stable ID.";

        // Declared outside the loop so that a payment ID cannot recur under another activity type.
        HashSet<int> payments = [];
        for (int type = 0; type < ActivityTypeCount; type++)
        {
            var activity = (SkillTrainingActivityType)type;
            for (int round = 1; round <= roundCount; round++)
            {
                var targets = Targets(activity, round);
                // A missing, repeated or malformed round reward arrives here as an empty array, so
                // this single test catches all three.
                if (targets.Count == 0 || !AreValidRewards(GetRoundRewards(activity, round)))
                    return $"{activity} round {round} requires targets and exactly one valid round-reward row.";
                for (int i = 0; i < targets.Count; i++)
                {
                    var target = targets[i];
                    // The first target must exceed its display base, and later ones the target
                    // before. With a base of 10, totals of 30 and 50 pass and show as 20 and 40; a
                    // third target at 50 fails because it does not rise.
                    int floor = i == 0 ? target.displayBaseAmount : targets[i - 1].requiredTickets;
                    if (target.configID <= 0 || !IsKnownItem(target.consumeItemID) || target.requiredTickets <= floor
                        || target.DisplayThreshold <= 0 || !AreValidRewards(target.rewards))
                        return $"Invalid target {target.targetID}: check item IDs, cumulative threshold, display base and rewards.";
                }
            }

            var gifts = Gifts(activity);
            if (gifts.Count == 0) return $"{activity} requires at least one gift.";
            foreach (var gift in gifts)
            {
                // A free gift must carry valid rewards and a limit above zero; a paid one is
                // checked for its reset type and a payment ID not seen before, which payments.Add
                // both tests and records.
                bool valid = gift.configID > 0 && !string.IsNullOrWhiteSpace(gift.title) && (gift.IsFree
                    ? gift.purchaseLimit > 0 && gift.resetType == SkillTrainingResetType.Daily && AreValidRewards(gift.rewards)
                    : gift.resetType == SkillTrainingResetType.Event && payments.Add(gift.paymentID));
                if (!valid) return $"Invalid gift {gift.giftID}: check source/payment ID, title, reset type and free rewards.";
            }
        }

        return null;
    }

    /// <summary>
    /// The length test matters because ParseRewards returns an empty array for unreadable text,
    /// which All would accept.
    /// </summary>
    private bool AreValidRewards(Reward[] rewards) =>
        rewards.Length is 1 or 2 && rewards.All(reward => IsKnownItem(reward.itemID) && reward.count >= 1);

    /// <summary>
    /// Row 0 is never accepted as an item, though GetItemIcon would look it up.
    /// </summary>
    private bool IsKnownItem(int itemID) =>
        itemID >= 1 && itemID < (itemTable?.Count ?? 0) && (!b_iconsRequired || GetItemIcon(itemID) is not null);

    private List<Target> Targets(SkillTrainingActivityType type, int round)
    {
        EnsureRuntimeData();
        return runtimeTargets![RoundIndex(type, round)];
    }

    private List<Gift> Gifts(SkillTrainingActivityType type)
    {
        EnsureRuntimeData();
        ArgumentOutOfRangeException.ThrowIfNegative((int)type, nameof(type));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((int)type, ActivityTypeCount, nameof(type));
        return runtimeGifts![(int)type];
    }

    /// <summary>
    /// Rounds lie side by side for each type: with 4 rounds, type 1 at round 3 is 1 * 4 + 3 - 1 =
    /// 6. The range checks are essential, as round 5 of type 0 would otherwise give 4, which is
    /// round 1 of type 1. EnsureRuntimeData fills the arrays by the same formula, so the two must
    /// change together.
    /// </summary>
    private int RoundIndex(SkillTrainingActivityType type, int round)
    {
        ArgumentOutOfRangeException.ThrowIfNegative((int)type, nameof(type));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((int)type, ActivityTypeCount, nameof(type));
        ArgumentOutOfRangeException.ThrowIfLessThan(round, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(round, roundCount);
        return (int)type * roundCount + round - 1;
    }

    private void EnsureRuntimeData()
    {
        // Rows set whole, as a load does, replace the array that the lookups were built from.
        if (runtimeTargets is not null && ReferenceEquals(runtimeRows, Table.Rows)) return;
        // A negative round count becomes zero, since Enumerable.Range throws on a negative length;
        // the fault is left for validation to report.
        int rounds = Math.Max(roundCount, 0);
        var targets = Enumerable.Range(0, ActivityTypeCount * rounds).Select(_ => new List<Target>()).ToArray();
        // Null marks a round without a reward row yet, as distinct from an empty array, which
        // marks an unreadable or repeated one. A third row therefore stays empty as well.
        var roundRewards = Enumerable.Range(0, ActivityTypeCount * rounds).Select(_ => (Reward[]?)null).ToArray();
        var gifts = Enumerable.Range(0, ActivityTypeCount).Select(_ => new List<Gift>()).ToArray();
        foreach (var row in Table.Rows ?? [])
        {
            int type = (int)row.activityType;
            // A row of an unknown activity type is skipped, as it would index outside the arrays.
            if (type is < 0 or >= ActivityTypeCount) continue;
            bool inRounds = row.round >= 1 && row.round <= rounds;
            // Meaningful only when inRounds holds, which is why both cases that use it carry that
            // condition.
            int index = type * rounds + row.round - 1;
            switch (row.rowType)
            {
                case SkillTrainingRowType.Target when inRounds:
                    // Targets keep their table order, which validation relies on for rising
                    // totals. Null strings become empty ones so that the records hold none.
                    targets[index].Add(new Target(row.configID, row.rowID ?? "", row.consumeItemID, row.displayBaseAmount,
                        row.requiredTickets, ParseRewards(row.rewards)));
                    break;
                case SkillTrainingRowType.RoundReward when inRounds:
                    // A round written twice has no reward at all, so that validation names it.
                    roundRewards[index] = roundRewards[index] is null ? ParseRewards(row.rewards) : [];
                    break;
                case SkillTrainingRowType.Gift:
                    gifts[type].Add(new Gift(row.configID, row.rowID ?? "", row.title ?? "", row.paymentID, row.purchaseLimit,
                        row.resetType, row.productID ?? "", ParseRewards(row.rewards)));
                    break;
            }
        }

        (runtimeTargets, runtimeRoundRewards, runtimeGifts) = (targets, [.. roundRewards.Select(rewards => rewards ?? [])], gifts);
        // Remembers which array was read, so that the next call returns at once unless the rows
        // were replaced.
        runtimeRows = Table.Rows;
    }

    /// <summary>
    /// Blanks around the number and a leading sign are allowed; decimals, thousands separators and
    /// values beyond int, such as "3000000000", fail. The invariant culture makes the game and the
    /// server read the same text alike.
    /// </summary>
    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
