using System.Text.Json;

namespace Emberway.Game.Progression.Tasks;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

// The operations that the backend has not acknowledged, and their place on disk.
public static partial class MainLoopTaskProgress
{
    private const string JournalKeyPrefix = "MainLoopTask.PendingV2.";
    private const int JournalVersion = 2;

    private static JournalData journal = new();

    /// <summary>Null while nobody is logged in; nothing is stored then.</summary>
    private static JournalStore<JournalData>? journalStore;

    private static long nextOperationSeq = 1;
    private static bool b_journalDirty;

    /// <summary>Saves that failed in a row, and the real time before which the progress is not tried again.</summary>
    private static int failedSaves;
    private static double nextSaveTry;

    /// <summary>The longest pause between tries of a journal that a full disk holds back.</summary>
    private const double LongestSavePause = 30;

    public static long AckedOperationSeq { get; private set; }

    public static bool HasPendingOperations => PendingOperations.Count > 0;

    public static string Epoch => journal.epoch;

    public static string OutstandingRequestID => journal.requestID;

    public static string OutstandingRequestPayload => journal.requestPayload;

    public static long OutstandingRequestLastSeq => journal.requestLastSeq;

    private static List<MainLoopTaskPendingOperation> PendingOperations => journal.list_operations;

    public static List<MainLoopTaskPendingOperation> GetPendingOperations(int maximumCount) =>
        [.. PendingOperations.Take(maximumCount)];

    /// <summary>Saves the progress recorded since the last save. Claims save themselves.</summary>
    /// <remarks>After a failure the tries pause, longer each time, so that a full disk does not cost a write and a log line
    /// every tick.</remarks>
    public static void FlushJournal()
    {
        if (b_journalDirty && Clock.RealTime >= nextSaveTry) PersistJournal();
    }

    /// <summary>
    /// Puts the progress recorded since the last save into the settings store without writing it: the next save, whichever
    /// feature makes it, carries it with its own changes. Progress from a reward whose record that save forgets then reaches
    /// the disk with the forgetting, or not at all, and a crash between the two can neither lose it nor count it twice.
    /// </summary>
    public static void StageJournal()
    {
        if (b_journalDirty) journalStore?.Stage(journal);
    }

    /// <summary>Notes the batch that is about to be sent, so that a restart sends the very same one.</summary>
    /// <remarks>While the tries of a journal that the disk refused pause, the batch waits with them, unwritten: the sends
    /// come every few seconds, and each would cost a write of the whole settings file and fail. The flush at the end of
    /// the pause writes the batch with the rest, and the next send goes.</remarks>
    public static bool StoreOutstandingRequest(string requestID, string payload, long lastSeq)
    {
        journal.SetRequest(requestID, payload, lastSeq);
        if (failedSaves == 0 || Clock.RealTime >= nextSaveTry) return PersistJournal();
        b_journalDirty = true;
        return false;
    }

    public static void ClearOutstandingRequest() => StoreOutstandingRequest("", "", 0);

    private static MainLoopTaskPendingOperation AppendOperation(string action)
    {
        PendingOperations.Add(
            new() { opSeq = nextOperationSeq++, taskSerial = TaskSerial, taskType = CurrentTaskType, action = action });
        return PendingOperations[^1];
    }

    private static void RefreshNextOperationSeq() =>
        nextOperationSeq = PendingOperations.Select(operation => operation.opSeq).Append(AckedOperationSeq).Max() + 1;

    private static bool PersistJournal()
    {
        try
        {
            journalStore?.Write(journal);
            b_journalDirty = false;
            if (failedSaves > 0) Log.Info($"[MainLoopTask] The journal was saved after {failedSaves} failed saves");
            (failedSaves, nextSaveTry) = (0, 0);
        }
        catch (Exception exception)
        {
            b_journalDirty = true;
            if (failedSaves++ == 0) Log.Error("[MainLoopTask] Journal save failed: " + exception.Message);
            nextSaveTry = Clock.RealTime + Math.Min(LongestSavePause, Math.Pow(2, failedSaves));
        }

        return !b_journalDirty;
    }

    /// <summary>A journal that cannot be read may hold claims, so it is left as it is and nothing is written over it.</summary>
    private static void LoadJournal(string playerID)
    {
        journal.playerID = playerID;
        if (playerID == "") return;

        journalStore = new(JournalKeyPrefix, playerID);
        if (Prefs.GetString(journalStore.Key) is not { Length: > 0 } text) return;
        try
        {
            journal = Json.Read<JournalData>(text).Checked(playerID, Json.TryParse(text));
            RefreshNextOperationSeq();
        }
        catch (JsonException exception)
        {
            Log.Error("[MainLoopTask] Pending journal unreadable; retained for recovery. " + exception.Message);
            BlockSynchronization(LG.St("L_loc_task_read_failed"));
        }
    }

    /// <summary>The backend has begun the chain anew. What was pending is set aside for support, and dropped.</summary>
    private static void LeaveEpoch()
    {
        if (HasPendingOperations && journalStore is not null)
            Prefs.SetString(journalStore.Key + ".PreviousEpoch", Json.Write(journal));
        PendingOperations.Clear();
        journal.SetRequest("", "", 0);
    }

    public sealed class JournalData
    {
        public int version = JournalVersion;
        public string playerID = "";

        // What the operations were recorded under.
        public string epoch = "";
        public string configHash = "";
        public List<MainLoopTaskPendingOperation> list_operations = [];

        // The batch whose answer is outstanding.
        public string requestID = "";
        public string requestPayload = "";
        public long requestLastSeq;

        internal (string ID, string Payload, long LastSeq) Request
        {
            get => (requestID, requestPayload, requestLastSeq);
            set => (requestID, requestPayload, requestLastSeq) = value;
        }

        internal void SetRequest(string id, string payload, long lastSeq) => Request = (id, payload, lastSeq);

        /// <param name="stored">The text as it was read. The record's defaults would stand in for a version or a list that
        /// it lacks, and a record without them is not one that this game wrote.</param>
        internal JournalData Checked(string expectedPlayerID, JsonNode? stored)
        {
            if (version != JournalVersion || playerID != expectedPlayerID || list_operations is null
                || stored.Get("version").ToInt(-1) != JournalVersion || stored.Get("list_operations") is not JsonArray)
                throw new JsonException("invalid_task_journal");

            long previousSeq = 0;
            foreach (var operation in list_operations)
            {
                if (operation is not { taskSerial: > 0 } || operation.opSeq <= previousSeq || !CanReplay(operation))
                    throw new JsonException("invalid_task_operation");
                previousSeq = operation.opSeq;
            }

            return this;
        }

        /// <summary>
        /// Whether a snapshot can ever take the operation: progress of some count towards a task that counts it, or a claim
        /// of a reward. The game records no other, and one read from a damaged record would hold every snapshot off, and
        /// the tasks at loading, for good.
        /// </summary>
        private static bool CanReplay(MainLoopTaskPendingOperation operation) => operation.action switch
        {
            MainLoopTaskPendingOperation.Progress =>
                operation is { progressDelta: > 0, taskType: not MainLoopTaskType.ClearMainline },
            MainLoopTaskPendingOperation.Claim => operation is { rewardItemID: >= 1, rewardCount: >= 1 },
            _ => false,
        };
    }
}
