namespace Emberway.Testing.Soak;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;

// The dungeons: their keys, which the server tops up on the first call of each UTC+8 day, and each journaled request, which
// costs a key for a challenge or a sweep and pays the floor's rewards for a sweep or a victory. A challenge or sweep that the
// game made before it heard of the day's top-up spends a key of the day before, whenever it is journaled: the top-up then
// comes out as it would have had the key been spent in time.
public sealed partial class Ledger
{
    private readonly HashSet<(string Function, string Request)> dungeonRequests = [];

    /// <summary>The keys of each dungeon that the ledger held just before the day's top-up.</summary>
    private readonly Dictionary<int, long> keysBeforeRefill = [];

    /// <summary>The floor of each run that a begin opened, by the run's token.</summary>
    private readonly Dictionary<string, (int Type, int Layer)> dungeonRuns = [];
    private int keyRefillDay = -1;

    /// <summary>The day of the last dungeon state that reached the game, at its login or in a dungeon reply.</summary>
    private int dungeonStateDay = -1;

    /// <summary>
    /// The revision that the server's top-up of the day made. It is the server's to say: the game knows only the revisions
    /// of the replies that reached it.
    /// </summary>
    private long? keyRefillRevision;

    /// <summary>The highest floor of each dungeon whose victory was journaled.</summary>
    public Dictionary<int, int> DungeonVictories { get; } = [];

    /// <summary>
    /// The day has turned since the game last heard the dungeons' state. It reads them again by itself once their reset is due,
    /// and holds the keys of the day before until then, while any call of the new day tops them up on the server: the audit's
    /// own reads too.
    /// </summary>
    public bool HasDungeonDayUnheard => dungeonStateDay >= 0 && dungeonStateDay != ServerDay.Number(game.ServerClock.Now.UtcDateTime);

    private void NoteDungeonState(SentCall call)
    {
        if (call.Fault is Fault.LoseReply or Fault.BreakAfterRequest || call.Result is null) return;
        if (call.Name == "GetUserItems" || call.Name.Contains("LobbyDungeon", StringComparison.Ordinal))
            dungeonStateDay = ServerDay.Number(game.ServerClock.Now.UtcDateTime);
    }

    private void BookKeyRefill()
    {
        int today = ServerDay.Number(game.ServerClock.Now.UtcDateTime);
        if (today != keyRefillDay) RefillKeys(today);
        if (keyRefillRevision is null && PlayFabManager.playfabID != "")
            keyRefillRevision = game.OnServer(call => call.Section<DungeonState>().refillRevision);
    }

    private void RefillKeys(int today)
    {
        (keyRefillDay, keyRefillRevision) = (today, null);
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
        {
            int key = DungeonRules.KeyItemOf(type);
            long undelivered = UndeliveredKeys(key);
            keysBeforeRefill[type] = Balances.GetValueOrDefault(key) - undelivered;
            Balances[key] = Math.Max(keysBeforeRefill[type], DungeonRules.DailyKeys) + undelivered;
        }
        Count("key refills");
    }

    private void ReadDungeonJournal()
    {
        if (ChangedJournal<LobbyDungeonPendingJournal>(PlayFabManager.DungeonPendingKeyPrefix) is not { } journal) return;
        foreach (var request in journal.list_requests.Where(entry => dungeonRequests.Add((entry.functionName, entry.RequestID))))
        {
            var (type, layer) = (request.type, request.layer);
            switch (request.functionName)
            {
                case LobbyDungeonPendingRequest.Begin:
                    dungeonRuns[request.runToken is { Length: > 0 } token ? token : request.operationID + "_run"] = (type, layer);
                    SpendKey(type, request.revision);
                    break;
                case LobbyDungeonPendingRequest.Sweep:
                    SpendKey(type, request.revision);
                    BookDungeonRewards(type, layer);
                    break;
                case LobbyDungeonPendingRequest.Complete when request.b_victory:
                    (type, layer) = dungeonRuns[request.runToken];
                    BookDungeonRewards(type, layer);
                    DungeonVictories[type] = Math.Max(DungeonVictories.GetValueOrDefault(type), layer);
                    break;
            }
            Count($"dungeon {request.functionName}");
        }
    }

    private void SpendKey(int type, long revision)
    {
        Add(DungeonRules.KeyItemOf(type), -1);
        long before = keysBeforeRefill.GetValueOrDefault(type);
        if (before < 1 || revision >= keyRefillRevision || keyRefillDay != ServerDay.Number(game.ServerClock.Now.UtcDateTime))
            return;
        keysBeforeRefill[type] = before - 1;
        Add(DungeonRules.KeyItemOf(type), TopUp(before - 1) - TopUp(before));
    }

    private static long TopUp(long held) => Math.Max(0, DungeonRules.DailyKeys - held);

    private void BookDungeonRewards(int type, int layer)
    {
        foreach (var reward in LobbyDungeonCatalog.GetStageRewards(type, layer))
            Add(reward.ItemId, LobbyDungeonCatalog.GetRewardCountWithTech(type, reward));
    }
}
