namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Daily;

// The calls of the daily and weekly tasks: their progress as it happens, and their claims when the page closes. A claim
// is paid on the device and its reward goes up with the coins; the claim itself waits on disk until the server has it,
// so that a quit or a lost reply can never make a task pay twice.
public sealed partial class PlayFabManager
{
    private TaskClaimJournal? taskClaims;

    /// <summary>
    /// The account whose claims <see cref="taskClaims"/> holds: an answer that comes after another account signed in still
    /// settles them on that account's disk, never on the next one's.
    /// </summary>
    private string taskClaimsPlayerID = "";

    private bool b_taskClaimsSending;

    /// <summary>How often the lobby tries again to pay claims whose rewards the coins could not take, as on a full disk.</summary>
    private const double UnpaidTaskClaimRetrySeconds = 5;

    private double nextUnpaidTaskClaimTry;

    /// <summary>Claims that the server has yet to confirm.</summary>
    public int PendingTaskClaimCount => taskClaims?.claims.Count ?? 0;

    /// <summary>Sends counted events, "period|row|amount", and shows what they finished.</summary>
    /// <param name="taskEvent">What was counted, on which day; a day fixed by the server goes with the entries.</param>
    public void SaveToServer_Task(List<string> saveType_saveLine, TaskEvent taskEvent) => SaveToServer_Task(saveType_saveLine, taskEvent, 0);

    /// <summary>Sends every claim that waits, one batch a day and week, after the coins that are under way.</summary>
    public void SaveToServer_OverTaskMain()
    {
        if (b_taskClaimsSending || taskClaims is not { claims.Count: > 0 } journal) return;
        b_taskClaimsSending = true;
        StartRoutine(SaveToServer_OverTaskMainIE(journal, 0));
    }

    /// <summary>
    /// Writes a claim to disk, then queues and adds its rewards. The claim of a row or chest is made once; nothing is paid
    /// when it cannot be stored.
    /// </summary>
    public bool RecordTaskClaim(SaveManager save, string list, int row, IReadOnlyList<(int itemID, int count)> rewards)
    {
        if (taskClaims is null) (taskClaims, taskClaimsPlayerID) = (new TaskClaimJournal(), playfabID);
        var journal = taskClaims;
        // The coins pay each number once. Should the claims on disk have been lost, their numbers start again at 1, and a
        // claim numbered as one already paid would be taken as paid and get nothing.
        journal.nextSequence = Math.Max(journal.nextSequence, save.LocalRewardReceipt(TaskClaim.RewardSource) + 1);
        var claim = new TaskClaim
        {
            list = list, row = row, day = save.taskDayNumber, week = save.taskWeekNumber,
            sequence = journal.nextSequence, claimID = Chance.NewId(), rewards = [.. rewards.Select(reward => new TaskReward { itemID = reward.itemID, count = reward.count })],
        };
        journal.claims.Add(claim);
        journal.nextSequence++;
        if (!TryStoreTaskClaims(journal) || !PayTaskClaimsInOrder(save, journal))
        {
            journal.claims.Remove(claim);
            TryStoreTaskClaims(journal);
            return false;
        }

        return true;
    }

    /// <summary>
    /// At login: pays again what a crash left unqueued, marks the claims of this day and week as taken over the server's
    /// state, forgets those of an earlier one whose rewards the coins hold, and sends the rest. A claim whose rewards the
    /// coins could not take, as on a full disk, stays on disk until the lobby, a later claim or login pays it: dropped, it
    /// would never pay.
    /// </summary>
    private void ResumeTaskClaims(SaveManager save)
    {
        b_taskClaimsSending = false;
        taskClaimsPlayerID = playfabID;
        taskClaims = TaskClaimStoreOf(taskClaimsPlayerID).Read("[Task] The stored claims are unreadable: ") ?? new TaskClaimJournal();
        bool blocked = false;
        foreach (var claim in taskClaims.claims.OrderBy(claim => claim.sequence).ToList())
        {
            // Behind a claim that could not be paid, a later one is not paid either: its number would pass the first's.
            bool paid = !blocked && PayTaskClaim(save, claim);
            blocked |= !paid;
            if (!paid) Log.Warning($"[Task] The rewards of claim {claim.sequence} could not be queued; it waits until they can be");
            bool current = IsCurrent(save, claim);
            if (current) UI_Task.ApplyClaim(save, claim.list, claim.row);
            // The server no longer takes a claim of an earlier period, and has taken an answered one.
            if (paid && !claim.b_refused && (!current || claim.b_answered)) taskClaims.claims.Remove(claim);
        }

        // The login's balances hold what the other device was paid, so what this one paid comes off them.
        TakeBackRefusedTaskClaims(save, taskClaims, b_offBalances: true);
        TryStoreTaskClaims(taskClaims);
        SaveToServer_OverTaskMain();
    }

