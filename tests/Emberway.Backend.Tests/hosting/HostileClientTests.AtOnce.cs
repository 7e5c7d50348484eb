using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Platform;

// Every kind of call fired on many connections at the same instant for one account: under one operation id, and under
// many that together ask for more than the account holds or the day allows.
public sealed partial class HostileClientTests
{
    /// <summary>How many connections send at once.</summary>
    private const int AtOnce = 24;

    /// <summary>
    /// Every function, sent on many connections at once under one operation id: each send is answered as a success or a
    /// refusal that the game knows, never a failure inside; a function that kept the operation answers every send alike and
    /// does nothing more for it; and the gold that the account holds moved by what it gained and spent, no more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryFunctionSentAtOnceUnderOneIdIsAnsweredAsOneOperation(string function)
    {
        Dictionary<string, string> answered = [];
        foreach (var (prelude, arguments) in Preludes.GetValueOrDefault(function, []))
            answered[prelude] = Call(prelude, Resolved(arguments, answered: answered));
        if (Arrangements.TryGetValue(function, out var arrange)) host!.Server.WithAccount(Player.PlayFabId, arrange);
        Now += TimeBefore.GetValueOrDefault(function);
        var parameters = Resolved(Seeds[function], answered: answered);
        foreach (string id in (string[])["rc_operationId", "rc_requestID"]) parameters[id] = Json.Write("at once");
        var before = GoldLedger(Player.PlayFabId);

        var replies = Together(AtOnce, _ => Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(Body(function, parameters)),
            Player.SessionTicket));
        List<string> faults = [.. replies.Select(reply => Unclear(function, reply)).OfType<string>().Distinct()];
        faults.AddRange(LedgerFaults(function, before, GoldLedger(Player.PlayFabId)));
        if (IsKept(function, parameters, "rc_operationId") || IsKept(function, parameters, "rc_requestID"))
        {
            var outcomes = replies.Select(reply => Outcome(reply.Text)).Distinct().ToList();
            if (outcomes.Count != 1)
                faults.Add($"{function} answered one operation otherwise: "
                    + string.Join('\n', outcomes.Select(outcome => Shorten(outcome))));
            string settled = Document(Player.PlayFabId);
            string again = Call(function, parameters);
            if (Document(Player.PlayFabId) is var after && after != settled)
                faults.Add($"{function}: the operation again changed {Changed(settled, after)}");
            if (outcomes.Count == 1 && Outcome(again) != outcomes[0])
                faults.Add($"{function}: the operation again was answered otherwise: {Shorten(again)}");
        }
        else
        {
            var answers = replies.Select(reply => Shorten(Outcome(reply.Text), 150)).Distinct().ToList();
            output.WriteLine($"{function}: keeps no operation under an id; {replies.Count(reply => !IsRefusal(reply.Text))} of "
                + $"{AtOnce} carried out; {answers.Count} answers: {string.Join(" | ", answers.Take(3))}");
        }
        faults.AddRange(seenFaults.Select(fault => $"{function}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Calls that spend a currency or a day's allowance, each under an operation id of its own, with enough of them to ask
    /// for more than the account holds or the day allows: the item that the call spends or pays, and how much of it the
    /// account holds at the start (the boxes are those that their arrangement gives).
    /// </summary>
    public static TheoryData<string, int, int> Spends => new()
    {
        // A row of the diamond shop, bought with diamonds enough for a few.
        { "BuyDiamondStoreItem", ItemIds.Diamond, 500 },
        // The hero's levels, raised with gold enough for some steps.
        { "ChangeMainRoleLevels", ItemIds.Gold, 3000 },
        // A room of the camp, raised with gold enough for a few levels.
        { "UpgradeCampRoom", ItemIds.Gold, 5000 },
        // Attributes raised with green diamonds.
        { "UpgradeDiaAttUpBatch", ItemIds.GreenDiamond, 50 },
        // A box whose videos the day limits.
        { "BuyADBox", ItemIds.Gold, 0 },
        // The idle income's video claim, which the day limits.
        { "GetAutoItemAD", ItemIds.Gold, 0 },
        // The challenge's runs of the day.
        { "MinusModeCount", ItemIds.Gold, 0 },
        // The dungeon's keys.
        { "SweepLobbyDungeon", DungeonRules.KeyItemOf(1), 2 },
        // The arena's tickets: one run at a time, each begun under its own id.
        { "BeginArenaChallenge", ItemIds.ArenaTicket, 5 },
        // Gold that the game reports spent, more than the account holds (the seeds' report is a gain).
        { "UpLoadCoins", ItemIds.Gold, 35 },
        // Boxes opened, more than are held.
        { "OpenBox", FirstBox, 0 },
    };

    /// <summary>
    /// Many operations of one kind at once, which together ask for more than the account holds or the day allows: the
    /// account ends as another ends that sent them one after another, with as many carried out and as much spent, nothing
    /// below zero and nothing failed inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spends))]
    public void OperationsAtOnceSpendNoMoreThanTheSameOneAfterAnother(string function, int item, int held)
    {
        string Arranged(SessionResult guest)
        {
            host!.Server.WithAccount(guest.PlayFabId, call =>
            {
                foreach (int currency in (int[])[ItemIds.Gold, ItemIds.Diamond, ItemIds.Hammer, ItemIds.GreenDiamond])
                    call.Account.Items.Set(currency, 1_000_000);
                MainLevelIndex.Of(call.Tables).TryGetLevel(5, 10, out var level);
                var mainline = call.Section<MainlineRecord>();
                (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.highestCompletedLevelID) =
                    (5, 10, level.levelID);
            });
            Call("GetUserItems", new() { ["itemType"] = Json.Write("all") }, guest.SessionTicket);
            Dictionary<string, string> answered = [];
            foreach (var (prelude, arguments) in Preludes.GetValueOrDefault(function, []))
                answered[prelude] = Call(prelude, Resolved(arguments, guest.SessionTicket, answered), guest.SessionTicket);
            host.Server.WithAccount(guest.PlayFabId, call =>
            {
                if (Arrangements.TryGetValue(function, out var arrange)) arrange(call);
                if (function != "OpenBox") call.Account.Items.Set(item, held);
            });
            var parameters = Resolved(Seeds[function], guest.SessionTicket, answered);
            if (function == "UpLoadCoins") parameters["rc_coinArr"] = Json.Write($"['{ItemIds.Gold}|-10']");
            return Body(function, parameters);
        }
        string Sent(string body, int operation) => body[..^2] + (body.EndsWith("{}}", StringComparison.Ordinal) ? "" : ",")
            + $"\"rc_operationId\":\"spend {operation}\"}}}}";

        var (atOnce, oneByOne) =
            (Json.Read<SessionResult>(Login("guest at once").Text), Json.Read<SessionResult>(Login("guest one by one").Text));
        var (body, serialBody) = (Arranged(atOnce), Arranged(oneByOne));
        var (before, serialBefore) = (Counts(atOnce.PlayFabId), Counts(oneByOne.PlayFabId));
        var (ledger, serialLedger) = (GoldLedger(atOnce.PlayFabId), GoldLedger(oneByOne.PlayFabId));

        var replies = Together(AtOnce, send =>
            Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(Sent(body, send)), atOnce.SessionTicket));
        var serial = Enumerable.Range(0, AtOnce).Select(send =>
            Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(Sent(serialBody, send)), oneByOne.SessionTicket)).ToList();

        List<string> faults = [.. replies.Concat(serial).Select(reply => Unclear(function, reply)).OfType<string>().Distinct()];
        faults.AddRange(LedgerFaults(function, ledger, GoldLedger(atOnce.PlayFabId)));
        faults.AddRange(LedgerFaults(function, serialLedger, GoldLedger(oneByOne.PlayFabId)));
        var (carried, serialCarried) =
            (replies.Count(reply => CarriedOut(reply.Text)), serial.Count(reply => CarriedOut(reply.Text)));
        var (gains, serialGains) = (Gains(before, Counts(atOnce.PlayFabId)), Gains(serialBefore, Counts(oneByOne.PlayFabId)));
        // What a box holds is drawn by chance, which differs with the order of the calls: only the boxes are compared.
        if (function == "OpenBox")
            (gains, serialGains) = (OnlyOf(gains, item), OnlyOf(serialGains, item));
        if (carried != serialCarried || !gains.SequenceEqual(serialGains))
            faults.Add($"{function} at once carried out {carried} and moved {string.Join(", ", gains)}; "
                + $"one by one {serialCarried} and {string.Join(", ", serialGains)}");
        output.WriteLine($"{function}: {serialCarried} of {AtOnce} carried out, moving {string.Join(", ", serialGains)}");
        faults.AddRange(seenFaults.Select(fault => $"{function}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private static List<(int Item, int Gain)> OnlyOf(List<(int Item, int Gain)> gains, int item) =>
        [.. gains.Where(gain => gain.Item == item)];

    /// <summary>Sends that start at the same instant, on threads of their own that do not hold the server's pool.</summary>
    private static List<T> Together<T>(int count, Func<int, T> send)
    {
        using var start = new Barrier(count);
        var results = new T[count];
        var threads = Enumerable.Range(0, count).Select(index => new Thread(() =>
        {
            start.SignalAndWait();
            results[index] = send(index);
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());
        return [.. results];
    }

    /// <summary>A reply that is neither a refusal nor the null of one.</summary>
    private static bool CarriedOut(string reply) => !IsRefusal(reply) && Json.Parse(reply).Get("FunctionResult") is not null;

    /// <summary>What is wrong with a reply that is neither an answer nor a refusal that the game knows, or null.</summary>
    private static string? Unclear(string function, (int Status, string Text) reply)
    {
        if (reply.Status != 200) return $"{function}: status {reply.Status}: {Shorten(reply.Text)}";
        string error = Json.TryParse(reply.Text).Get("Error").Get("Error").Text();
        return error is "ScriptFailure" or "InternalServerError" ? $"{function}: failed inside: {Shorten(reply.Text)}" : null;
    }

    /// <summary>The account's gold, and all that it ever gained and spent of it.</summary>
    private (long Count, long Gained, long Spent) GoldLedger(string account) => host!.Server.WithAccount(account, call =>
        ((long)call.Account.Items.Count(ItemIds.Gold), call.Account.Items.Gained(ItemIds.Gold),
            call.Account.Items.Spent(ItemIds.Gold)));

    /// <summary>A balance of gold that moved otherwise than by what the account gained and spent of it.</summary>
    private static IEnumerable<string> LedgerFaults(
        string function, (long Count, long Gained, long Spent) before, (long Count, long Gained, long Spent) after)
    {
        long moved = after.Count - before.Count, counted = after.Gained - before.Gained - (after.Spent - before.Spent);
        if (moved != counted) yield return $"{function}: gold moved by {moved}, but its gains and spends by {counted}";
    }
}
