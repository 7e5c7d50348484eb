namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;

// A batch of claims that names what is no id of the table: the game sends whole numbers from 1, joined by commas.
public sealed partial class HostileClientTests
{
    /// <summary>Reward ids that no game sends, alone and beside one that it does.</summary>
    public static TheoryData<string> NoRewardIDs =>
    [
        "", " ", ",", "NaN", "1.5", "1e3", "0x10", "0", "-1", "-0", "2147483648", "１", "../1", "1' OR '1'='1", "1,NaN", "1,,2",
        "1,-1", "1,2147483648",
    ];

    /// <summary>
    /// An online reward batch under a new operation id that names what is no reward id is refused by name, and leaves no
    /// receipt: settled as the batch of the ids that were left, it would be answered as a claim that the player made.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoRewardIDs))]
    public void AnOnlineRewardBatchThatNamesNoRewardIDIsRefusedByName(string ids)
    {
        // The minutes online that the first reward needs, and a first claim carried out.
        var parameters = Probe("ClaimOnlineRewardsBatch", [], out string first, out _);
        Assert.False(IsRefusal(first), Shorten(first));
        string before = Document(Player.PlayFabId);

        string reply = Call("ClaimOnlineRewardsBatch",
            With(With(parameters, "rc_rewardIDs", Json.Write(ids)), "rc_operationId", Json.Write("no reward")));

        var error = Json.Parse(reply).Get("Error");
        Assert.True(error.Get("Error").Text() == "InvalidParameter" && error.Get("Message").Text().Contains("rc_rewardIDs",
            StringComparison.Ordinal), Shorten(reply));
        Assert.Equal(before, Document(Player.PlayFabId));
        Assert.Empty(seenFaults);
    }
}
