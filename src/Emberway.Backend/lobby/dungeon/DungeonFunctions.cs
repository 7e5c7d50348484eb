namespace Emberway.Backend.Lobby.Dungeon;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;

/// <summary>
/// The dungeons' five functions. Every answer, a refusal too, carries the whole dungeon state; a repeated operation id or
/// run token gets the first outcome with the current state. Refusals change nothing.
/// </summary>
internal static class DungeonFunctions
{
    [CloudFunction("GetLobbyDungeonData")]
    private static object Get(Call call) => DungeonSnapshot.Of(call, new DungeonOutcome());

    /// <summary>What a run's token adds to the operation id of its begin.</summary>
    private const string RunTokenSuffix = "_run";

    [CloudFunction("BeginLobbyDungeon")]
    private static object Begin(Call call)
    {
        // The settlement takes no token longer than an id: a begin whose token would be longer is refused as a bad id,
        // before it spends a key on a run that only its hour could close.
        if (call.Args.Id("rc_operationId").Length > Arguments.LongestId - RunTokenSuffix.Length)
            throw ScriptException.BadParameter("rc_operationId");
        return PlayerOperation(call, (state, stage) =>
        {
            if (state.run is { } open && !IsExpired(call, open)) return Refusal(DungeonErrors.RunOpen);
            if (stage.Layer != state.HighestCleared(stage.Definition.dungeonType) + 1) return Refusal(DungeonErrors.FloorUnavailable);
            if (!SpendKeys(call, state, stage)) return Refusal(DungeonErrors.KeyShort);

            string token = call.Args.Id("rc_operationId") + RunTokenSuffix;
            state.run = new DungeonRun
            {
                token = token, type = stage.Definition.dungeonType, layer = stage.Layer, openedAt = call.NowSeconds,
            };
            return new DungeonOutcome { runToken = token };
        });
    }

    [CloudFunction("SweepLobbyDungeon")]
    private static object Sweep(Call call) => PlayerOperation(call, (state, stage) =>
    {
        int highest = state.HighestCleared(stage.Definition.dungeonType);
        if (highest == 0 || stage.Layer != highest) return Refusal(DungeonErrors.FloorUnavailable);
        if (!SpendKeys(call, state, stage)) return Refusal(DungeonErrors.KeyShort);
        return Grant(call, state, stage, call.Args.Id("rc_operationId"));
    });

    [CloudFunction("CompleteLobbyDungeon")]
    private static object Complete(Call call) => Settle(call, call.Args.Bool("rc_victory"));

    [CloudFunction("RetreatLobbyDungeon")]
    private static object Retreat(Call call) => Settle(call, victory: false);

    [LoginElement(21)]
    private static object Snapshot(Call call) => DungeonSnapshot.Of(call, new DungeonOutcome(), forLogin: true);

    /// <summary>A begin or a sweep: checked against the floor, then carried out once for its operation id.</summary>
    private static object PlayerOperation(Call call, Func<DungeonState, LobbyDungeonStage, DungeonOutcome> operation)
    {
        int type = call.Args.Int("rc_type"), layer = call.Args.Int("rc_layer");
        string operationId = call.Args.Id("rc_operationId");

        var outcome = call.Once(operationId, () =>
        {
            if (!DungeonRules.IsValidType(type)) return Refusal(DungeonErrors.InvalidType);
            if (DungeonCatalog.Of(call.Tables).FaultOf(type) is { } fault)
            {
                call.Warn(fault);
                return Refusal(DungeonErrors.Unavailable);
            }
            if (!DungeonSnapshot.IsUnlocked(call, type)) return Refusal(DungeonErrors.Locked);
            if (!DungeonCatalog.Of(call.Tables).TryGetStage(type, layer, out var stage)) return Refusal(DungeonErrors.FloorUnavailable);

            var state = call.Section<DungeonState>();
            // A run that has outlived any fight is closed as lost, as the game's recovery would have done.
            CloseIfExpired(call, state);
            var done = operation(state, stage);
            if (done.error == "") state.revision++;
            return done;
        }, accepted: done => done.error == "");
        return DungeonSnapshot.Of(call, outcome);
    }

    /// <summary>
    /// Closes a run by its token. A victory must have cleared every wave and every enemy of the floor that was begun; a loss
    /// of a run that is closed already, or never was, is no news and answers success.
    /// </summary>
    private static object Settle(Call call, bool victory)
    {
        string token = call.Args.Text("rc_runToken", "");
        if (token == "" || token.Length > Arguments.LongestId) return DungeonSnapshot.Of(call, Refusal(DungeonErrors.NoToken));
        if (call.FindReceipt(token) is { } receipt)
        {
            // A run settled as lost, as another device does with one it finds open, was not won: a victory reported after
            // that is refused as for any closed run, rather than answered with the loss as though it were granted.
            var settled = receipt.Outcome<DungeonOutcome>();
            bool lost = settled.receiptId == "";
            return DungeonSnapshot.Of(call, victory && lost ? Refusal(DungeonErrors.RunClosed) : settled);
        }

