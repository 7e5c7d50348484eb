namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;

// Values that name what the game has not, where a well-formed call names one of a few: a stage's mode, and the rewards
// of an online reward batch, whole numbers of the table from 1 joined by commas.
public sealed partial class HostileClientTests
{
    /// <summary>Values that no game sends, alone and, in a batch, beside one that it does.</summary>
    public static TheoryData<string, string, string> NamesWhatTheGameHasNot
    {
        get
        {
            TheoryData<string, string, string> cases = [];
            foreach (string ids in (string[])["", " ", ",", "NaN", "1.5", "1e3", "0x10", "0", "-1", "-0", "2147483648", "１", "../1",
                "1' OR '1'='1", "1,NaN", "1,,2", "1,-1", "1,2147483648"])
                cases.Add("ClaimOnlineRewardsBatch", "rc_rewardIDs", ids);
            // The loop mode is 0 and the other modes 1 to 3.
            foreach (string mode in (string[])["-1", "4", "2147483647", "-2147483648"])
                cases.Add("CheckTickets", "rc_modeID", mode);
            return cases;
        }
    }

    /// <summary>
    /// A call that names what the game has not is refused by name and changes nothing, under a new operation id and, where
    /// the function takes none, without one: it is no call that a game makes, so it is not settled as the call of what was
    /// left, which would keep a receipt for it, nor answered as a mode that costs nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamesWhatTheGameHasNot))]
    public void ACallThatNamesWhatTheGameHasNotIsRefusedByName(string function, string parameter, string value)
    {
        // The player brought where the function carries its operation out, and a first one carried out.
        var parameters = Probe(function, [], out string first, out _);
        Assert.False(IsRefusal(first), Shorten(first));
        var tricked = With(parameters, parameter, Json.Write(value));
        Dictionary<string, string>[] calls = OperationOptional.Contains(function)
            ? [tricked, With(tricked, "rc_operationId", Json.Write("what it has not"))]
            : [With(tricked, "rc_operationId", Json.Write("what it has not"))];
        string before = Document(Player.PlayFabId);

        foreach (var call in calls)
        {
            string reply = Call(function, call);
            var error = Json.Parse(reply).Get("Error");
            Assert.True(error.Get("Error").Text() == "InvalidParameter" && error.Get("Message").Text().Contains(parameter,
                StringComparison.Ordinal), $"{Body(function, call)}: {Shorten(reply)}");
        }
        Assert.Equal(before, Document(Player.PlayFabId));
        Assert.Empty(seenFaults);
    }
}
