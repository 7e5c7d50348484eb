/*
 * Checks that spent stamina returns one point per 1200 seconds, up to 45, across calls in between.
 */
namespace Emberway.Backend.Tests.Lobby;

using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class StaminaTests : BackendTest
{
    /// <summary>
    /// The check costs 5. After 2500 seconds 40 has gained 2 and is 100 seconds into the next
    /// point, so 1100 remain; 95 is above 45 and gains nothing.
    /// </summary>
    [Theory]
    [InlineData(45, 1199, 40, 1)]
    [InlineData(45, 1200, 41, 1200)]
    [InlineData(45, 2500, 42, 1100)]
    [InlineData(45, 1_000_000, 45, 0)]
    [InlineData(100, 5000, 95, 0)]
    public void StaminaComesBackFromTheMomentItIsSpent(int before, int secondsLater, int count, int secondsLeft)
    {
        SetBalance(ItemIds.Stamina, before);
        Invoke("CheckTickets", new { rc_modeID = 0 });

        // A call in between must neither lose nor gain any time.
        var spentAt = Now;
        Now = spentAt.AddSeconds(secondsLater / 3.0);
        LoginElement(0);
        Now = spentAt.AddSeconds(secondsLater);

        var record = Json.Parse(LoginElement(0)).Get("dailyPackage").Get("saveTime");
        Assert.Equal((count, secondsLeft), (Balance(ItemIds.Stamina), record.Get(StaminaRecovery.RemainKey).ToInt(-1)));
    }
}
