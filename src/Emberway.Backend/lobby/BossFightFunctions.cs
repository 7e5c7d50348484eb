namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;

/// <summary>The boss fights of the server day that have been paid.</summary>
[Section("bossFight")]
public sealed class BossFightState
{
    public int day;
    public int wins;
}

/// <summary>
/// The chapter's boss, fought from the lobby. Any number of fights may be fought, but only the first wins of a server day
/// pay; the game's word on a win is taken, as for an arena duel, and the daily cap bounds what it can earn.
/// </summary>
internal static class BossFightFunctions
{
    public const int PaidWinsPerDay = 3;

    public static readonly (int Item, int Count)[] WinRewards = [(ItemIds.Gold, 3000), (ItemIds.Hammer, 10)];

    /// <returns>The wins that still pay today.</returns>
    [CloudFunction("GetLobbyBossFight", Housekeeping = true)]
    private static object Get(Call call) => new { winsLeft = PaidWinsPerDay - Today(call).wins };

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
        bool paid = victory && state.wins < PaidWinsPerDay;
        if (paid)
        {
            state.wins++;
            foreach (var (item, count) in WinRewards) call.Account.Items.Add(item, count);
        }
        string[] items = paid ? [.. WinRewards.Select(reward => $"{reward.Item}|{reward.Count}")] : [];
        return new { ok = true, paid, item = items, winsLeft = PaidWinsPerDay - state.wins };
    }

    private static BossFightState Today(Call call)
    {
        var state = call.Section<BossFightState>();
        if (state.day != call.Today) (state.day, state.wins) = (call.Today, 0);
        return state;
    }
}
