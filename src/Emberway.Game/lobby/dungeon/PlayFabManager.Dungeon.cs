namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Progression;
using Emberway.Rules.Lobby.Dungeon;

/// <summary>Per-player callback of a dungeon request: success, a text fit to show, and the rewards granted.</summary>
public delegate void DungeonRequestCallback(bool success, string error, IReadOnlyList<LobbyDungeonReward> rewards);

// The dungeons' journal of whole requests, what each call sends, and how its answer is judged.
public sealed partial class PlayFabManager
{
    public const string DungeonPendingKeyPrefix = "LobbyDungeon.PendingRequest.";
    private const double DungeonRequestTimeLimit = 120;
    private const double DungeonDataWaitSeconds = 20;
    private const string DungeonEmpty = "副本数据为空";
    private const string DungeonNetworkDown = "网络连接暂未恢复";
    private const string DungeonServerUnready = "服务器尚未就绪";
    private const string DungeonJournalDamaged = "副本待同步记录损坏，请联系工作人员";

    private static readonly IReadOnlyList<LobbyDungeonReward> NoDungeonRewards = [];

    private readonly Dictionary<string, DungeonRequestCallback> dic_dungeonCallbacks = [];
    private LobbyDungeonPendingJournal? dungeonJournal;
    private string? dungeonJournalPlayerID;
    private string dungeonJournalError = "";

    /// <summary>Why the player's journal could not be read, which blocks the dungeons for good; empty for a sound one.</summary>
    public string LobbyDungeonJournalError
    {
        get
        {
            EnsureDungeonJournal();
            return dungeonJournalError;
        }
    }

    /// <summary>The error of the last failed attempt; empty after a success.</summary>
    public string LobbyDungeonSyncError { get; private set; } = "";

    /// <summary>The queue or the state of its sending changed.</summary>
    public event Action? LobbyDungeonSyncChanged;

    public bool IsLobbyDungeonRequestInFlight
    {
        get
        {
            EnsureDungeonJournal();
            return b_lobbyDungeonRequestInFlight || dungeonJournal!.list_requests.Count > 0;
        }
    }

    public bool IsLobbyDungeonOperationPending
    {
        get
        {
            EnsureDungeonJournal();
            return dungeonJournalError != "" || dungeonJournal!.list_requests.Count > 0;
        }
    }

    /// <summary>The state is the server's and nothing that could change it is on the way or left open by another run.</summary>
    public bool IsLobbyDungeonDataReady
    {
        get
        {
            EnsureDungeonJournal();
            if (!LobbyDungeonProgress.HasServerData || LobbyDungeonProgress.NeedsRefresh || IsLobbyDungeonRequestInFlight
                || dungeonJournalError != "") return false;
            if (!dungeonJournal!.HasActiveEntry && LobbyDungeonProgress.ActiveRunToken == "") return true;
            return LobbyIdleBattleController.me.OrNull() is { IsDungeonBusy: true };
        }
    }

    public void Server_GetLobbyDungeonData(Action<bool, string>? callback)
    {
        EnsureDungeonJournal();
        if (playfabID == "")
        {
            callback?.Invoke(false, DungeonServerUnready);
        }
        else if (IsLobbyDungeonDataReady)
        {
            callback?.Invoke(true, "");
        }
        else
        {
            StartDungeonWorker();
            if (callback is not null) StartRoutine(WaitForLobbyDungeonDataIE(callback));
        }
    }

    public IEnumerator<Wait> WaitForLobbyDungeonDataIE(Action<bool, string> action_callback)
    {
        string player = playfabID;
        double deadline = Clock.RealTime + DungeonDataWaitSeconds;
        StartDungeonWorker();
        while (!LobbyDungeonProgress.HasServerData && player == playfabID && Clock.RealTime < deadline) yield return Wait.Frame;

        bool ok = player == playfabID && LobbyDungeonProgress.HasServerData;
        string error = ok ? "" : player != playfabID ? "登录账号已变化"
            : dungeonJournalError != "" ? dungeonJournalError
            : LobbyDungeonSyncError != "" ? LobbyDungeonSyncError : "副本数据同步中";
        action_callback(ok, error);
    }

    /// <summary>Queues the begin of a run whose fight starts at once; the server hears of it in the background.</summary>
    public bool TryStageLobbyDungeonEntry(int type, int layer, out string runToken, out string error)
    {
        runToken = "";
        if (!CanStageDungeonOperation(out error)) return false;
        if (!LobbyDungeonProgress.SupportsBackgroundEntry)
        {
            error = "副本数据同步中";
            Server_GetLobbyDungeonData(null);
            return false;
        }

        var request = CreateDungeonRequest(LobbyDungeonPendingRequest.Begin, type, layer);
        runToken = request.runToken = request.operationID + "_run";
        (dungeonJournal!.activeEntry, dungeonJournal.entryError) = (request, "");
        EnqueueDungeonRequest(request, callback: null);
        return true;
    }

