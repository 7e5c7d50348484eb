namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Rules.Data;
using Emberway.Testing;

// A claim that the backend turns away.
public sealed partial class IdleIncomeScenarios
{
    /// <summary>A claim that the backend turns away goes again after 2 s, then 4 s, or later when the backend asks for more.</summary>
    [Theory]
    [InlineData(Fault.Unavailable, 2)]
    [InlineData(Fault.TooManyRequests, 3)]
    public void ARefusedClaimWaitsAsLongAsTheBackendAsks(Fault fault, double firstWait)
    {
        Game.PassTime(TimeSpan.FromMinutes(10));
        Open();
        Game.Link.FailNext(Claim, fault, times: 2);

        Game.Tap("btn_collect");
        WaitUntilSettled();

        var sends = Game.Link.CallsTo(Claim).Select(call => call.Time).ToList();
        Assert.Equal(3, sends.Count);
        Assert.InRange(sends[1] - sends[0], firstWait, firstWait + 1);
        Assert.InRange(sends[2] - sends[1], 4, 5);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }
}
