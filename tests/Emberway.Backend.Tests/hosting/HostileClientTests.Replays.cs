namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Hosting;
using Emberway.Core.Json;

// An operation id used again with other parameters, and calls made until they change nothing more.
public sealed partial class HostileClientTests
{
    /// <summary>An operation id that came before, now with each of the other parameters changed.</summary>
    /// <param name="done">The first call carried the operation out.</param>
    private IEnumerable<string> Replay(string function, Dictionary<string, string> parameters, bool done)
    {
        foreach (string id in parameters.Keys.Where(name => IsOperationId(name) || NamedBy.ContainsKey((function, name))))
        {
            // The operation that the calls before carried out, where there was one: a claim may be made only once.
            // A trick of the right form may have carried an operation out under the same id, with other parameters.
            var first = (done || IsKept(function, parameters, id)) && !IsMismatch(Call(function, parameters))
                ? parameters
                : With(parameters, id, Json.Write($"replay-{function}"));
            // One that changed the account was carried out, wherever it keeps its operation.
            string untouched = Document(Player.PlayFabId);
            Call(function, first);
            bool carriedOut = Document(Player.PlayFabId) != untouched;
            string answer = Call(function, first);
            if (!carriedOut && !(first == parameters && done) && !IsKept(function, first, id))
            {
                output.WriteLine($"{function}: {id} not replayed, as no operation was carried out: {Shorten(answer)}");
                continue;
            }
            List<string> mismatched = [], refusedForThemselves = [], settled = [];
            foreach (string changed in parameters.Keys.Where(name => name != id && !IsOperationId(name)))
            {
                string before = Document(Player.PlayFabId);
                string value = Json.Write(OtherValues.GetValueOrDefault((function, changed)) ?? (first[changed] == Json.Write("0") ? "1" : "0"));
                var another = With(first, changed, value);
                string reply = Call(function, another);
                if (Document(Player.PlayFabId) is var after && after != before)
                    yield return $"{function}: a reused {id} with another {changed} changed {Changed(before, after)}: {Shorten(reply)}";
                else if (IsMismatch(reply))
                    mismatched.Add(changed);
                else if (NamedBy.GetValueOrDefault((function, id)) && Outcome(reply) == Outcome(answer))
                    settled.Add(changed);
                else if (!IsRefusal(reply))
                    yield return $"{function}: a reused {id} with another {changed} was answered, not refused as a mismatch"
                        + (Outcome(reply) == Outcome(answer) ? " (with the first operation's answer)" : "") + $": {Shorten(reply)}";
                // A value that is refused for itself is refused so under a new id too; one that a new id takes is the
                // receipt's to refuse.
                else if (!IsRefusal(Call(function, With(another, id, Json.Write($"replay-{function}-{changed}")))))
                    yield return $"{function}: a reused {id} with another {changed} was refused, but not as a mismatch: {Shorten(reply)}";
                else
                    refusedForThemselves.Add(changed);
            }
            string[] told =
            [
                .. mismatched.Count > 0 ? [$"with another {string.Join(", ", mismatched)} was refused as a mismatch"] : (string[])[],
                .. refusedForThemselves.Count > 0 ? [$"another {string.Join(", ", refusedForThemselves)} is refused under any id"] : (string[])[],
                .. settled.Count > 0 ? [$"with another {string.Join(", ", settled)} was told how it was settled"] : (string[])[],
            ];
            output.WriteLine($"{function}: {id} replayed: {string.Join("; ", told)}");
        }
    }

    /// <summary>
    /// Parameters that name the operation of a function that takes no operation id, and are replayed as one: the token of a
    /// paid order, which delivers once, and the run that the end of a fight closes. A run is settled once, and whatever
    /// comes again under its token is told how it was settled, which changes nothing: that answer stands for a refusal.
    /// </summary>
    private static readonly Dictionary<(string Function, string Parameter), bool> NamedBy = new()
    {
        [("DeliverPurchase", "rc_token")] = false, [("MoneyBuyDiamond", "rc_checkItemArr")] = false,
        [("BuyVIPCard", "rc_checkItemArr")] = false, [("MoneyBuyPack", "rc_checkItemArr")] = false,
        [("CompleteArenaChallenge", "rc_runToken")] = true, [("CompleteLobbyDungeon", "rc_runToken")] = true,
        [("RetreatLobbyDungeon", "rc_runToken")] = true,
    };

    /// <summary>
    /// The delivery of a paid order, whose token is the operation's id. The store's lines deliver an order only once and
    /// answer a delivered one as refused, so the game asks the delivery again.
    /// </summary>
    private static readonly HashSet<string> PaidByToken = ["DeliverPurchase"];

    public static TheoryData<string> Operations =>
        [.. FunctionNames().Where(function => Seeds.ContainsKey(function) && !AdPaidFunctions.Contains(function))];

    /// <summary>
    /// An operation carried out, and the server restarted before the game heard of it: the same request again is answered
    /// as it was and changes nothing, and its id with another payload is refused as before the restart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public async Task AnOperationIsAnsweredAlikeAfterARestart(string function)
    {
        var given = OperationOptional.Contains(function) ? new Dictionary<string, string> { ["rc_operationId"] = Json.Write("first") } : [];
        var parameters = Probe(function, given, out string carriedOut, out bool changed);
        bool byToken = PaidByToken.Contains(function);
        if (!(byToken || parameters.Keys.Any(IsOperationId)) || !changed || IsRefusal(carriedOut))
        {
            output.WriteLine($"{function}: no operation carried out under an id: {Shorten(carriedOut)}");
            return;
        }
        await host!.DisposeAsync();
        host = await BackendHost.StartEmbedded(Options);

        string before = Document(Player.PlayFabId), resent = Call(function, parameters);
        List<string> faults = [];
        if (Outcome(resent) != Outcome(carriedOut))
            faults.Add($"{function}: answered otherwise after a restart: {Shorten(resent)}, first {Shorten(carriedOut)}");
        if (Document(Player.PlayFabId) is var after && after != before)
            faults.Add($"{function}: the request again after a restart changed {Changed(before, after)}");
        if (!byToken) faults.AddRange(Replay(function, parameters, done: true));
        faults.AddRange(seenFaults.Select(fault => $"{function}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
    }

    /// <summary>
    /// Makes the call until it changes nothing more, so that what a trick changes is told from what the call itself does:
    /// a call without an operation id, such as a purchase, is another purchase each time.
    /// </summary>
    private void UseUp(string function, Dictionary<string, string> parameters)
    {
        for (int attempt = 0; attempt < 60; attempt++)
        {
            string before = Document(Player.PlayFabId);
            Call(function, parameters);
            if (Document(Player.PlayFabId) == before) return;
        }
        output.WriteLine($"{function} still changes the account after 60 calls");
    }
}
