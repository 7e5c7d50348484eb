namespace Emberway.Testing.Soak;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Core.Json;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;

// The dungeons: their keys, which the server tops up on the first call of each UTC+8 day, and each journaled request, which
// costs a key for a challenge or a sweep and pays the floor's rewards for a sweep or a victory. A challenge or sweep that the
// server carries out after a top-up that its request had not heard of spends a key of the day before that top-up, however
// many days it waited in the journal: the last top-up then comes out as it would have had the key been spent in time.
public sealed partial class Ledger
{
    private readonly HashSet<(string Function, string Request)> dungeonRequests = [];

    /// <summary>The keys of each dungeon that the server held just before the day's top-up.</summary>
    private readonly Dictionary<int, long> keysBeforeRefill = [];

    /// <summary>
    /// The journaled challenges and sweeps that the server has not carried out yet, by operation id, each with its dungeon and
    /// the revision that its request carries. Their keys are spent here, and not yet on the server.
    /// </summary>
    private readonly Dictionary<string, (int Type, long Revision)> unsentSpends = [];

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
        // A challenge sent before a crash may reach the server while the game stands at its login, with no one logged in.
        if (keyRefillRevision is null && player != "")
            keyRefillRevision = game.Server.WithAccount(player, call => call.Section<DungeonState>().refillRevision);
    }

    private void RefillKeys(int today)
    {
        (keyRefillDay, keyRefillRevision) = (today, null);
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
        {
            // The server holds neither the keys of packs that it has not delivered nor the spends that it has not had.
            int key = DungeonRules.KeyItemOf(type);
            long held = Balances.GetValueOrDefault(key) - UndeliveredKeys(key)
                + unsentSpends.Values.Count(spend => spend.Type == type);
            keysBeforeRefill[type] = held;
            Add(key, TopUp(held));
        }
        Count("key refills");
    }

    private void ReadDungeonJournal()
    {
        if (ChangedJournal<LobbyDungeonPendingJournal>(PlayFabManager.DungeonPendingKeyPrefix) is not { } journal) return;
        foreach (var request in journal.list_requests.Where(entry => dungeonRequests.Add((entry.functionName, entry.RequestID))))
        {
            // A challenge or sweep that the server has not carried out when the game dies with it never will: it spent no
            // key there, which a later top-up counts.
            ForgetAtDeath(() =>
            {
                dungeonRequests.Remove((request.functionName, request.RequestID));
                unsentSpends.Remove(request.operationID);
            });
            var (type, layer) = (request.type, request.layer);
            switch (request.functionName)
            {
                case LobbyDungeonPendingRequest.Begin:
                    dungeonRuns[request.runToken is { Length: > 0 } token ? token : request.operationID + "_run"] = (type, layer);
                    SpendKey(request);
                    break;
                case LobbyDungeonPendingRequest.Sweep:
                    SpendKey(request);
                    BookDungeonRewards(type, layer);
                    break;
                case LobbyDungeonPendingRequest.Complete when request.b_victory:
                    (type, layer) = dungeonRuns[request.runToken];
                    BookDungeonRewards(type, layer);
                    Unwritten($"dungeon {type} cleared", Math.Max(0, layer - DungeonVictories.GetValueOrDefault(type)));
                    DungeonVictories[type] = Math.Max(DungeonVictories.GetValueOrDefault(type), layer);
                    break;
            }
            Count($"dungeon {request.functionName}");
        }
    }

    private void SpendKey(LobbyDungeonPendingRequest request)
    {
        Add(DungeonRules.KeyItemOf(request.type), -1);
        unsentSpends[request.operationID] = (request.type, request.revision);
    }

    /// <summary>
    /// Call it once the server has answered a request, after the day's top-up that the request may have brought. The first
    /// successful answer to a challenge or sweep carries it out; one that the last top-up had not heard of gives back what that top-up
    /// would not have given had the key been spent in time, as the server does.
    /// </summary>
    private void BookKeySpent(SentCall call)
    {
        // A reply that the function never gave, as a session's refusal, carried nothing out.
        if (call.Name is not (LobbyDungeonPendingRequest.Begin or LobbyDungeonPendingRequest.Sweep)
            || !call.Result.Get("success").ToBool()
            || !unsentSpends.Remove(call.Parameters.Get("rc_operationId").Text(), out var spend))
            return;
        long before = keysBeforeRefill.GetValueOrDefault(spend.Type);
        if (before < 1 || keyRefillRevision is not { } refill || spend.Revision >= refill) return;
        keysBeforeRefill[spend.Type] = before - 1;
        Add(DungeonRules.KeyItemOf(spend.Type), TopUp(before - 1) - TopUp(before));
    }

    private static long TopUp(long held) => Math.Max(0, DungeonRules.DailyKeys - held);

    private void BookDungeonRewards(int type, int layer)
    {
        foreach (var reward in LobbyDungeonCatalog.GetStageRewards(type, layer))
            Add(reward.ItemId, LobbyDungeonCatalog.GetRewardCountWithTech(type, reward));
    }
}
