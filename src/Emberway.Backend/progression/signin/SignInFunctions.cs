using System.Globalization;

namespace Emberway.Backend.Progression.SignIn;

using Emberway.Backend.Accounts;
using Emberway.Backend.Frame;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.SignIn;
using Emberway.Rules.Store;

/// <summary>How far the account is in the seven-day sign-in.</summary>
[Section("signIn")]
public sealed class SignInState
{
    public int count;

    /// <summary>The UTC+8 day of the last claim; 0 before the first.</summary>
    public int lastClaimDay;

    /// <summary>The operation of the last claim, so that the same request reaching the server again on a later day pays nothing.</summary>
    public string lastOperationId = "";

    /// <summary>
    /// The hash of that claim's parameters, by which its operation id sent with others is refused rather than answered as
    /// paid; empty for a claim kept before it was noted.
    /// </summary>
    public string lastPayloadHash = "";
}

/// <summary>Pays the next day's pack of the seven-day sign-in, once a UTC+8 day, seven times in all.</summary>
internal static class SignInFunctions
{
    /// <summary>The refusal that the game knows.</summary>
    private const string Refused = "0";

    /// <summary>The sign-in that the lobby opens, as the game names it.</summary>
    private const string Line = "0";

    [CloudFunction("GetDailyPackage")]
    private static object GetDailyPackage(Call call)
    {
        var state = call.Section<SignInState>();
        // Older games name no operation.
        string operation = call.Args.Text("rc_operationId", "") == "" ? "" : call.Args.Id("rc_operationId");
        if (call.Args.Text("rc_dataDailyLine") != Line) return Refused;
        // The game sends a claim whose reply was lost again under its operation: it gets what the claim paid, and the
        // balances as they are now, even on a later day.
        if (operation != "" && operation == state.lastOperationId)
        {
            if (state.lastPayloadHash != "" && state.lastPayloadHash != Secrets.Hash(call.Args.Payload))
                throw call.ReusedWithOtherParameters(operation);
            return Rewards(call, state.count - 1) is { } paid ? Reply(call, paid) : Refused;
        }
        // The day that the game names is read whether or not it is open, so that one of the wrong kind is refused by name
        // and not paid as the open day.
        int? claimDay = call.Args.Has("rc_claimDay") ? call.Args.Int("rc_claimDay") : null;
        // The game names the server's day on which it offered the day ("rc_offeredOn"): one tapped before midnight that
        // reaches the server just after it is that day's claim, and the next day opens at once, as it would have.
        int today = call.Today;
        if (state.lastClaimDay < today - 1 && call.ClaimsTheDayBefore((today - 1).ToString(CultureInfo.InvariantCulture), "rc_offeredOn"))
            today--;
        if (!SignInRules.CanClaim(state.count, state.lastClaimDay, today))
            return NotOpenYet(call, state, claimDay) ?? Refused;
        if (Rewards(call, state.count) is not { } rewards) return Refused;

        foreach (var reward in rewards) call.Account.Items.Add(reward.ItemID, reward.Count);
        (state.count, state.lastClaimDay, state.lastOperationId) = (state.count + 1, today, operation);
        state.lastPayloadHash = operation == "" ? "" : Secrets.Hash(call.Args.Payload);
        return Reply(call, rewards);
    }

    /// <summary>
    /// The refusal of a day that is not taken but opens only on a later day (the one after the last claim), when the game
    /// names the day that it claims ("rc_claimDay"): it keeps that day shut without taking it for done, and reckons the
    /// server's day again from its clock. A day taken already, as by another device, and a game that names none, get "0".
    /// </summary>
    private static object? NotOpenYet(Call call, SignInState state, int? claimDay) =>
        claimDay > state.count && state.count < SignInRules.Days
            ? new { openDay = OpenDay(state), serverUnixSeconds = call.NowSeconds }
            : null;

    /// <summary>The UTC+8 day from which the next day may be claimed.</summary>
    private static int OpenDay(SignInState state) => state.lastClaimDay + 1;

    /// <remarks>
    /// "dayNumber" is the UTC+8 day on which the claim was paid: an answer sent again after midnight is of the day before,
    /// whose next day is open already. "count" is the days claimed with it: a game that offered an earlier day, since another
    /// device took that one on a day before, was paid the next, and counts on from there.
    /// </remarks>
    private static object Reply(Call call, List<PackReward> rewards) =>
        new
        {
            item = rewards.Select(reward => new { item = reward.ItemID, count = reward.Count }).ToArray(),
            dayNumber = call.Section<SignInState>().lastClaimDay,
            call.Section<SignInState>().count,
            itemBalances = call.BalancesOf(rewards.Select(reward => reward.ItemID)),
        };

    [LoginElement(0, "dailyPackage.package." + Line)]
    private static object Package(Call call)
    {
        var state = call.Section<SignInState>();
        var data = new Dictionary<string, string> { ["name"] = SignInRules.NameTerm };
        for (int day = 1; day <= SignInRules.Days; day++)
            data[$"day{day}_itemLine"] = SignInRules.DayPackLines[day - 1].ToString(CultureInfo.InvariantCulture);
        return new
        {
            data,
            state.count,
            canGet = SignInRules.CanClaim(state.count, state.lastClaimDay, call.Today) ? SignInRules.Claimable : "false",
            // The game opens the next day itself when the server's midnight passes, but not before this day: a clock set
            // back since the last claim is no new day.
            openDay = OpenDay(state),
        };
    }

    private static List<PackReward>? Rewards(Call call, int claimed)
    {
        if (claimed < 0) return null;
        var packs = call.Tables.Find<PackDataClassObject>(StoreTableNames.Pack)?.Table.Rows ?? [];
        int line = SignInRules.DayPackLines[claimed];
        return line < packs.Length && PackRewards.TryParse(packs[line].id, GfitPackType.no, out var rewards) ? rewards : null;
    }
}
