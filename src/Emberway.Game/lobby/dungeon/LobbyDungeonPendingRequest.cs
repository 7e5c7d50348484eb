namespace Emberway.Game.Lobby.Dungeon;

/// <summary>One queued dungeon call, stored whole so that it goes again unchanged after a restart.</summary>
public sealed class LobbyDungeonPendingRequest
{
    public const string Begin = "BeginLobbyDungeon", Sweep = "SweepLobbyDungeon";
    public const string Complete = "CompleteLobbyDungeon", Retreat = "RetreatLobbyDungeon";

    public string functionName = "";
    public int type, layer;
    public string operationID = "";
    public long revision;

    /// <summary>A settlement's run; a staged begin's own token, its operation id and "_run".</summary>
    public string runToken = "";
    public bool b_victory;
    public int completedWaves, killedCount;
    public int protocolVersion;

    public bool IsSettlement => functionName is Complete or Retreat;

    public bool IsKnownFunction => functionName is Begin or Sweep or Complete or Retreat;

    /// <summary>What its callback is kept under.</summary>
    public string RequestID => IsSettlement ? runToken : operationID;

    /// <summary>One of the four calls, with the id that the server answers it by.</summary>
    public bool IsSendable => IsKnownFunction && !string.IsNullOrEmpty(RequestID);
}

/// <summary>A player's queue of dungeon calls, oldest first, and the run that the game believes open.</summary>
public sealed class LobbyDungeonPendingJournal
{
    public const int CurrentVersion = 1;

    /// <summary>A sound journal never holds this many: at most a begin and its settlement, or a sweep, wait at once.</summary>
    public const int MostRequests = 5;

    public int version = CurrentVersion;
    public List<LobbyDungeonPendingRequest> list_requests = [];
    public LobbyDungeonPendingRequest? activeEntry;
    public string entryError = "";

    public bool HasActiveEntry => activeEntry is { functionName.Length: > 0 };

    public bool IsEmpty => list_requests.Count == 0 && !HasActiveEntry;
}