    /// <summary>
    /// In the lobby, pays the claims whose rewards the coins could not take, once they can: their rows show claimed, and
    /// the server may have them already, so only a restart would pay them otherwise. Those paid and done with leave the
    /// journal, as at a login.
    /// </summary>
    private void TickUnpaidTaskClaims()
    {
        if (taskClaims is not { claims.Count: > 0 } journal || taskClaimsPlayerID != playfabID
            || Clock.RealTime < nextUnpaidTaskClaimTry || !LobbyManager.me.IsAlive())
            return;
        nextUnpaidTaskClaimTry = Clock.RealTime + UnpaidTaskClaimRetrySeconds;
        if (SaveManager.me.OrNull() is not { CanJournalLocalRewards: true } save || journal.claims.All(claim => IsTaskClaimPaid(save, claim)))
            return;

        if (PayTaskClaimsInOrder(save, journal)) Log.Info("[Task] The claims whose rewards could not be queued are paid");
        if (journal.claims.RemoveAll(claim => !claim.b_refused && IsTaskClaimPaid(save, claim) && (claim.b_answered || !IsCurrent(save, claim))) > 0)
            TryStoreTaskClaims(journal);
    }

    /// <summary>
    /// Pays the claims that the coins have not taken, in the order of their numbers, and stops at the first that they
    /// cannot take. The coins keep only the highest number paid: a claim paid past one that waits would leave that one
    /// counted as paid, and it would never pay.
    /// </summary>
    private static bool PayTaskClaimsInOrder(SaveManager save, TaskClaimJournal journal) =>
        journal.claims.OrderBy(claim => claim.sequence).All(claim => PayTaskClaim(save, claim));

    /// <summary>Whether the coins hold the claim's rewards, which they pay once by its number.</summary>
    private static bool IsTaskClaimPaid(SaveManager save, TaskClaim claim) =>
        claim.rewards.All(reward => reward.count <= 0) || save.LocalRewardReceipt(TaskClaim.RewardSource) >= claim.sequence;

    private static JournalStore<TaskClaimJournal> TaskClaimStoreOf(string playerID) => new("Task.PendingClaims.", playerID);

    private static bool IsCurrent(SaveManager save, TaskClaim claim) =>
        claim.list == TaskClaim.Weekly ? claim.week == save.taskWeekNumber : claim.day == save.taskDayNumber;

    private static bool PayTaskClaim(SaveManager save, TaskClaim claim)
    {
        var rewards = SummedRewards(claim);
        if (rewards.Count == 0) return true;
        if (!save.TryQueueLocalReward(TaskClaim.RewardSource, claim.sequence, rewards, out bool added)) return false;
        if (added) save.AddQueuedLocalReward(rewards);
        return true;
    }

