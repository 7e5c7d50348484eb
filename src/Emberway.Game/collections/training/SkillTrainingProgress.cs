using System.Text.Json.Serialization;

namespace Emberway.Game.Collections.Training;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Core.Assets;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using static Emberway.Rules.Collections.Training.SkillTrainingData;

/// <summary>
/// The skill training activity of the signed-in player: what was spent in the current period, which targets, rounds and free
/// gifts were claimed, and the rewards claimed but not yet handed to the reward journal. The server sends the cycle with the
/// store snapshot; everything else lives in the settings store, per account, and rewards reach the backend as coin deltas.
/// </summary>
public static partial class SkillTrainingProgress
{
    public const string StorageKeyPrefix = "SkillTrainingProgress.";
    public const string OfflinePlayerID = "offline";
    private const int StateVersion = 1;

    /// <summary>Added to the storage key of a stored progress that could not be taken as it stands, which is kept there.</summary>
    public const string InvalidKeySuffix = ".Invalid";

    private static LocalState? state;
    private static string loadedStorageKey = "";
    /// <summary>Until the table says otherwise: a three-day period whose days turn at midnight in UTC+8.</summary>
    private const int DefaultDurationSeconds = 259200, DefaultResetUtcOffsetMinutes = 480;

    /// <summary>The items that each type counts until the table names them: the skill and pet tickets, and diamonds.</summary>
    private static readonly int[] DefaultConsumeItemIDs = [83, 82, ItemIds.Diamond];

    private static string activityID = DefaultActivityID;
    private static int activityDurationSeconds = DefaultDurationSeconds;
    private static int dailyResetUtcOffsetMinutes = DefaultResetUtcOffsetMinutes;
    private static readonly int[] consumeItemIDs = [.. DefaultConsumeItemIDs];
    private static readonly Dictionary<string, int> dic_productID_activityType = new(StringComparer.Ordinal);

    private static string serverPlayerID = "";
    private static bool b_serverActivityReceived, b_serverUnlocked;
    private static long serverCycleEndsAt, serverNowAtSnapshot;
    private static double serverReceivedRealtime;
    private static bool b_deliveringRewards;

    /// <summary>A silent look at the clock moved the period or the day; the next <see cref="UpdateClock"/> tells of it.</summary>
    private static bool b_clockChangeUntold;

    public static event Action? Changed;

    public static bool HasServerSnapshot => b_serverActivityReceived && serverPlayerID == PlayFabManager.playfabID;

    public static bool NeedsServerRefresh => !HasServerSnapshot || (b_serverUnlocked && GetUnixNow() >= serverCycleEndsAt);

    public static SkillTrainingActivityType ActivityType => (SkillTrainingActivityType)Current().activityType;

    public static int Consumed => Math.Max(0, Current().consumed);

    public static int CurrentRound => Math.Max(1, Current().currentRound);

    public static bool AllRoundsCompleted => Current().b_allRoundsCompleted;

    public static long RemainingSeconds
    {
        get
        {
            var current = Current();
            if (!HasServerSnapshot) return Math.Max(0, current.periodStartUnixSeconds + activityDurationSeconds - GetUnixNow());
            return b_serverUnlocked ? Math.Max(0, serverCycleEndsAt - GetUnixNow()) : 0;
        }
    }

    /// <summary>
    /// The number of the cycle that a spend counts in now, as the server numbers its cycles; -1 before a snapshot has named
    /// the cycle. A collection's operation carries it, so that a spend whose sync reaches the server only after the next cycle
    /// of its item has begun still counts in the cycle that the rewards claimed for it were earned in.
    /// </summary>
    public static long CountingCycle => EnsureState() is { serverCycleID.Length: > 0 } current
        ? (long)Math.Floor(
            (current.periodStartUnixSeconds + dailyResetUtcOffsetMinutes * 60L) / (double)Math.Max(1, activityDurationSeconds))
        : -1;

    /// <summary>The key of the current account's progress, which is also the source of its rewards in the coin journal.</summary>
    public static string StorageKey => StorageKeyPrefix + activityID + "." + PlayerKey;

    private static string PlayerKey => string.IsNullOrEmpty(PlayFabManager.playfabID) ? OfflinePlayerID : PlayFabManager.playfabID;

