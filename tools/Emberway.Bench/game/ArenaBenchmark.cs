/*
 * Fights arena duels one after another in a BusyLobby and measures single steps of the game while
 * a duel is on. For each frame, Run first starts a duel if none is active, then times one step,
 * draws, presents and lets the server answer. ReturnToRoad and StartDuel do their waiting outside
 * the timed step. Calls are held from before the step until Serve, so the server's answers fall
 * outside its time.
 */
namespace Emberway.Bench.Game;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;

/// <summary>
/// The frames of arena duels fought by the seasoned account of <see cref="BusyLobby"/> against the ladder's first rival, one
/// after another, with auto forge running beside them.
/// </summary>
internal sealed class ArenaBenchmark : Benchmark
{
    private const int WarmFrames = 300, MeasuredFrames = 1200;
    private const double LongStepMilliseconds = 3;

    /// <summary>
    /// Looked up at each use, so it follows the instance if that is replaced; the lobby must have
    /// been entered first.
    /// </summary>
    private static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# arena_step_ms: one step of the game during a duel, between frames that are drawn and presented on a "
            + $"hidden window of {FrameFigures.Width} by {FrameFigures.Height}, over {MeasuredFrames} frames, the step that ends a "
            + "duel among them; a duel that ends is followed by another, and the frames between them are not counted. "
            + "arena_step_bytes: what such a step allocates. arena_duels: the duels those frames saw. arena_duel_end_bytes: what "
            + "the game's thread allocates for each duel's end, the in-process server's replies included, from the step that "
            + "ends it until the road fights again, its result confirmed.");
        Console.WriteLine($"# arena_long_steps_percent: the steps that took over {LongStepMilliseconds} ms; arena_long_step_share_percent: "
            + "their share of the time of all steps; arena_disk_waits_per_1000_steps: the writes to the disk that the game's "
            + "thread waited for during the steps.");
        using var lobby = new BusyLobby();
        BusyLobby.StartAutoForge();
        LoadArena(lobby);
        OpenArenaPage(lobby);

        var (list, stepped, duels) = (new DrawList(), new Meter(), 0);
        var (ending, endBegan) = (new List<long>(), (long?)null);
        var (steps, diskWaits, gameThread) = (new List<double>(MeasuredFrames), 0, Environment.CurrentManagedThreadId);
        bool stepping = false;
        lobby.Game.Host.Storage.Written += _ =>
        {
            // Writes on other threads, or between the steps, are left out. As the counter changes
            // on the game's thread alone, it needs no lock.
            if (stepping && Environment.CurrentManagedThreadId == gameThread) diskWaits++;
        };
        for (int frame = -WarmFrames; frame < MeasuredFrames; frame++)
        {
            // True on the first frame as well, so the first duel starts here too.
            if (!Battle.IsArenaActive)
            {
                ReturnToRoad(lobby);
                // The span runs from before the step that ended the duel, through the rest of that
                // frame, until the road fights again. At frame 0 that step belonged to the
                // warm-up, so it is dropped.
                if (endBegan is { } began && frame > 0) ending.Add(GC.GetAllocatedBytesForCurrentThread() - began);
                StartDuel(lobby);
                duels++;
            }
            // Forgets the warm-up. One duel is already under way here, started just above or
            // earlier, so the count begins at 1; placed before the start of a duel, this could
            // count that duel twice.
            if (frame == 0) (stepped, duels, diskWaits) = (new Meter(), 1, 0);
            lobby.HoldsCalls = true;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            double before = stepped.Total;
            stepping = true;
            stepped.Add(() => lobby.Game.Step());
            stepping = false;
            // The meter only adds up, so the difference of its totals is the time of this step.
            if (frame >= 0) steps.Add(stepped.Total - before);
            // Remembers the allocations from before the step only if that step ended the duel; the
            // next turn of the loop takes it up.
            endBegan = Battle.IsArenaActive ? null : allocated;
            App.Draw(list);
            FrameFigures.Present(list);
            lobby.Serve();
            // The waits at the start of the next duel need their answers at once, and nothing
            // calls Serve during them.
            lobby.HoldsCalls = false;
        }
        BusyLobby.RequireAutoForge();
        lobby.Game.Photograph("bench_arena");
        var longSteps = steps.Where(milliseconds => milliseconds > LongStepMilliseconds).ToList();
        // 12 long steps of 1,200 are 1 percent, and 6 waits for the disk are 5 per 1,000 steps. If
        // no duel's end was counted, its figure is NaN, since an average of nothing would throw.
        return [new("arena_step_ms", stepped.Mean.Milliseconds), new("arena_step_bytes", stepped.Mean.Bytes), new("arena_duels", duels),
            new("arena_duel_end_bytes", ending.Count == 0 ? double.NaN : ending.Average()),
            new("arena_long_steps_percent", 100.0 * longSteps.Count / steps.Count),
            new("arena_long_step_share_percent", 100 * longSteps.Sum() / steps.Sum()),
            new("arena_disk_waits_per_1000_steps", 1000.0 * diskWaits / steps.Count)];
    }

    /// <summary>
    /// Asks for the ladder once no other arena request is in flight, and waits for the callback.
    /// Null means that no answer has come yet, so a refusal ends the wait as well and then throws.
    /// </summary>
    private static void LoadArena(BusyLobby lobby)
    {
        bool? loaded = null;
        lobby.Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        lobby.Game.WaitUntil(() => loaded is not null);
        if (loaded != true) throw new InvalidOperationException("The arena's ladder did not load.");
    }

    /// <summary>
    /// A player challenges from the arena's page, which the duel parks and its end shows again; unopened, the page would be
    /// made at the first duel's end instead, a cost that play puts on the click that opens it.
    /// </summary>
    private static void OpenArenaPage(BusyLobby lobby)
    {
        LobbyManager.me!.CallArena(b_preserveOpponents: true);
        // The ticket count showing is taken as the sign that the page is there.
        lobby.Game.WaitUntil(() => lobby.Game.Shows("M_Arena/tx_ticketCount"));
    }

    /// <summary>Closes the last duel's result, if one shows, and waits until the road fights again.</summary>
    private static void ReturnToRoad(BusyLobby lobby)
    {
        var game = lobby.Game;
        game.WaitUntil(() => !Battle.IsArenaActive && !PlayFabManager.me!.IsArenaRequestInFlight, seconds: 20);
        // Before the first duel there is no result to close, so the tap depends on what shows.
        if (game.Shows("MP_ArenaResult/btn_confirm")) game.Tap("MP_ArenaResult/btn_confirm");
        game.WaitUntil(() => Battle.IsRunning && !Battle.IsArenaActive, seconds: 20);
    }

    /// <summary>Challenges the first rival, and waits until the rival fights.</summary>
    private static void StartDuel(BusyLobby lobby)
    {
        var game = lobby.Game;
        // The ladder is asked for again before each duel, and the challenge then goes to its first
        // entry.
        LoadArena(lobby);
        LobbyManager.me!.TryStartArenaChallenge(0);
        // An active arena is not enough: the wait lasts until an enemy can fight, so the lead-in
        // to a duel stays out of the timed frames.
        game.WaitUntil(() => Battle.IsArenaActive && Emberway.Game.Battle.Waves.EnemysManager.me!.targetRoomAllEnemys
            .Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
    }
}
