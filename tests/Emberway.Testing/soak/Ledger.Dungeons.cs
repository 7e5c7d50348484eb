namespace Emberway.Testing.Soak;

using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;

// The dungeons: their keys, which the server tops up on the first call of each UTC+8 day, and each journaled request, which
// costs a key for a challenge or a sweep and pays the floor's rewards for a sweep or a victory.
public sealed partial class Ledger
{
    private readonly HashSet<(string Function, string Request)> dungeonRequests = [];

    /// <summary>The floor of each run that a begin opened, by the run's token.</summary>
    private readonly Dictionary<string, (int Type, int Layer)> dungeonRuns = [];
    private int keyRefillDay = -1;

    /// <summary>The highest floor of each dungeon whose victory was journaled.</summary>
    public Dictionary<int, int> DungeonVictories { get; } = [];

    private void BookKeyRefill()
    {
        int today = ServerDay.Number(game.ServerClock.Now.UtcDateTime);
        if (today == keyRefillDay) return;
        keyRefillDay = today;
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
        {
            int key = DungeonRules.KeyItemOf(type);
            Balances[key] = Math.Max(Balances.GetValueOrDefault(key), DungeonRules.DailyKeys);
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
                    Add(DungeonRules.KeyItemOf(type), -1);
                    break;
                case LobbyDungeonPendingRequest.Sweep:
                    Add(DungeonRules.KeyItemOf(type), -1);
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

    private void BookDungeonRewards(int type, int layer)
    {
        foreach (var reward in LobbyDungeonCatalog.GetStageRewards(type, layer))
            Add(reward.ItemId, LobbyDungeonCatalog.GetRewardCountWithTech(type, reward));
    }
}
