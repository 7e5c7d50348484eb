namespace Emberway.Backend.Lobby.Dungeon;

using Emberway.Backend.Frame;

/// <summary>An account's four dungeons. The keys are ordinary items, 7 to 10.</summary>
[Section("dungeons")]
public sealed class DungeonState
{
    /// <summary>The most receipts that a login reply names as settled.</summary>
    public const int SettledReceiptCount = 32;

    /// <summary>Goes up with every change, and never down.</summary>
    public long revision;

    /// <summary>The UTC+8 day whose keys have been handed out.</summary>
    public int refillDay;

    /// <summary>The revision that the day's top-up made, and the keys of each type that were held just before it.</summary>
    public long refillRevision;

    public Dictionary<int, int> keysBeforeRefill = [];

    /// <summary>By dungeon type.</summary>
    public Dictionary<int, int> highestCleared = [];

    public DungeonRun? run;

    /// <summary>The newest receipts that granted rewards, oldest first.</summary>
    public List<string> settledReceipts = [];

    public int HighestCleared(int type) => highestCleared.GetValueOrDefault(type);

    public void Settle(string receiptId)
    {
        settledReceipts.Add(receiptId);
        if (settledReceipts.Count > SettledReceiptCount) settledReceipts.RemoveAt(0);
    }
}

/// <summary>A run that a begin opened and no settlement has closed yet.</summary>
public sealed class DungeonRun
{
    public string token = "";
    public int type, layer;
    public long openedAt;
}

/// <summary>What a begin, sweep or settlement did, kept in its receipt so that a repeat gets the same answer.</summary>
public sealed class DungeonOutcome
{
    public string error = "";
    public string receiptId = "";
    public string runToken = "";
    public bool runClosed;
    public List<DungeonGrant> grantedRewards = [];
}

public sealed class DungeonGrant
{
    public int itemId, count;
}
