namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Tech;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;

/// <summary>
/// The research and hatch timers run on the server's clock: a device's clock hours ahead neither ends them early nor holds
/// them back, and once the server's clock is set back, the game's timers follow it from its next reply.
/// </summary>
public sealed class CollectionClockScenarios : PetScenario
{
    private long ServerNow => Game.ServerClock.Now.ToUnixTimeSeconds();

    [Fact]
    public void ResearchAndHatchTimersRunOnTheServersClockOnADeviceHoursAhead()
    {
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(3);
        Enter(captureItems: 500);
        StartTheFirstForgeResearch();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs[0].CanInstanceID;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations);
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && !TechTreeProgress.IsProvisionalStart, 30);

        long ServerResearchLeft() => Game.OnServer(call => call.Section<TechResearch>().research!.endUnixSeconds) - ServerNow;
        long ServerHatchLeft() => ServerPets.cans[egg].hatchEndUnixSeconds - ServerNow;
        long GameHatchLeft() => PetCollectionProgress.OwnedCans[egg].hatchEndUnixSeconds - PetCollectionProgress.GetServerUnixSeconds();
        Assert.InRange(ServerResearchLeft(), 60, TechTreeProgress.ResearchTask!.durationSeconds);
        Assert.InRange(ServerHatchLeft(), 60, 24 * 3600);
        Assert.InRange(TechTreeProgress.RemainingResearchSeconds - ServerResearchLeft(), -2, 2);
        Assert.InRange(GameHatchLeft() - ServerHatchLeft(), -2, 2);

        // The server's clock is set back ten minutes: the timers end ten minutes later on the server, and on the game as
        // soon as a reply has told it the time.
        (long research, long hatch) = (ServerResearchLeft(), ServerHatchLeft());
        Game.ServerClock.Now -= TimeSpan.FromMinutes(10);
        Assert.Equal((research + 600, hatch + 600), (ServerResearchLeft(), ServerHatchLeft()));
        CatchAnotherEgg();
        Assert.InRange(TechTreeProgress.RemainingResearchSeconds - ServerResearchLeft(), -2, 2);
        Assert.InRange(GameHatchLeft() - ServerHatchLeft(), -2, 2);
    }

    /// <summary>Another catch goes up in the journal, and its reply tells the server's time.</summary>
    private void CatchAnotherEgg()
    {
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        Game.Run(1);
    }
}
