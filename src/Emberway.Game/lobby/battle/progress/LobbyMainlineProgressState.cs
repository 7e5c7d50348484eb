namespace Emberway.Game.Lobby.Battle.Progress;

/// <summary>A place on the mainline as it travels to and from the backend.</summary>
public sealed class LobbyMainlineProgressState
{
    public int Chapter { get; set; } = 1;
    public int Stage { get; set; } = 1;
    public int SubStage { get; set; } = 1;
    public int CurrentLevelID { get; set; }

    /// <summary>0 while no level has been cleared.</summary>
    public int HighestCompletedChapter { get; set; }
    public int HighestCompletedStage { get; set; }
    public int HighestCompletedLevelID { get; set; } = -1;
    public long Revision { get; set; }
}

/// <summary>The backend's answer to a save, which is also its element of the login data.</summary>
public sealed class LobbyMainlineProgressEnvelope
{
    public bool Success { get; set; }
    public string Error { get; set; } = "";
    public bool Duplicate { get; set; }
    public bool Stale { get; set; }
    public long ServerNow { get; set; }

    /// <summary>The backend's record after the request.</summary>
    public LobbyMainlineProgressState? Progress { get; set; }
}