    public bool CanStageDungeonOperation(out string error)
    {
        EnsureDungeonJournal();
        error = dungeonJournalError;
        if (playfabID == "")
        {
            error = DungeonServerUnready;
        }
        else if (!dungeonJournal!.IsEmpty)
        {
            error = "副本操作正在后台同步，请稍后";
            StartDungeonWorker();
        }
        return error == "";
    }

    public LobbyDungeonPendingRequest CreateDungeonRequest(string functionName, int type, int layer) => new()
    {
        functionName = functionName, type = type, layer = layer, operationID = Chance.NewId().Replace("-", ""),
        revision = LobbyDungeonProgress.Revision, protocolVersion = LobbyDungeonProgress.SupportsBackgroundEntry ? 1 : 0,
    };

    public void Server_BeginLobbyDungeon(int type, int layer, Action<bool, string, string> callback)
    {
        if (!CanStageDungeonOperation(out string error))
        {
            callback(false, error, "");
            return;
        }
        EnqueueDungeonRequest(CreateDungeonRequest(LobbyDungeonPendingRequest.Begin, type, layer),
            (success, text, _) => callback(success, text, success ? LobbyDungeonProgress.ActiveRunToken : ""));
    }

    public void Server_SweepLobbyDungeon(int type, int layer, Action<bool, string> callback)
    {
        if (!CanStageDungeonOperation(out string error))
        {
            callback(false, error);
            return;
        }
        EnqueueDungeonRequest(CreateDungeonRequest(LobbyDungeonPendingRequest.Sweep, type, layer),
            (success, text, _) => callback(success, text));
    }

    /// <summary>Queues the settlement of a run. The first settlement of a run wins; a later one only waits for its answer.</summary>
    public void Server_CompleteLobbyDungeon(string? runToken, bool victory, DungeonRequestCallback? callback,
        int completedWaves, int killedCount, bool b_retreat)
    {
        EnsureDungeonJournal();
        if (dungeonJournalError != "" || string.IsNullOrEmpty(runToken))
        {
            callback?.Invoke(false, dungeonJournalError != "" ? dungeonJournalError : "副本结算编号为空或无效", NoDungeonRewards);
            return;
        }
        if (dungeonJournal!.list_requests.Exists(request => request.IsSettlement && request.runToken == runToken))
        {
            if (callback is not null) dic_dungeonCallbacks.TryAdd(runToken, callback);
            StartDungeonWorker();
            return;
        }

        EnqueueDungeonRequest(new LobbyDungeonPendingRequest
        {
            functionName = b_retreat ? LobbyDungeonPendingRequest.Retreat : LobbyDungeonPendingRequest.Complete,
            runToken = runToken, b_victory = victory && !b_retreat, completedWaves = completedWaves, killedCount = killedCount,
        }, callback);
    }

    public void EnqueueDungeonRequest(LobbyDungeonPendingRequest request, DungeonRequestCallback? callback)
    {
        EnsureDungeonJournal();
        dungeonJournal!.list_requests.Add(request);
        if (callback is not null) dic_dungeonCallbacks[request.RequestID] = callback;
        SaveDungeonJournal();
        StartDungeonWorker();
        LobbyDungeonSyncChanged?.Invoke();
    }

    public static Dictionary<string, object?> BuildLobbyDungeonParameters(LobbyDungeonPendingRequest request) => request.IsSettlement
        ? CreatePlayFabParam(("rc_runToken", request.runToken), ("rc_victory", request.b_victory ? "1" : "0"),
            ("rc_completedWaves", Invariant(request.completedWaves)), ("rc_killedCount", Invariant(request.killedCount)))
        : CreatePlayFabParam(("rc_type", Invariant(request.type)), ("rc_layer", Invariant(request.layer)),
            ("rc_operationId", request.operationID), ("rc_revision", Invariant(request.revision)),
            ("rc_protocolVersion", Invariant(request.protocolVersion)));

