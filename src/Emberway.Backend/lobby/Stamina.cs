namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;

/// <summary>The account's stamina timer.</summary>
[Section("stamina")]
public sealed class Stamina
{
    /// <summary>The Unix second at which the next point comes; 0 while stamina is at its cap.</summary>
    public long nextPointAt;

    /// <summary>Adds the balance and the timer to a reply, so that the game can count on from there.</summary>
    internal static JsonObject AddTo(JsonObject reply, Call call)
    {
        reply["tili"] = call.Account.Items.Count(ItemIds.Stamina);
        reply[StaminaRecovery.RemainKey] = SecondsLeft(call);
        reply[StaminaRecovery.IntervalKey] = Interval(call);
        return reply;
    }

    /// <summary>Grants what has come due. Call it after spending too, which starts the timer.</summary>
    [Upkeep]
    internal static void CatchUp(Call call)
    {
        var timer = call.Section<Stamina>();
        int before = call.Account.Items.Count(ItemIds.Stamina);
        long wait = timer.nextPointAt == 0 ? StaminaRecovery.IntervalSeconds : timer.nextPointAt - call.NowSeconds;

        var (count, left) = StaminaRecovery.Settle(before, wait);
        if (count != before) call.Account.Items.Set(ItemIds.Stamina, count);
        timer.nextPointAt = left == 0 ? 0 : call.NowSeconds + left;
    }

    [LoginElement(0, "dailyPackage.saveTime." + StaminaRecovery.RemainKey)]
    private static string SecondsLeft(Call call) => Math.Max(0, call.Section<Stamina>().nextPointAt - call.NowSeconds).ToString();

    [LoginElement(0, "dailyPackage.saveTime." + StaminaRecovery.IntervalKey)]
    private static string Interval(Call call) => StaminaRecovery.IntervalSeconds.ToString();
}
