namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Session;

/// <summary>The boss fights of the server day that have been paid.</summary>
[Section("bossFight")]
public sealed class BossFightState
{
    public int day;
    public int wins;
}

/// <summary>
/// The chapter's boss, fought from the lobby once the mainline has reached it. Any number of fights may be fought, but only
/// the first wins of a server day pay, by the chapter being played; the game's word on a win is taken, as for an arena duel,
/// and the daily cap bounds what it can earn.
/// </summary>
internal static class BossFightFunctions
{
    private const int PaidWinsPerDay = BossFightRules.PaidWinsPerDay;

    /// <returns>
    /// The wins that still pay today, whether the fight is open yet, and the server's time with the end of its day, after
    /// which a game that runs on reads the new day's wins.
    /// </returns>
    [CloudFunction("GetLobbyBossFight", Housekeeping = true)]
    private static object Get(Call call) => new
    {
        winsLeft = PaidWinsPerDay - Today(call).wins, unlocked = BossFightRules.IsUnlocked(MainlinePosition.Completed(call)),
        serverNow = call.NowSeconds, nextResetAt = ServerDay.EndUnixSeconds(call.Today),
    };

    /// <returns>
    /// What a win paid as "item|count" entries, the wins that still pay today, and the balances of the paid items as they
    /// are now, which the game takes in place of adding the rewards: an answer given again from the receipt, after a lost
    /// one, then cannot pay the game twice. The end of the day that the wins were counted on comes with them: an answer
    /// given again after midnight names the day before, whose count no longer holds.
    /// </returns>
    [CloudFunction("CompleteLobbyBossFight")]
    private static object Complete(Call call)
    {
        bool victory = call.Args.Bool("rc_victory");
        var outcome = call.Once(call.Args.Id("rc_operationId"), () => Settle(call, victory));
        int[] paidItems = [.. outcome.item.Select(entry => int.TryParse(entry.Split('|')[0], out int id) ? id : -1)
            .Where(id => id >= 0)];
        return new
        {
            outcome.ok, outcome.error, outcome.paid, outcome.item, outcome.winsLeft,
            serverNow = call.NowSeconds, nextResetAt = ServerDay.EndUnixSeconds(outcome.day > 0 ? outcome.day : call.Today),
            itemBalances = call.BalancesOf(paidItems),
        };
    }

    /// <summary>A settled fight, as its receipt keeps it.</summary>
    private sealed class Settlement
    {
        public bool ok;
        public string? error;
        public bool paid;
        public string[] item = [];
        public int winsLeft;

        /// <summary>The server day whose wins were counted; none in a receipt kept before it was noted.</summary>
        public int day;
    }

    private static Settlement Settle(Call call, bool victory)
    {
        var state = Today(call);
        if (!BossFightRules.IsUnlocked(MainlinePosition.Completed(call)))
            return new Settlement { error = "boss_locked", winsLeft = PaidWinsPerDay - state.wins, day = state.day };
        var rewards = BossFightRules.WinRewards(PaidChapter(call));
        bool paid = victory && state.wins < PaidWinsPerDay;
        if (paid)
        {
            state.wins++;
            foreach (var (item, count) in rewards) call.Account.Items.Add(item, count);
        }
        string[] items = paid ? [.. rewards.Select(reward => $"{reward.Item}|{reward.Count}")] : [];
        return new Settlement { ok = true, paid = paid, item = items, winsLeft = PaidWinsPerDay - state.wins, day = state.day };
    }

    /// <summary>
    /// The chapter being played, as the game saves it, but no further on than the first stage not yet cleared: the position is
    /// the game's own to save, and a chapter beyond what it has reached would pay for a boss that it never met. Without a
    /// table of levels, that stage lies at most in the chapter after the one cleared.
    /// </summary>
    private static int PaidChapter(Call call)
    {
        var (playing, completed) = (MainlinePosition.Current(call), MainlinePosition.Completed(call));
        int reached = completed.Chapter + 1;
        if (call.Tables.Find<LobbyMainLevelDataClassObject>(MainLevelIndex.MainLevelDataName) is { Count: > 0 })
        {
            var levels = MainLevelIndex.Of(call.Tables).Levels;
            reached = levels.Where(level => !completed.HasReached(new(level.chapter, level.stage)))
                .Select(level => level.chapter).DefaultIfEmpty(levels[^1].chapter).First();
        }
        return Math.Min(playing.Chapter, reached);
    }

    private static BossFightState Today(Call call)
    {
        var state = call.Section<BossFightState>();
        // Only a later day pays three wins more: a clock set back a day and forward again is no new day.
        if (call.Today > state.day) (state.day, state.wins) = (call.Today, 0);
        return state;
    }
}