    /// <summary>Takes the table's settings and the counted items of each type, then loads the state without notifying.</summary>
    public static void Configure(SkillTrainingData? data)
    {
        if (data is not null)
        {
            dic_productID_activityType.Clear();
            for (int type = 0; type < ActivityTypeCount; type++)
            {
                for (int i = 0; i < data.GetGiftCount((SkillTrainingActivityType)type); i++)
                {
                    var gift = data.GetGift((SkillTrainingActivityType)type, i);
                    if (gift.paymentID <= 0 || !IsValidProductID(gift.productID)) continue;
                    dic_productID_activityType[gift.productID] = dic_productID_activityType.ContainsKey(gift.productID) ? -1 : type;
                }

                if (data.roundCount >= 1 && data.GetTargetCount((SkillTrainingActivityType)type, 1) > 0)
                    consumeItemIDs[type] = data.GetTarget((SkillTrainingActivityType)type, 1, 0).consumeItemID;
            }

            string id = string.IsNullOrWhiteSpace(data.activityID) ? DefaultActivityID : data.activityID;
            if (id != activityID) ForgetState();
            (activityID, activityDurationSeconds, dailyResetUtcOffsetMinutes) =
                (id, Math.Max(1, data.activityDurationSeconds), data.dailyResetUtcOffsetMinutes);
        }

        EnsureState();
        RefreshTimeState(GetUnixNow(), b_notify: false);
    }

    public static void Initialize() => Configure(null);

    /// <returns>True when the period or the reset day changed; <see cref="Changed"/> was raised then.</returns>
    public static bool UpdateClock()
    {
        EnsureState();
        if (RefreshTimeState(GetUnixNow(), b_notify: true)) return true;
        if (!b_clockChangeUntold) return false;
        b_clockChangeUntold = false;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Takes the store snapshot's "trainingActivity" and the server time that came with it.</summary>
    public static void ApplyServerActivity(JsonNode? raw, long serverNow)
    {
        // Malformed text counts as no snapshot: the last one is dropped, and the page asks the store again.
        (b_serverActivityReceived, b_serverUnlocked, serverPlayerID) = (false, false, PlayFabManager.playfabID);
        var table = raw.ToTable() ?? (raw.IsText() ? Json.TryParse(raw.Text()).ToTable() : null);
        if (table is not null && table.ContainsKey("unlocked") && serverPlayerID != "")
        {
            bool unlocked = table["unlocked"].ToBool();
            int type = table["activityType"].ToInt(-1);
            string cycleID = table["cycleID"].Text();
            long endsAt = table["cycleEndsAt"].ToLong();
            if (!unlocked || (type is >= 0 and < ActivityTypeCount && endsAt > 0 && !string.IsNullOrWhiteSpace(cycleID)))
            {
                (serverNowAtSnapshot, serverReceivedRealtime) = (serverNow >= 1 ? serverNow : Clock.UnixSeconds, Clock.RealTime);
                (serverCycleEndsAt, b_serverUnlocked, b_serverActivityReceived) = (endsAt, unlocked, true);
                if (unlocked) TakeServerCycle(type, cycleID, endsAt);
            }
        }

        Changed?.Invoke();
    }

    public static void ResetServerActivity()
    {
        (b_serverActivityReceived, b_serverUnlocked, serverPlayerID) = (false, false, "");
        ForgetState();
    }

    /// <summary>Counts a spend of the current type's item, whether the activity is open or not.</summary>
    public static void RecordConsumption(int itemID, int count)
    {
        if (count <= 0) return;
        var current = Current();
        int type = current.activityType;
        if (type is < 0 or >= ActivityTypeCount || consumeItemIDs[type] != itemID) return;
        current.consumed = (int)Math.Min(int.MaxValue, (long)current.consumed + count);
        SaveState();
        Changed?.Invoke();
    }

    /// <summary>The time of the activity: the server's, counted on by real time, or the device's before it has spoken.</summary>
    public static long GetUnixNow() => HasServerSnapshot
        ? serverNowAtSnapshot + (long)Math.Max(0, Math.Floor(Clock.RealTime - serverReceivedRealtime))
        : Clock.UnixSeconds;

    /// <summary>The state of the current account, moved on to the period and day that the clock has reached.</summary>
    private static LocalState Current()
    {
        var current = EnsureState();
        RefreshTimeState(GetUnixNow(), b_notify: false);
        return current;
    }

    private static void TakeServerCycle(int type, string cycleID, long endsAt)
    {
        var current = EnsureState();
        if (type != current.activityType || (current.serverCycleID != "" && current.serverCycleID != cycleID)) ResetPeriod(current);
        (current.activityType, current.serverCycleID, current.periodStartUnixSeconds) = (type, cycleID, endsAt - activityDurationSeconds);
        SaveState();
    }

    private static LocalState EnsureState()
    {
        string key = StorageKey;
        if (state is not null && loadedStorageKey == key)
        {
            DeliverPendingRewards();
            return state;
        }

        ForgetState();
        loadedStorageKey = key;
        LocalState? loaded = null;
        string? text = Prefs.GetString(key, "");
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                loaded = Json.Read<LocalState>(text);
            }
            catch (Exception error) when (error is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
                Log.Warning("[SkillTraining] Local progress could not be read: " + error.Message);
            }
        }

