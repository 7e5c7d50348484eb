using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Game.Data;

// Whose run the server holds open. An account may be played on two devices at once: a read on one must not end the duel
// that the other is fighting. Only a run of this device's own is ended by a read; the server closes another device's
// itself once its duel's time is long past, as when that device is gone. An end of this device's that waits to be told goes
// before every later arena call, so that the server never takes its run for one whose device is gone.
public sealed partial class PlayFabManager
{
    public const string ArenaPendingSettlementKeyPrefix = "Arena.PendingSettlement.";
    public const string ArenaRunBegunKeyPrefix = "Arena.RunBegunHere.";

    /// <summary>The end of a run as it waits to be told to the server.</summary>
    public sealed class ArenaPendingSettlementRequest
    {
        public string runToken = "";
        public int endReason;
    }

    public string GetArenaPendingSettlementKey() => ArenaPendingSettlementKeyPrefix + (playfabID ?? "");

    /// <summary>The stored end of a run; none when there is none, it does not read, or its token is blank. The key stays.</summary>
    public ArenaPendingSettlementRequest? LoadArenaPendingSettlement()
    {
        string key = GetArenaPendingSettlementKey();
        if (!Prefs.HasKey(key)) return null;
        ArenaPendingSettlementRequest? record;
        try
        {
            record = Json.Read<ArenaPendingSettlementRequest>(Prefs.GetString(key) ?? "");
        }
        catch (System.Text.Json.JsonException exception)
        {
            Log.Error("[Arena] Invalid pending settlement: " + exception.Message);
            return null;
        }
        return string.IsNullOrWhiteSpace(record?.runToken) ? null : record;
    }

    /// <summary>
    /// Stores the end of a run and saves at once. A full disk keeps the end in memory: it is still sent, and the request that
    /// sends it still ends, or the arena would wait on it for good.
    /// </summary>
    public void SaveArenaPendingSettlement(ArenaPendingSettlementRequest record)
    {
        Prefs.SetString(GetArenaPendingSettlementKey(), Json.Write(record));
        Prefs.SaveOrKeep("[Arena]");
    }

    /// <summary>
    /// Not flushed: the clear reaches the disk with the next save of the settings. A crash before that leaves the end
    /// stored, and the next arena call sends it again first, which the server answers with the first result or forgets.
    /// </summary>
    public void ClearArenaPendingSettlement() => Prefs.DeleteKey(GetArenaPendingSettlementKey());

    /// <summary>
    /// The mark of a begin on its way, followed by that begin's operation: stored from before it is sent until its answer
    /// comes, and kept when the answer never came, since the run that the server holds may be of it, and the server tells
    /// the operation of the begin that opened its run. A mark stored without an operation, by an older game, stands for any
    /// begin.
    /// </summary>
    private const string UnansweredArenaBegin = "?";

    private string ArenaRunBegunKey => ArenaRunBegunKeyPrefix + (playfabID ?? "");

    /// <summary>Notes the run that this device began, kept over a restart, so that a read after a crash still ends it.</summary>
    private void NoteArenaRunBegunHere(string token)
    {
        Prefs.SetString(ArenaRunBegunKey, token);
        Prefs.SaveOrKeep("[Arena]");
    }

    /// <summary>Marks a begin as unanswered until its answer comes, and gives what the mark held before it.</summary>
    private string? NoteArenaBeginSent(string operationId)
    {
        string? before = Prefs.GetString(ArenaRunBegunKey, null);
        NoteArenaRunBegunHere(UnansweredArenaBegin + operationId);
        return before;
    }

    /// <summary>A begin that was refused, or never left, opened no run: the mark goes back to the run it named before.</summary>
    private void RestoreArenaRunBegun(string? before)
    {
        if (before is null) Prefs.DeleteKey(ArenaRunBegunKey);
        else Prefs.SetString(ArenaRunBegunKey, before);
        Prefs.SaveOrKeep("[Arena]");
    }

    /// <summary>A read found no run open: a begin that went unanswered opened none, or its run was settled.</summary>
    private void ForgetUnansweredArenaBegin()
    {
        if (Prefs.GetString(ArenaRunBegunKey)?.StartsWith(UnansweredArenaBegin, StringComparison.Ordinal) != true) return;
        Prefs.DeleteKey(ArenaRunBegunKey);
        Prefs.SaveOrKeep("[Arena]");
    }

    /// <summary>
    /// Tells the server a stored end of a duel before the arena call that <paramref name="send"/> makes, which holds the
    /// request slot: any other call of a run left open past its duel's time closes it there as timed out, so an end lost on
    /// the link must arrive first, or the win that it tells would count for nothing. An end that the server does not know
    /// is forgotten; one that it has not taken leaves the call unsent, with why.
    /// </summary>
    private void AfterStoredArenaEnd(Action send, Action<string> notSent)
    {
        if (LoadArenaPendingSettlement() is not { } pending)
        {
            send();
            return;
        }
        SendArenaEnd(pending, (success, error) =>
        {
            if (!success && arenaRefusalCode != "arena_run_not_found")
            {
                notSent(error);
                return;
            }
            // Taken, or of a run that the server does not know: either way the end is told.
            if (!success) ClearArenaPendingSettlement();
            send();
        });
    }

    /// <summary>
    /// A request that holds the slot goes once the server has taken the stored end of a duel, if there is one; an end that
    /// it has not taken ends the request unsent, with why, and with no refusal of its own.
    /// </summary>
    private void SendBehindStoredArenaEnd(Action send, Action<bool, string>? callback) =>
        AfterStoredArenaEnd(send, error => FinishArenaRequest(false, error, callback, ""));

    /// <summary>Tells the server how a run ended; the stored end is forgotten once the server has taken it.</summary>
    private void SendArenaEnd(ArenaPendingSettlementRequest end, Action<bool, string> callback) =>
        ExecuteArenaFunction("CompleteArenaChallenge", CreatePlayFabParam(("rc_runToken", end.runToken),
            ("rc_endReason", end.endReason.ToString(CultureInfo.InvariantCulture))), false, (success, error) =>
        {
            if (success) ClearArenaPendingSettlement();
            callback(success, error);
        });

    /// <summary>
    /// Whether the run that the server holds open is this device's to end: begun here, before a restart too, or by a begin
    /// whose answer never came, or with its end stored here. A run whose begin's operation the server tells is of an
    /// unanswered begin only when it is that begin's; a server or a mark that tells no operation takes any run for it.
    /// </summary>
    private bool IsArenaRunOfThisDevice(string token) =>
        Prefs.GetString(ArenaRunBegunKey) is { } begun && (begun == token || IsOfUnansweredBegin(begun, ArenaProgress.ActiveRunOperationID))
        || LoadArenaPendingSettlement()?.runToken == token;

    private static bool IsOfUnansweredBegin(string begun, string? runOperation)
    {
        if (!begun.StartsWith(UnansweredArenaBegin, StringComparison.Ordinal)) return false;
        string operation = begun[UnansweredArenaBegin.Length..];
        return operation.Length == 0 || string.IsNullOrEmpty(runOperation) || operation == runOperation;
    }
}