    /// <summary>
    /// Sends one call and judges its answer. Only an answer that the server gave on purpose is final: no answer, a script
    /// error, an empty or malformed reply, a configuration fault or a settlement refused for keys is tried again.
    /// </summary>
    public IEnumerator<Wait> ExecuteLobbyDungeonRequestIE(string functionName, Dictionary<string, object?> parameters,
        Action<bool, string, bool> action_callback, Action<IReadOnlyList<LobbyDungeonReward>> action_rewards)
    {
        string player = playfabID;
        b_dungeonCurrencyUncertain = dungeonCurrencyToken is not null;
        // A read holds no currencies, so an upload or a claim of keys may overtake it; the others hold them.
        var keys = dungeonCurrencyToken is null ? new ClaimBalances(LobbyDungeonProgress.KeyItemIds) : null;
        double sentAt = Clock.RealTime;
        var call = FunctionCall.Send(functionName, parameters, DungeonRequestTimeLimit);
        while (!call.IsDone && player == playfabID) yield return Wait.Frame;

        (bool success, string error, bool definitive) = (false, DungeonNetworkDown, false);
        if (call.Reply is { Error: { } scriptError })
        {
            // The script's words are the server's, in English, and for the log.
            Log.Warning($"[LobbyDungeon] {functionName} CloudScript error: {scriptError.MessageOrCode()}");
            error = "L_loc_dungeon_failed";
        }
        else if (call.Reply is { } reply && reply.FunctionResult is null) error = DungeonEmpty;
        else if (call.Error is not null) error = DungeonNetworkDown;
        else if (call.Reply is { FunctionResult: { } result })
        {
            success = LobbyDungeonProgress.ApplyServerData(result, showGrantedRewards: false, action_rewards,
                b_takeKeys: keys?.Overtaken != true, requestedAt: sentAt);
            error = success ? "" : LobbyDungeonProgress.LastError;
            b_dungeonCurrencyUncertain = false;
            bool settlement = functionName is LobbyDungeonPendingRequest.Complete or LobbyDungeonPendingRequest.Retreat;
            definitive = success || (!LobbyDungeonProgress.LastReplyMalformed && !error.Contains("配置不可用", StringComparison.Ordinal)
                && error != DungeonEmpty && !(settlement && error == "副本钥匙不足"));
        }
        if (player == playfabID) action_callback(success, error, definitive);
    }

    /// <summary>Loads the current player's journal. A damaged one blocks the dungeons and is never written over.</summary>
    public void EnsureDungeonJournal()
    {
        if (dungeonJournal is not null && dungeonJournalPlayerID == playfabID) return;

        StopRoutine(ref co_lobbyDungeonWorker);
        ReleaseDungeonCurrency();
        b_lobbyDungeonRequestInFlight = false;
        dic_dungeonCallbacks.Clear();
        (dungeonJournalPlayerID, dungeonJournalError, LobbyDungeonSyncError) = (playfabID, "", "");
        dungeonJournal = new LobbyDungeonPendingJournal();

        string key = DungeonPendingKeyPrefix + playfabID;
        if (playfabID == "" || !Prefs.HasKey(key)) return;
        string text = Prefs.GetString(key) ?? "";
        // A request of the earlier form is taken on the terms of any queued one: without its id it could never be answered,
        // and the key is then kept as damaged rather than written over.
        if (Json.TryRead<LobbyDungeonPendingRequest>(text, out var single) && single.functionName != "" && single.IsSendable)
        {
            dungeonJournal.list_requests.Add(single);
            SaveDungeonJournal();
            return;
        }

        string? fault = !Json.TryRead<LobbyDungeonPendingJournal>(text, out var stored) ? "unreadable"
            : !text.Contains("\"version\"", StringComparison.Ordinal) || stored.version != LobbyDungeonPendingJournal.CurrentVersion ? "version"
            // The game always writes the queue, as a list: a record without one, or with null, which the reader would take
            // for an empty queue, is not one that it wrote.
            : Json.TryParse(text).Get("list_requests").ToArrayNode() is null ? "request list"
            : stored.list_requests is not { Count: < LobbyDungeonPendingJournal.MostRequests } requests ? "request count"
            : requests.Exists(request => request is not { IsSendable: true }) ? "request" : null;
        if (fault is not null)
        {
            dungeonJournalError = DungeonJournalDamaged;
            Log.Error("[LobbyDungeon] Journal load failed: " + fault);
            return;
        }
        if (!stored!.HasActiveEntry) stored.activeEntry = null;
        dungeonJournal = stored;
    }

    /// <summary>
    /// Stores the journal. A full disk must not cut a staging, a settlement or an answer in half: the journal in memory stays
    /// right, its requests still go out while the game runs, and the store writes it with its next save.
    /// </summary>
    public void SaveDungeonJournal()
    {
        if (string.IsNullOrEmpty(dungeonJournalPlayerID) || dungeonJournalError != "" || dungeonJournal is null) return;
        string key = DungeonPendingKeyPrefix + dungeonJournalPlayerID;
        if (dungeonJournal.IsEmpty) Prefs.DeleteKey(key);
        else Prefs.SetString(key, Json.Write(dungeonJournal));
        try
        {
            Prefs.Save();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[LobbyDungeon] The journal could not be stored: {error.Message}");
        }
    }

    private static string Invariant(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