    private bool TryStoreTaskClaims(TaskClaimJournal journal)
    {
        try
        {
            TaskClaimStoreOf(taskClaimsPlayerID).Write(journal);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Task] The claims could not be stored: {error.Message}");
            return false;
        }
    }

    /// <param name="operationID">The same on every resend, so that a batch whose reply was lost is not counted twice.</param>
    private void SaveToServer_Task(List<string> entries, TaskEvent taskEvent, int attempt, string? operationID = null)
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        save.saveTaskDoing = true;
        operationID ??= Chance.NewId();
        var parameters = CreatePlayFabParam(("rc_taskID", ListText(entries)), ("rc_operationId", operationID));
        if (taskEvent.DayFixed) (parameters["rc_day"], parameters["rc_week"]) = (taskEvent.Day, taskEvent.Week);
        CallFunction("SaveTaskMain", parameters, reply =>
        {
            // The server names the day and week that it counted on; an older one answers "1" alone.
            var result = reply.FunctionResult;
            var recounted = result.Get("day").TryInt(out int day) && result.Get("week").TryInt(out int week)
                ? save.RecountTaskEvent(taskEvent, entries, day, week) : [];
            LobbyManager.me.OrNull()?.ShowTaskBillTips(entries);
            UI_Task.Open?.RefreshUI(entries);
            LobbyManager.me.OrNull()?.RedPoint_Out_Task();
            save.saveTaskDoing = false;
            save.SaveRecountedTaskEntries(recounted);
        }, error =>
        {
            Log.Warning($"[Task] 保存任务失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => SaveToServer_Task(entries, taskEvent, attempt + 1, operationID),
                onGiveUp: () => save.saveTaskDoing = false);
        });
    }

    private IEnumerator<Wait> SaveToServer_OverTaskMainIE(TaskClaimJournal journal, int attempt)
    {
        while (SaveManager.b_upCoinDoing) yield return Wait.Frame;
        var unsent = journal.claims.FindAll(claim => !claim.b_answered);
        if (journal != taskClaims || unsent.Count == 0 || SaveManager.me.OrNull() is not { } save)
        {
            b_taskClaimsSending = false;
            yield break;
        }

        // One batch holds the claims of one day and week, which the server checks against its own.
        var first = unsent[0];
        var batch = unsent.FindAll(claim => (claim.day, claim.week) == (first.day, first.week));
        var tasks = batch.Where(claim => claim.list != TaskClaim.Chest).Select(claim => $"{claim.list}|{claim.row}");
        var chests = batch.Where(claim => claim.list == TaskClaim.Chest).Select(claim => $"{claim.row}");
        var taskClaimIDs = batch.Where(claim => claim.list != TaskClaim.Chest).Select(claim => claim.claimID);
        var chestClaimIDs = batch.Where(claim => claim.list == TaskClaim.Chest).Select(claim => claim.claimID);
        var parameters = CreatePlayFabParam(("rc_taskID", ListText(tasks)), ("rc_dailyRewardID", ListText(chests)),
            ("rc_taskClaimID", ListText(taskClaimIDs)), ("rc_dailyRewardClaimID", ListText(chestClaimIDs)),
            ("rc_day", first.day), ("rc_week", first.week));
        CallFunction("OverTaskMain", parameters, reply =>
        {
            // A later login of the same account has read these claims again, with what it added since, and sends them
            // itself: the answer of the session that ended must not write its older journal over that one.
            if (journal != taskClaims || (me != this && taskClaimsPlayerID == playfabID)) return;
            if (reply.Error is { } failure)
            {
                // The server keeps nothing of a call that failed: its claims, taken as answered, would be offered again at the
                // next login and pay twice. They wait, as after a call given up, for the page's next closing or the next login.
                Log.Error($"[任务] 数据上传ERROR! {failure.MessageOrCode()}");
                b_taskClaimsSending = false;
                return;
            }

            if (!reply.FunctionResult.Get("success").IsTrue()) Log.Error("[任务] 数据上传ERROR!");
            // A claim whose rewards the coins could not take stays, answered, until a later claim or a login pays it.
            batch.ForEach(claim => claim.b_answered = true);
            bool refused = NoteRefusedTaskClaims(save, journal, batch, reply.FunctionResult.Get("refusedClaimIDs"));
            journal.claims.RemoveAll(claim => claim.b_answered && !claim.b_refused && IsTaskClaimPaid(save, claim));
            bool takenBack = TakeBackRefusedTaskClaims(save, journal, b_offBalances: false);
            // A take-back that the coins could not queue must come with balances that take it in, which only an answer
            // gives: its claims go again, with the page's next closing or the next login, and are refused again.
            if (!takenBack) journal.claims.FindAll(claim => claim.b_refused).ForEach(claim => claim.b_answered = false);
            TryStoreTaskClaims(journal);
            // The balances and the notice are the account's that sent the claims, not another's signed in since.
            if (refused && taskClaimsPlayerID == playfabID) SayRefusedTaskClaims(save, reply.FunctionResult.Get("itemBalances"));
            b_taskClaimsSending = false;
            if (takenBack) SaveToServer_OverTaskMain();
        }, error =>
        {
            Log.Warning($"[任务完成] 上传失败 http={error.HttpCode} msg={error.ErrorMessage}");
            // Given up, the claims stay on disk for the page's next closing or the next login.
            BackOff(attempt, error, () => StartRoutine(SaveToServer_OverTaskMainIE(journal, attempt + 1)),
                onGiveUp: () => b_taskClaimsSending = false);
        });
    }

    /// <summary>
    /// Marks the claims of the batch that the server refused, as another device of the account had claimed the same row or
    /// chest: what they paid here is taken back. One that the coins have not paid yet is dropped, and never pays.
    /// </summary>
    /// <returns>Whether the server refused any.</returns>
    private static bool NoteRefusedTaskClaims(SaveManager save, TaskClaimJournal journal, List<TaskClaim> batch, JsonNode? refusedIDs)
    {
        var ids = refusedIDs.Items().Select(id => id.Text()).Where(id => id != "").ToHashSet(StringComparer.Ordinal);
        var refused = batch.FindAll(claim => ids.Contains(claim.claimID));
        foreach (var claim in refused)
        {
            Log.Warning($"[Task] Claim {claim.sequence} of {claim.list} {claim.row} was taken on another device; its rewards are taken back");
            if (IsTaskClaimPaid(save, claim)) claim.b_refused = true;
            else journal.claims.Remove(claim);
        }

        return refused.Count > 0;
    }

    /// <summary>
    /// Sets the balances right after claims were refused, and says why they changed. The balances of this session have not
    /// seen what the other device was paid, which what this one paid stands in for: the server's counts, with what waits to
    /// go up, are the truth.
    /// </summary>
    private static void SayRefusedTaskClaims(SaveManager save, JsonNode? balances)
    {
        foreach (var balance in balances.Items())
            if (balance.Get("itemID").TryInt(out int itemID) && balance.Get("count").TryInt(out int count))
                save.TryApplyServerItemCount(itemID, count, b_includeQueuedChanges: true);
        // A sentence that explains a balance that changed: it stays as long as the account's notices, not a passing toast's second.
        Prompts.Long(LG.St("L_task_claimed_elsewhere"));
    }

    /// <summary>
    /// Takes back from the server, once each and in the order of their numbers, the rewards of the refused claims that the
    /// coins paid, and forgets those claims. One that the coins cannot take back now, as on a full disk, stays until a later
    /// answer or login, and those after it with it: the coins keep only the highest number taken back.
    /// </summary>
    /// <param name="b_offBalances">Whether the balances here hold the other device's payment too, so that this one's comes
    /// off them as well.</param>
    /// <returns>False when one of them waits.</returns>
    private static bool TakeBackRefusedTaskClaims(SaveManager save, TaskClaimJournal journal, bool b_offBalances)
    {
        foreach (var claim in journal.claims.Where(claim => claim.b_refused).OrderBy(claim => claim.sequence).ToList())
        {
            var rewards = SummedRewards(claim);
            if (rewards.Count > 0)
            {
                if (!save.TryQueueLocalTakeBack(TaskClaim.TakeBackSource, claim.sequence, rewards, out bool taken)) return false;
                if (taken && b_offBalances)
                    foreach (var (itemID, count) in rewards) save.SetItemToLocalNoTip(itemID, count, add: false, false, false);
            }

            journal.claims.Remove(claim);
        }

        return true;
    }

    private static Dictionary<int, int> SummedRewards(TaskClaim claim) => claim.rewards.Where(reward => reward.count > 0)
        .GroupBy(reward => reward.itemID).ToDictionary(group => group.Key, group => group.Sum(reward => reward.count));

    /// <summary>The wire's list, <c>['a','b']</c>; none is <c>['']</c>.</summary>
    private static string ListText(IEnumerable<string> entries) => $"['{string.Join("','", entries)}']";

    public sealed class TaskClaimJournal
    {
        public long nextSequence = 1;
        public List<TaskClaim> claims = [];
    }

    /// <summary>A claimed task ("daily" or "week") or chest of the daily bar, in the day and week of the login.</summary>
    public sealed class TaskClaim
    {
        public const string Daily = "daily", Weekly = "week", Chest = "chest";

        /// <summary>Each claim's rewards are queued with the coins once, by its sequence.</summary>
        public const string RewardSource = "Task.Claims";

        /// <summary>A refused claim's rewards are taken back with the coins once, by its sequence.</summary>
        public const string TakeBackSource = "Task.TakenBack";

        public string list = Daily;
        public int row, day, week;
        public long sequence;
        public List<TaskReward> rewards = [];

        /// <summary>Names the claim to the server, which takes it once and refuses another device's of the same reward.</summary>
        public string claimID = "";

        /// <summary>The server has answered the claim, which only its rewards keep on disk.</summary>
        public bool b_answered;

        /// <summary>The server refused it, as another device had claimed the same: its rewards are to be taken back.</summary>
        public bool b_refused;
    }

    public sealed class TaskReward
    {
        public int itemID, count;
    }
}
