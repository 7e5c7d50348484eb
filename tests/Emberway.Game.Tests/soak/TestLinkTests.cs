namespace Emberway.Game.Tests.Soak;

using System.Text;
using Emberway.Engine.Platform;
using Emberway.Rules.Platform;
using Emberway.Testing;

/// <summary>What the soak's link does to a request, as the game and the server see it.</summary>
public sealed class TestLinkTests : GameTest
{
    /// <summary>
    /// A repeated request reaches the server twice; one that found the server down was refused at its connection, and comes
    /// no more once the server is back: a claim that the game gave up so cannot be granted behind its back.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void ARepeatedRequestReachesTheServerAgainOnlyIfItReachedItFirst(bool serverUp, int deliveries)
    {
        Game.StartServer();
        if (!serverUp) Game.StopServer();
        int delivered = 0;
        Game.Link.Delivering += _ => delivered++;
        Game.Link.FailNext("ClaimFirstPayForgeReward", Fault.Repeat);
        var call = new HttpCall("POST", "http://localhost" + Wire.CallPath + "ExecuteCloudScript")
        {
            Body = Encoding.UTF8.GetBytes("""{"FunctionName":"ClaimFirstPayForgeReward","FunctionParameter":{}}"""),
        };
        Game.Link.Send(call);
        Assert.Equal(serverUp ? 1 : 0, delivered);

        Game.StartServer();
        Game.Link.Pump(Game.Link.LongestDelay + 1);
        Assert.Equal(deliveries, delivered);
    }
}
