namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;

// An operation id used again with other parameters, and calls made until they change nothing more.
public sealed partial class HostileClientTests
{
    /// <summary>An operation id that came before, now with each of the other parameters changed.</summary>
    /// <param name="done">The first call carried the operation out.</param>
    private IEnumerable<string> Replay(string function, Dictionary<string, string> parameters, bool done)
    {
        foreach (string id in parameters.Keys.Where(IsOperationId))
        {
            // The operation that the calls before carried out, where there was one: a claim may be made only once.
            // A trick of the right form may have carried an operation out under the same id, with other parameters.
            var first = (done || IsKept(function, parameters)) && !IsMismatch(Call(function, parameters))
                ? parameters
                : With(parameters, id, Json.Write($"replay-{function}"));
            // One that changed the account was carried out, wherever it keeps its operation.
            string untouched = Document(Player.PlayFabId);
            Call(function, first);
            bool carriedOut = Document(Player.PlayFabId) != untouched;
            string answer = Call(function, first);
            if (!carriedOut && !(first == parameters && done) && !IsKept(function, first))
            {
                output.WriteLine($"{function}: {id} not replayed, as no operation was carried out: {Shorten(answer)}");
                continue;
            }
            List<string> mismatched = [], refusedForThemselves = [];
            foreach (string changed in parameters.Keys.Where(name => !IsOperationId(name)))
            {
                string before = Document(Player.PlayFabId);
                string value = Json.Write(OtherValues.GetValueOrDefault((function, changed)) ?? (first[changed] == Json.Write("0") ? "1" : "0"));
                var another = With(first, changed, value);
                string reply = Call(function, another);
                if (Document(Player.PlayFabId) is var after && after != before)
                    yield return $"{function}: a reused {id} with another {changed} changed {Changed(before, after)}: {Shorten(reply)}";
                else if (IsMismatch(reply))
                    mismatched.Add(changed);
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
            ];
            output.WriteLine($"{function}: {id} replayed: {string.Join("; ", told)}");
        }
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
