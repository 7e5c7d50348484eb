namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;

// What JSON carries at its edges, inside a call that is well formed otherwise: records sent as texts with a key twice, and
// whole numbers written so that a double holds them only roughly.
public sealed partial class HostileClientTests
{
    /// <summary>
    /// A record that a function reads from a text of its parameters, with one of its keys twice, at its top or deeper in: the
    /// body itself is refused for a key twice, and so is such a record, by name, changing nothing, rather than read as the
    /// last of its values. The same record with each key once comes first, to show that the call would be carried out; the
    /// other account is served on.
    /// </summary>
    [Fact]
    public void ARecordSentAsATextWithAKeyTwiceIsRefusedAndChangesNothing()
    {
        const string NoOperations = "{\"operations\":[]}";
        (string Function, string Parameter, string Once, string Twice)[] records =
        [
            ("ForgeSync", "rc_operations", NoOperations, "{\"operations\":[{\"opSeq\":1}],\"operations\":[]}"),
            ("ForgeSync", "rc_operations", NoOperations,
                "{\"operations\":[],\"autoSettings\":{\"changeId\":\"a\",\"changeId\":\"b\"}}"),
            ("SyncSkillCollection", "rc_operations", NoOperations, "{\"operations\":[{\"opSeq\":1}],\"operations\":[]}"),
            ("SyncPetCollection", "rc_operations", NoOperations, "{\"operations\":[{\"opSeq\":1}],\"operations\":[]}"),
        ];
        List<string> faults = [];
        int next = 0;
        // Each call under an operation id of its own, with the revision that the one before left.
        Dictionary<string, string> Sent(string function, string parameter, string record) =>
            With(With(Resolved(Seeds[function]), "rc_operationId", Json.Write($"twice-{++next}")), parameter, Json.Write(record));
        foreach (var (function, parameter, once, twice) in records)
        {
            string truth = Call(function, Sent(function, parameter, once));
            if (IsRefusal(truth)) faults.Add($"{function} refused the record with each key once: {Shorten(truth)}");

            string before = Document(Player.PlayFabId);
            string reply = Call(function, Sent(function, parameter, twice));
            if (!IsRefusal(reply)) faults.Add($"{function} took {twice}: {Shorten(reply)}");
            if (Document(Player.PlayFabId) is var after && after != before)
                faults.Add($"{function} with {twice} changed {Changed(before, after)}");
        }
        // The server serves the other account on, as before.
        if (Call("GetUserItems", [], other.SessionTicket) is var served && IsRefusal(served))
            faults.Add($"the other account was refused after the tricks: {Shorten(served)}");
        faults.AddRange(seenFaults);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Whole numbers past 2^53, which a double holds only roughly, in each form in which JSON writes them: each is read as the
    /// number written, not as its neighbour, so that a report's number stands as it was sent. One that is whole only once a
    /// double has rounded it is no whole number, and is refused by name.
    /// </summary>
    [Theory]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("9007199254740993.0", "9007199254740993")]
    [InlineData("9.007199254740993e15", "9007199254740993")]
    [InlineData("\"9007199254740993\"", "9007199254740993")]
    [InlineData("9007199254740993.5", "")]
    [InlineData("1.0000000000000001", "")]
    public void AWholeNumberIsReadAsWrittenAndOneWholeOnlyInADoubleIsRefused(string written, string read)
    {
        var parameters = With(Resolved(Seeds["SetOnlineRewardTracking"]), "rc_operationId", Json.Write("past a double"));
        string before = Document(Player.PlayFabId);
        string reply = Call("SetOnlineRewardTracking", With(parameters, "rc_reportSeq", written));
        string after = Document(Player.PlayFabId);
        if (read == "")
        {
            string refusal = Json.Parse(reply).Get("Error").Get("Message").Text();
            Assert.True(refusal.Contains("rc_reportSeq", StringComparison.Ordinal), reply);
            Assert.Equal(before, after);
        }
        else
        {
            Assert.False(IsRefusal(reply), reply);
            Assert.Contains($"\"reportSeq\":{read}", after, StringComparison.Ordinal);
        }
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>The sections that differ.</summary>
    private static string Changed(string before, string after) =>
        string.Join(", ", after.Split('\n').Except(before.Split('\n')).Select(section => Shorten(section)));

    private static string Shorten(string text, int longest = 300) => text.Length > longest ? text[..longest] : text;
}
