namespace Emberway.Testing.Soak;

using Emberway.Backend.Arena;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

// The daily tasks, the online rewards and the skill training pay on the device, and their claims reach a journal on disk before the coins go up:
// each is booked once, at its rewards, when it is first stored. The arena and the other activities are paid by the server
// alone, with no journal: the first time that the server acts on a request, the ledger books what that moved, and when the
// same request reaches it again nothing may move.
public sealed partial class Ledger
{
    private const string TaskClaimsKeyPrefix = "Task.PendingClaims.", OnlineRewardsKeyPrefix = "OnlineReward.PendingV2.";

    /// <summary>Each claimed task or chest, by its list, row and day or week, with the sequence that first stored it.</summary>
    private readonly Dictionary<string, long> taskClaims = [];

    /// <summary>The booked claims, by task, whose rewards the coins have not been seen to take.</summary>
    private readonly Dictionary<string, PlayFabManager.TaskClaim> unpaidTaskClaims = [];
    private readonly HashSet<(string Storage, long Sequence)> trainingRewards = [];
    private readonly HashSet<(string Epoch, int Day, int Reward)> onlineRewards = [];

    /// <summary>
    /// The functions of the arena, the claims, the hero levels, the boss's wins, the store's gift packs, VIP cards and diamond
    /// shop, the pets' nests, which diamonds buy, and the idle income's video bonus. Every arena function opens the ladder,
    /// which tops up the day's tickets: the reads of the ranking and of a rival's profile too.
    /// </summary>
    private static readonly HashSet<string> ActivityFunctions =
    [
        "GetArenaData", "GetArenaRanking", "GetArenaPlayerProfile", "GetArenaBotProfile", "RefreshArenaOpponents",
        "BeginArenaChallenge", "CompleteArenaChallenge", "ClaimArenaReward", "AcknowledgeArenaSeasonSettlement",
        "MailItemTake", "GetDailyPackage",
        "GetCampData", "UpgradeCampRoom", "ChangeMainRoleLevels", "GetMainRoleLevelReward", "GetDayLevelReward",
        "GetPassReward", "GetADPassReward", "GetSupplyLineData", "ClaimSupplyLineFreeStage",
        "OpenBox", "BuyADBox", "RedeemADGift", "GetAutoItemAD", "GetVipCardDayReward", "MoneyBuyPack", "ClaimFirstPayForgeReward",
        "CompleteLobbyBossFight", "BuyDiamondStoreItem", "UnlockPetHatchSlot",
    ];

    private readonly HashSet<string> activityOperations = [];
    private readonly HashSet<SentCall> activityRequests = [];

    /// <summary>The arena's next daily settlement as each arena request's first answer named it.</summary>
    private readonly Dictionary<object, long> arenaDayOfFirstAnswer = [];
    private SortedDictionary<int, int>? heldBeforeActivity;

    /// <summary>The day of the arena's last top-up of tickets on the server, before the request.</summary>
    private int arenaTicketDayBefore;

    private SortedDictionary<int, int> HeldOnServer =>
        game.Server.WithAccount(player, call => new SortedDictionary<int, int>(call.Account.Items.counts));

    private int ArenaTicketDay => game.Server.WithAccount(player, call => call.Section<ArenaAccount>().ticketDayKey);

    private void BeforeActivity(SentCall call)
    {
        heldBeforeActivity = ActivityFunctions.Contains(call.Name) && player != "" ? HeldOnServer : null;
        if (heldBeforeActivity is not null) arenaTicketDayBefore = ArenaTicketDay;
    }

    private void BookActivity(SentCall call)
    {
        if (heldBeforeActivity is not { } before) return;
        heldBeforeActivity = null;
        var after = HeldOnServer;
        var moved = before.Keys.Union(after.Keys)
            .Select(item => (Item: item, Count: after.GetValueOrDefault(item) - before.GetValueOrDefault(item)))
            .Where(change => change.Count != 0).ToList();
        // A request that names its operation is the same when the game sends it again; any other only when the link repeats it.
        // An operation is answered once the server carried it out: it moved something or kept its receipt. One that it refused
        // kept none, so the same id may still be paid once, by a later send.
        string? id = OperationOf(call);
        string? operation = id is not null ? $"{call.Name} {id}" : null;
        bool isNew = operation is not null ? !activityOperations.Contains(operation) : activityRequests.Add(call);
        if (operation is not null && (moved.Count > 0 || game.Server.HasReceipt(player, call.Name, id!)))
            activityOperations.Add(operation);
        long? arenaDay = call.Result.Get("dailySettlementAt").TryLong(out long settlement) ? settlement : null;
        object request = (object?)operation ?? call;
        if (!isNew)
        {
            // A repeat that is the first arena call of a later day opens the ladder, which tops up that day's tickets as any
            // call of the day does; the receipt answers the rest, so anything else that it moves was paid twice. A rival's
            // profile names no day in its answer: the ladder's day of its last top-up tells.
            if (arenaDay > arenaDayOfFirstAnswer.GetValueOrDefault(request, long.MaxValue) || ArenaTicketDay != arenaTicketDayBefore)
            {
                static bool IsTopUp((int Item, int Count) change) => change.Item == ItemIds.ArenaTicket && change.Count > 0;
                moved.FindAll(IsTopUp).ForEach(change => Add(change.Item, change.Count));
                moved.RemoveAll(IsTopUp);
            }
            if (moved.Count > 0)
                Findings.Add($"Paid twice: {call.Name} moved {string.Join(", ", moved)} again for a request that it had answered");
            return;
        }

        if (arenaDay is { } day) arenaDayOfFirstAnswer[request] = day;

        moved.ForEach(change => Add(change.Item, change.Count));
        Count($"activity {call.Name}");
        if (moved.Count > 0) Count($"activity {call.Name} that moved items");
    }

