using System.Globalization;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;
using Emberway.Rules.Session;

// Claims tapped before the server's midnight that reach it just after, which are paid as the day before's.
public sealed partial class HostileClientTests
{
    /// <summary>The claims that a day named just after midnight pays as the day before's, the parameter that names it, and its form.</summary>
    private static readonly Dictionary<string, (string Parameter, Func<DateTime, int> Day)> LateClaims = new()
    {
        ["GetDailyPackage"] = ("rc_offeredOn", ServerDay.Number),
        ["GetVipCardDayReward"] = ("rc_claimDay", DateOf),
        ["OverWebGLAddCheBianReward"] = ("rc_claimDay", ServerDay.Number),
        ["OverWebGLAddShortcutReward"] = ("rc_claimDay", ServerDay.Number),
    };

    /// <summary>The server's date as the game writes it, year × 10000 + month × 100 + day.</summary>
    private static int DateOf(DateTime utc) => int.Parse((utc + ServerDay.Offset).ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        CultureInfo.InvariantCulture);

    public static TheoryData<string> LateClaimFunctions => [.. LateClaims.Keys];

    /// <summary>
    /// Just after midnight, a claim of the day before is paid once: the same again is answered alike, its id with another
    /// day is a mismatch, and every trick in the day's place, under its id or a new one, changes nothing once the new day's
    /// claim is taken too.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateClaimFunctions))]
    public void ALateClaimIsPaidOnceAndTakesNoTrick(string function)
    {
        Dictionary<string, string> answered = [];
        foreach (var (before, arguments) in Preludes.GetValueOrDefault(function, []))
            answered[before] = Call(before, Resolved(arguments, answered: answered));
        var dayBefore = Now;
        Now = ServerDay.Start(Now).AddDays(1).AddMinutes(5);
        var (name, day) = LateClaims[function];
        var late = With(With(Resolved(Seeds[function]), "rc_operationId", Json.Write("late")), name,
            Json.Write(day(dayBefore).ToString(CultureInfo.InvariantCulture)));

        string untouched = Document(Player.PlayFabId), first = Call(function, late);
        Assert.False(IsRefusal(first) || Document(Player.PlayFabId) == untouched, $"{function} paid no late claim: {Shorten(first)}");
        List<string> faults = [];
        string paid = Document(Player.PlayFabId);
        if (Outcome(Call(function, late)) != Outcome(first)) faults.Add($"{function}: the late claim again was answered otherwise");
        var today = With(late, name, Json.Write(day(Now).ToString(CultureInfo.InvariantCulture)));
        if (!IsMismatch(Call(function, today))) faults.Add($"{function}: the late claim's id with today was no mismatch");
        if (Document(Player.PlayFabId) != paid) faults.Add($"{function}: the late claim's id with today changed {Changed(paid, Document(Player.PlayFabId))}");
        // The new day's own claim, which the late one left on offer.
        Call(function, With(today, "rc_operationId", Json.Write("today")));

        int fresh = 0;
        foreach (string trick in (string[])[.. Numbers, .. Texts, .. OthersIds.Select(id => Json.Write(id)), late[name]])
        {
            faults.AddRange(Try(function, With(late, name, trick), $"{name}={Shorten(trick)} late"));
            faults.AddRange(Try(function, With(With(late, name, trick), "rc_operationId", Json.Write($"late-{++fresh}")),
                $"{name}={Shorten(trick)} late anew"));
        }
        faults.AddRange(seenFaults.Select(fault => $"{function}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }
}
