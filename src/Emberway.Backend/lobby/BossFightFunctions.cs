namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;
using Emberway.Rules.Lobby;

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

    /// <returns>The wins that still pay today, and whether the fight is open yet.</returns>
    [CloudFunction("GetLobbyBossFight", Housekeeping = true)]
    private static object Get(Call call) =>
        new { winsLeft = PaidWinsPerDay - Today(call).wins, unlocked = BossFightRules.IsUnlocked(MainlinePosition.Completed(call)) };

    /// <returns>What a win paid as "item|count" entries, and the wins that still pay today.</returns>
    [CloudFunction("CompleteLobbyBossFight")]
    private static object Complete(Call call)
    {
        bool victory = call.Args.Bool("rc_victory");
        return call.Once(call.Args.Id("rc_operationId"), () => Settle(call, victory));
    }

    private static object Settle(Call call, bool victory)
    {
        var state = Today(call);
        if (!BossFightRules.IsUnlocked(MainlinePosition.Completed(call)))
            return new { ok = false, error = "boss_locked", paid = false, item = Array.Empty<string>(), winsLeft = PaidWinsPerDay - state.wins };
        var rewards = BossFightRules.WinRewards(MainlinePosition.Current(call).Chapter);
        bool paid = victory && state.wins < PaidWinsPerDay;
        if (paid)
        {
            state.wins++;
            foreach (var (item, count) in rewards) call.Account.Items.Add(item, count);
        }
        string[] items = paid ? [.. rewards.Select(reward => $"{reward.Item}|{reward.Count}")] : [];
        return new { ok = true, paid, item = items, winsLeft = PaidWinsPerDay - state.wins };
    }

    private static BossFightState Today(Call call)
    {
        var state = call.Section<BossFightState>();
        if (state.day != call.Today) (state.day, state.wins) = (call.Today, 0);
        return state;
    }
}