    /// <summary>
    /// The operation that a request names: most claims call it so, the day levels', the pass's and the supply line's a request.
    /// </summary>
    private static string? OperationOf(SentCall call) =>
        (call.Parameters.Get("rc_operationId") ?? call.Parameters.Get("rc_requestID"))?.Text() is { Length: > 0 } id ? id : null;

    private void ReadActivityJournals()
    {
        if (ChangedJournal<PlayFabManager.TaskClaimJournal>(TaskClaimsKeyPrefix,
            Stored<PlayFabManager.TaskClaimJournal>(TaskClaimsKeyPrefix)) is { } tasks)
        {
            // Before the claims are booked: the one that a claim taken back leaves to the player is a new claim of its task.
            TakeBackWithdrawnTaskClaims(tasks);
            foreach (var claim in tasks.claims)
            {
                string task = TaskOf(claim);
                if (!taskClaims.TryAdd(task, claim.sequence))
                {
                    if (taskClaims[task] != claim.sequence) Findings.Add($"Paid twice: the daily task {task} was claimed again");
                    continue;
                }
                unpaidTaskClaims[task] = claim;
                ForgetAtDeath(() =>
                {
                    taskClaims.Remove(task);
                    unpaidTaskClaims.Remove(task);
                });
                claim.rewards.ForEach(reward => Add(reward.itemID, reward.count));
                Count("daily task claims");
            }
        }

        if (ChangedJournal<OnlineRewardProgress.JournalData>(OnlineRewardsKeyPrefix) is { } online)
        {
            foreach (var claim in online.list_claims.Where(entry => onlineRewards.Add((entry.epoch, entry.dayStamp, entry.rewardID))))
            {
                ForgetAtDeath(() => onlineRewards.Remove((claim.epoch, claim.dayStamp, claim.rewardID)));
                Add(claim.itemID, claim.rewardCount);
                Count("online reward claims");
            }
        }

        string storage = SkillTrainingProgress.StorageKey;
        if (ChangedJournal<SkillTrainingProgress.LocalState>(SkillTrainingProgress.StorageKeyPrefix,
            () => Settings.GetString(storage, "") ?? "") is { } training)
        {
            foreach (var pending in training.pendingRewards.Where(entry => trainingRewards.Add((storage, entry.sequence))))
            {
                ForgetAtDeath(() => trainingRewards.Remove((storage, pending.sequence)));
                pending.rewards.ForEach(reward => Add(reward.itemID, reward.count));
                Count("training claims");
            }
        }
    }

    private static string TaskOf(PlayFabManager.TaskClaim claim) =>
        $"{claim.list} {claim.row} of {(claim.list == PlayFabManager.TaskClaim.Weekly ? $"week {claim.week}" : $"day {claim.day}")}";

    /// <summary>
    /// A claim leaves the journal before the coins have taken its rewards only when the game takes it back, and leaves its
    /// task open: as when the disk took the claim and then refused the coins after it. It never pays. Should the game die
    /// before the disk takes that back too, the next run finds the claim on it, which is booked again then. One whose task
    /// the game shows claimed stays owed, and the audit finds its rewards lost.
    /// </summary>
    private void TakeBackWithdrawnTaskClaims(PlayFabManager.TaskClaimJournal journal)
    {
        long paid = TaskClaimsPaid();
        var held = journal.claims.Select(claim => (TaskOf(claim), claim.sequence)).ToHashSet();
        foreach (var (task, claim) in unpaidTaskClaims.ToList())
        {
            if (claim.sequence > paid && held.Contains((task, claim.sequence))) continue;
            unpaidTaskClaims.Remove(task);
            if (claim.sequence <= paid || IsShownClaimed(claim)) continue;
            taskClaims.Remove(task);
            claim.rewards.ForEach(reward => Add(reward.itemID, -reward.count));
            Count("daily task claims taken back");
        }
    }

    private static bool IsShownClaimed(PlayFabManager.TaskClaim claim) => SaveManager.me.OrNull() is { } save && claim.list switch
    {
        PlayFabManager.TaskClaim.Chest => claim.day == save.taskDayNumber && save.dic_taskDailyListRewardGetOveID.Contains(claim.row),
        PlayFabManager.TaskClaim.Weekly => claim.week == save.taskWeekNumber && !save.dic_TaskOverSave_Week.GetValueOrDefault(claim.row, true),
        _ => claim.day == save.taskDayNumber && !save.dic_TaskOverSave_Daily.GetValueOrDefault(claim.row, true),
    };

    /// <summary>The highest number of the daily tasks' claims that the coins have taken, as the game last stored it.</summary>
    private static long TaskClaimsPaid()
    {
        string player = PlayFabManager.playfabID;
        static long Of(List<SaveManager.CoinStreamReceipt>? receipts) =>
            receipts?.Find(receipt => receipt?.id == PlayFabManager.TaskClaim.RewardSource)?.sequence ?? 0;
        long journal = Json.TryRead(Settings.GetString(SaveManager.CoinJournalKeyPrefix + player), out SaveManager.CoinJournal? coins)
            ? Of(coins.localRewardReceipts) : 0;
        long copy = Json.TryRead(Settings.GetString(SaveManager.RewardReceiptsKeyPrefix + player), out SaveManager.RewardReceiptCopy? receipts)
            ? Of(receipts.receipts) : 0;
        return Math.Max(journal, copy);
    }
}