        // A run past its hour is closed as lost only when another begins: its own settlement may come late from a game that
        // was closed or offline, and the fight that it reports was over long before.
        var state = call.Section<DungeonState>();
        if (state.run is not { } run || run.token != token)
        {
            CloseIfExpired(call, state);
            return DungeonSnapshot.Of(call, victory ? Refusal(DungeonErrors.RunClosed) : new DungeonOutcome { runClosed = true });
        }

        var outcome = new DungeonOutcome { runClosed = true };
        if (victory)
        {
            if (!DungeonCatalog.Of(call.Tables).TryGetStage(run.type, run.layer, out var stage))
                return DungeonSnapshot.Of(call, Refusal(DungeonErrors.Unavailable));
            if (call.Args.Int("rc_completedWaves") != stage.WaveCount || call.Args.Int("rc_killedCount") != stage.TotalEnemyCount)
                return DungeonSnapshot.Of(call, Refusal(DungeonErrors.ResultInvalid));

            state.highestCleared[run.type] = Math.Max(state.HighestCleared(run.type), run.layer);
            outcome = Grant(call, state, stage, token);
            outcome.runClosed = true;
        }
        state.run = null;
        state.revision++;
        call.LeaveReceipt(token, outcome);
        return DungeonSnapshot.Of(call, outcome);
    }

    private static DungeonOutcome Grant(Call call, DungeonState state, LobbyDungeonStage stage, string receiptId)
    {
        var outcome = new DungeonOutcome { receiptId = receiptId };
        foreach (var reward in DungeonRewards.Granted(stage.Definition.dungeonType, stage.Layer, TechResearch.ModifiersOf(call)))
        {
            call.Account.Items.Add(reward.ItemId, reward.Count);
            outcome.grantedRewards.Add(new DungeonGrant { itemId = reward.ItemId, count = reward.Count });
        }
        state.Settle(receiptId);
        return outcome;
    }

    /// <summary>
    /// A begin or sweep that the game made before the day's top-up, and that reaches the server only after it, spends a key
    /// of the day before: the top-up is then what it would have been had the key been spent in time. That key was held
    /// then, so it is spent even when the day's keys have gone since, as on another device.
    /// </summary>
    private static bool SpendKeys(Call call, DungeonState state, LobbyDungeonStage stage)
    {
        var (type, key, cost) = (stage.Definition.dungeonType, stage.Definition.keyItemId, stage.Definition.keyCost);
        int before = state.keysBeforeRefill.GetValueOrDefault(type);
        bool dayBefore = call.Args.Long("rc_revision", long.MaxValue) < state.refillRevision && before >= cost;
        int owed = dayBefore ? TopUp(before - cost) - TopUp(before) : 0;
        int held = call.Account.Items.Count(key);
        if ((long)held + owed < cost) return false;

        // The key is spent before what is owed comes in wherever the balance allows, so that a balance at its bound keeps
        // the owed key rather than losing it to the bound.
        if (held >= cost)
        {
            call.Account.Items.TrySpend(key, cost);
            call.Account.Items.Add(key, owed);
        }
        else
        {
            call.Account.Items.Add(key, owed);
            call.Account.Items.TrySpend(key, cost);
        }
        if (dayBefore) state.keysBeforeRefill[type] = before - cost;
        return true;
    }

    private static int TopUp(int held) => Math.Max(0, DungeonRules.DailyKeys - held);

    private static DungeonOutcome Refusal(string error) => new() { error = error };

    private static bool IsExpired(Call call, DungeonRun run) =>
        call.NowSeconds - run.openedAt >= (long)DungeonRules.RunLifetime.TotalSeconds;

    private static void CloseIfExpired(Call call, DungeonState state)
    {
        if (state.run is not { } run || !IsExpired(call, run)) return;
        state.run = null;
        state.revision++;
    }

    /// <summary>
    /// A run opened after now was opened before the clock was set back: it counts as opened now, so that it lapses an hour
    /// on rather than an hour after the clock has caught up again, and one being played is not cut short. An upkeep, so that
    /// a refused begin does not undo it.
    /// </summary>
    [Upkeep]
    internal static void HoldRunToTheClock(Call call)
    {
        if (call.Section<DungeonState>().run is { } run && run.openedAt > call.NowSeconds) run.openedAt = call.NowSeconds;
    }

    /// <summary>
    /// Tops every dungeon's keys up to the daily number once a UTC+8 day; keys above it are kept. Only a later day tops up:
    /// a clock set back a day and forward again brings no keys.
    /// </summary>
    [Upkeep]
    internal static void Refill(Call call)
    {
        var state = call.Section<DungeonState>();
        if (call.Today <= state.refillDay) return;
        state.refillDay = call.Today;
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
        {
            int key = DungeonRules.KeyItemOf(type), held = call.Account.Items.Count(key);
            state.keysBeforeRefill[type] = held;
            if (held < DungeonRules.DailyKeys) call.Account.Items.Set(key, DungeonRules.DailyKeys);
        }
        state.refillRevision = ++state.revision;
    }

    internal static long NextResetAt(Call call) =>
        new DateTimeOffset(ServerDay.Start(call.Now).AddDays(1), TimeSpan.Zero).ToUnixTimeSeconds();
}
