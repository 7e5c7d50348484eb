namespace Emberway.Backend.Tests.Lobby;

using Emberway.Core.Json;
using Emberway.Rules.Data;

public class BossFightFunctionTests : BackendTest
{
    private JsonNode? Complete(bool victory, string id) => Invoke("CompleteLobbyBossFight", new { rc_victory = victory, rc_operationId = id });

    [Fact]
    public void ThreeWinsADayPayOnceEachAndALossOrAResendPaysNothing()
    {
        long gold = Balance(ItemIds.Gold);
        Assert.Equal(3, Complete(false, "a0").Get("winsLeft").ToInt());
        Assert.Equal(["1|3000", "2|10"], Complete(true, "a1").Get("item").Items().Select(entry => entry.Text()));
        Complete(true, "a1");
        Complete(true, "a2");
        var third = Complete(true, "a3");
        Assert.Equal((0, true), (third.Get("winsLeft").ToInt(), third.Get("paid").ToBool()));
        Assert.False(Complete(true, "a4").Get("paid").ToBool());
        Assert.Equal(gold + 9000, Balance(ItemIds.Gold));

        Now += TimeSpan.FromDays(1);
        Assert.Equal(3, Invoke("GetLobbyBossFight", new { }).Get("winsLeft").ToInt());
    }
}