        state = loaded is { version: StateVersion } ? loaded : new LocalState();
        bool repaired = state.Repair();
        // What is stored and cannot be taken as it stands is kept aside as it was, for a later look, before the state that
        // takes its place is written over it. The game never reads it.
        if (!string.IsNullOrWhiteSpace(text) && (repaired || !ReferenceEquals(state, loaded)))
            Prefs.SetString(key + InvalidKeySuffix, text);
        if (state.periodStartUnixSeconds <= 0)
        {
            long now = GetUnixNow();
            (state.periodStartUnixSeconds, state.activityType, state.currentRound) = (DayStart(now), 0, 1);
            state.dailySerial = SkillTrainingRules.DaySerial(now, dailyResetUtcOffsetMinutes);
            state.b_dailySerialFromDevice = !HasServerSnapshot;
            repaired = true;
        }

        if (repaired) SaveState();

        DeliverPendingRewards();
        return state;
    }

    private static void ForgetState()
    {
        (state, loadedStorageKey) = (null, "");
        StopWaitingForTaskClaims();
    }

    private static bool RefreshTimeState(long now, bool b_notify)
    {
        if (state is null) return false;
        bool changed = false;
        if (!HasServerSnapshot && state.serverCycleID == "" && now >= state.periodStartUnixSeconds + activityDurationSeconds)
        {
            long periods = Math.Max(1, (now - state.periodStartUnixSeconds) / activityDurationSeconds);
            state.periodStartUnixSeconds += periods * activityDurationSeconds;
            state.activityType = (int)((state.activityType + periods) % ActivityTypeCount);
            ResetPeriod(state);
            changed = true;
        }

        // The day turns on the server's clock alone: a device's clock set ahead or back would offer the day's free gifts
        // again, which the server then does not pay. A cycle ends at a midnight, and the day that begins then is the next
        // cycle's: until its snapshot comes, the cycle that ended keeps its last day's gifts as they were, since it has no
        // further day whose gift the server would pay. Only a later day turns it: the game's own server reads the computer's
        // clock, and one set back a day, or forward again to the day of the last gift, has no gift that it would pay.
        long day = SkillTrainingRules.DaySerial(now, dailyResetUtcOffsetMinutes);

        // A state made before the server had told the time took its day from the device, which may run ahead of the
        // server's and would then hold each day between as the one whose gift was taken: the server's day counts instead.
        if (HasServerSnapshot && state.b_dailySerialFromDevice)
        {
            (state.dailySerial, state.b_dailySerialFromDevice) = (Math.Min(state.dailySerial, day), false);
            changed = true;
        }
        if (HasServerSnapshot && day > state.dailySerial && !HasServerCycleEnded(now))
        {
            state.dailySerial = day;
            state.claimedDailyGiftIDs.Clear();
            changed = true;
        }

        if (!changed) return false;
        SaveState();
        b_clockChangeUntold = !b_notify;
        if (b_notify) Changed?.Invoke();
        return true;
    }

    /// <summary>The snapshot of this session names a cycle that has run out by the server's time.</summary>
    private static bool HasServerCycleEnded(long now) => HasServerSnapshot && b_serverUnlocked && now >= serverCycleEndsAt;

    private static void ResetPeriod(LocalState current)
    {
        (current.b_allRoundsCompleted, current.consumed, current.currentRound) = (false, 0, 1);
        current.claimedTargetIDs.Clear();
        current.claimedRoundIDs.Clear();
        current.claimedDailyGiftIDs.Clear();
    }

    private static long DayStart(long t)
    {
        long day = SkillTrainingRules.SecondsADay;
        return t - ((t + dailyResetUtcOffsetMinutes * 60L) % day + day) % day;
    }

    private static bool SaveState()
    {
        if (state is null || loadedStorageKey == "") return false;
        try
        {
            Prefs.SetString(loadedStorageKey, Json.Write(state));
            Prefs.Save();
            return true;
        }
        catch (Exception error)
        {
            Log.Warning("[SkillTraining] Local reward checkpoint failed: " + error.Message);
            return false;
        }
    }

    /// <summary>
    /// Hands the claimed rewards to the reward journal, one at a time; a crash between the two is recognised. The server
    /// believes a reward only as far as the spends that it has heard of could have earned it, and the coins go up ahead of a
    /// collection's sync, so the rewards wait while the draws or crafts of the counted item are still on their way: the item
    /// of the cycle that they were claimed in, which may have ended while the game was shut or cut off.
    /// </summary>
    private static void DeliverPendingRewards()
    {
        if (b_deliveringRewards || state is not { pendingRewards.Count: > 0 } current || SaveManager.me.OrNull() is not { } save
            || !save.CanJournalLocalRewards)
            return;

        b_deliveringRewards = true;
        try
        {
            while (current.pendingRewards.Count > 0)
            {
                var pending = current.pendingRewards[0];
                int type = pending.activityType >= 0 ? pending.activityType : current.activityType;
                if (HasUnsyncedSpends((SkillTrainingActivityType)type, consumeItemIDs[type])) return;
                Dictionary<int, int> summed = [];
                foreach (var reward in pending.rewards)
                    summed[reward.itemID] = (int)Math.Min(int.MaxValue, (long)summed.GetValueOrDefault(reward.itemID) + reward.count);
                if (summed.ContainsKey(ItemIds.Gold) && WaitsForTaskClaims()) return;
                if (!save.TryQueueLocalReward(loadedStorageKey, pending.sequence, summed, out bool added)) return;
                if (added) save.AddQueuedLocalReward(summed);

                current.pendingRewards.RemoveAt(0);
                if (!SaveState()) return;
            }
        }
        finally
        {
            b_deliveringRewards = false;
        }
    }

    /// <summary>The longest that a reward of gold waits for the main tasks, so that a stuck journal of theirs holds none for ever.</summary>
    private const double MostTaskClaimWaitSeconds = 60;

    /// <summary>When a reward of gold began to wait for the main tasks, and their last claim then; below zero while none waits.</summary>
    private static double taskClaimWaitStarted = -1;
    private static (string epoch, long opSeq) awaitedTaskClaim;

    /// <summary>
    /// Gold paid here counts towards the main task that runs, and the server counts a task from the gold that it holds when
    /// the claim of the task before reaches it: gold that went up ahead of that claim would count before the task there, and
    /// the server would refuse the task's claim that the game counted it in. So a reward of gold waits until the tasks' state
    /// is in and the claims then on their way are acknowledged; a blocked journal of the tasks holds nothing back, and a stuck
    /// one only for a while.
    /// </summary>
    private static bool WaitsForTaskClaims()
    {
        if (MainLoopTaskProgress.IsSyncBlocked) return false;
        if (taskClaimWaitStarted < 0) taskClaimWaitStarted = Clock.RealTime;
        if (MainLoopTaskProgress.HasServerData && awaitedTaskClaim.opSeq <= 0) awaitedTaskClaim = MainLoopTaskProgress.LastPendingClaim;
        bool waits = !MainLoopTaskProgress.HasServerData
            || MainLoopTaskProgress.HasPendingClaimThrough(awaitedTaskClaim.epoch, awaitedTaskClaim.opSeq);
        if (waits && Clock.RealTime - taskClaimWaitStarted < MostTaskClaimWaitSeconds) return true;
        StopWaitingForTaskClaims();
        return false;
    }

    private static void StopWaitingForTaskClaims() => (taskClaimWaitStarted, awaitedTaskClaim) = (-1, ("", 0));

    /// <summary>
    /// A collection's snapshot has come, which acknowledges its spends: rewards that waited for them go to the reward journal
    /// now. Nothing else may ask for the training's state before the player opens its page again, as after a start whose
    /// store data came before the collections' snapshots, and a claimed reward would wait that long unpaid.
    /// </summary>
    public static void DeliverWaitingRewards()
    {
        if (!string.IsNullOrEmpty(PlayFabManager.playfabID)) EnsureState();
    }

    /// <summary>
    /// Whether a collection's journal still holds a spend of the counted item. Its other operations (an equip, a research)
    /// change nothing that the server counts for the rewards, and may wait long behind the currencies' turn: a reward held
    /// for them past the cycle just ended would no longer be paid. Until a collection's snapshot has loaded its journal,
    /// what that journal holds is not known either.
    /// </summary>
    private static bool HasUnsyncedSpends(SkillTrainingActivityType type, int countedItemID) => type switch
    {
        SkillTrainingActivityType.Skill => !SkillCollectionProgress.HasServerData || SkillCollectionProgress.HasPendingSpendOf(countedItemID),
        SkillTrainingActivityType.Pet => !PetCollectionProgress.HasServerData || PetCollectionProgress.HasPendingSpendOf(countedItemID),
        // Diamonds go on the skips of hatches and research, which travel in the pets' journal, and on the forge's upgrade
        // steps, which go up in the forge's own upload.
        SkillTrainingActivityType.Diamond => !PetCollectionProgress.HasServerData || PetCollectionProgress.HasPendingSpendOf(countedItemID)
            || ForgeLoopController.MayHoldUnconfirmedUpgradeDiamonds,
        _ => false,
    };

    [StartupHook]
    private static void ResetStatics()
    {
        Changed = null;
        ForgetState();
        (activityID, activityDurationSeconds, dailyResetUtcOffsetMinutes) =
            (DefaultActivityID, DefaultDurationSeconds, DefaultResetUtcOffsetMinutes);
        DefaultConsumeItemIDs.CopyTo(consumeItemIDs, 0);
        dic_productID_activityType.Clear();
        (serverPlayerID, b_serverActivityReceived, b_serverUnlocked) = ("", false, false);
        (serverCycleEndsAt, serverNowAtSnapshot, serverReceivedRealtime) = (0, 0, 0);
        (b_deliveringRewards, b_clockChangeUntold) = (false, false);
    }

    /// <summary>The stored progress of one account; its field names are the stored keys.</summary>
    public sealed class LocalState
    {
        public int version = StateVersion;
        public long periodStartUnixSeconds;
        public int activityType;
        public string serverCycleID = "";
        public int consumed;
        public int currentRound = 1;
        public bool b_allRoundsCompleted;
        public long dailySerial;

        /// <summary>The day above is the device's, taken before the server had told the time; false in a state stored before.</summary>
        public bool b_dailySerialFromDevice;
        public List<string> claimedTargetIDs = [], claimedRoundIDs = [], claimedDailyGiftIDs = [];
        public long rewardSequence;
        public List<PendingReward> pendingRewards = [];

        /// <summary>Fills what an older or damaged file left out, and drops the pending rewards that are damaged.</summary>
        /// <returns>Whether a damaged pending reward was dropped or the numbering mended, so that the state is to be written again.</returns>
        public bool Repair()
        {
            serverCycleID ??= "";
            claimedTargetIDs ??= [];
            claimedRoundIDs ??= [];
            claimedDailyGiftIDs ??= [];
            pendingRewards ??= [];
            // Each launch delivers the rewards in order, and a damaged one would stop the load, or hold every reward behind
            // it, at every launch: it is dropped with a warning, and the sound ones are delivered as they stand.
            var damaged = pendingRewards.FindAll(pending => pending?.IsSound != true);
            if (damaged.Count > 0)
            {
                pendingRewards.RemoveAll(damaged.Contains);
                Log.Warning($"[SkillTraining] Dropped {damaged.Count} damaged pending rewards of the stored progress: "
                    + string.Join(", ", damaged.Select(pending => pending is null ? "empty"
                        : $"sequence {pending.sequence}, type {pending.activityType}")));
            }

            if (activityType is < 0 or >= ActivityTypeCount) activityType = 0;
            currentRound = Math.Max(1, currentRound);

            // The journal takes each source's rewards in the order of their numbers, and passes over one numbered below the last
            // that it took as delivered: the waiting ones go in that order, however the file holds them.
            pendingRewards.Sort((a, b) => a.sequence.CompareTo(b.sequence));

            // The next claim is numbered above the last one handed out. A file that lost that number while rewards still wait
            // in it would number the next claim as one of those, and the journal would take it for delivered and pay it never.
            long lastWaiting = pendingRewards.Count > 0 ? pendingRewards.Max(pending => pending.sequence) : 0;
            bool renumbered = rewardSequence < lastWaiting;
            if (renumbered)
            {
                Log.Warning($"[SkillTraining] The stored reward number {rewardSequence} is below a waiting reward's {lastWaiting}.");
                rewardSequence = lastWaiting;
            }

            return damaged.Count > 0 || renumbered;
        }
    }

    public sealed class PendingReward
    {
        public long sequence;

        /// <summary>The type of the cycle that it was claimed in, whose spends it waits for; -1 when stored before.</summary>
        public int activityType = -1;

        public List<RewardRecord> rewards = [];

        /// <summary>
        /// Whether the game can have stored it so: numbered, of a type that it knows (or stored before types were kept),
        /// and with one reward or more of an item, each at least one.
        /// </summary>
        [JsonIgnore]
        public bool IsSound => sequence >= 1 && activityType is >= -1 and < ActivityTypeCount
            && rewards is { Count: > 0 } && rewards.TrueForAll(reward => reward is { itemID: >= 1, count: >= 1 });
    }

    public sealed class RewardRecord
    {
        public int itemID, count;
    }
}
