namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Tech;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Collections.Tech;
using Emberway.Testing;

/// <summary>The research's videos where videos pay: the server grants only so many a day.</summary>
public sealed class ResearchVideoScenarios : PetScenario
{
    private const int TenHours = 36_000;

    /// <summary>
    /// A video past the day's would be refused by the server with the batch that carries it, and every operation in that
    /// batch with it; the game offers none, and yesterday's count does not hold today.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, TechRules.AdSpeedUpsPerDay)]
    public void TheDaysVideosAreOfferedAndTheOneAfterThemIsRefusedBeforeItShows(int daysAgo, int left)
    {
        Game.Server.Options.AdPaidEdition = true;
        Game.Arrange(call =>
        {
            var tech = call.Section<TechResearch>();
            tech.research = new TechResearchTask
            {
                branchID = "Forge", nodeID = 0, targetLevel = 1, potionCost = 20, durationSeconds = TenHours,
                startUnixSeconds = call.NowSeconds, endUnixSeconds = call.NowSeconds + TenHours,
            };
            tech.adDay = call.Today - daysAgo;
            tech.adSpeedUps = daysAgo == 0 ? TechRules.AdSpeedUpsPerDay - left : TechRules.AdSpeedUpsPerDay;
        });
        Enter();
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        var client = PlayFabManager.me!;
        var answers = new List<(bool, string)>();
        void SpeedUp() => client.Server_AcceleratePersonalTechResearch("Forge", 0, (ok, error) => answers.Add((ok, error)));

        for (int video = 0; video < left; video++)
        {
            SpeedUp();
            videos.End(watched: true);
            Assert.Equal((true, ""), answers[^1]);
        }
        long end = TechTreeProgress.ResearchTask!.endUnixSeconds;
        int answered = answers.Count;
        SpeedUp();
        Assert.Equal([(false, LG.St(TechTreeProgress.AdLimitTerm))], answers[answered..]);
        Assert.Equal(end, TechTreeProgress.ResearchTask!.endUnixSeconds);

        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        var server = Game.OnServer(call => (Tech: call.Section<TechResearch>(), call.Today));
        Assert.Equal((server.Today, TechRules.AdSpeedUpsPerDay), (server.Tech.adDay, server.Tech.adSpeedUps));
        Assert.Equal(end, server.Tech.research!.endUnixSeconds);
        Assert.False(TechTreeProgress.HasAdSpeedUpLeftToday);
    }

    /// <summary>
    /// A video watched with minutes left, whose batch reaches the server only after the research is over by the server's
    /// time, as behind a lost connection, has nothing left to take off: the server passes it over, and the eggs caught
    /// beside it stay, rather than the whole batch being refused and set aside.
    /// </summary>
    [Fact]
    public void AVideoThatReachesTheServerAfterTheResearchIsOverTakesNothingAndSetsNothingAside()
    {
        Game.Server.Options.AdPaidEdition = true;
        Game.Arrange(call => call.Section<TechResearch>().research = new TechResearchTask
        {
            branchID = "Forge", nodeID = 0, targetLevel = 1, potionCost = 20, durationSeconds = TenHours,
            startUnixSeconds = call.NowSeconds - TenHours + 600, endUnixSeconds = call.NowSeconds + 600,
        });
        Enter(captureItems: 500);
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        long end = TechTreeProgress.ResearchTask!.endUnixSeconds;

        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.LoseRequest : Fault.None;
        bool? sped = null;
        PlayFabManager.me!.Server_AcceleratePersonalTechResearch("Forge", 0, (ok, _) => sped = ok);
        videos.End(watched: true);
        Assert.True(sped);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        Game.Run(2);
        Game.ServerClock.Now += TimeSpan.FromMinutes(15);
        Game.Link.Rule = null;

        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 120);
        var server = Game.OnServer(call => call.Section<TechResearch>());
        Assert.Equal((0, end), (server.adSpeedUps, server.research!.endUnixSeconds));
        Assert.Contains(eggs[0].CanInstanceID, ServerPets.cans.Keys);
        Assert.DoesNotContain(Prefs.ListKeys(), key => key.Contains(".Quarantine.", StringComparison.Ordinal));
    }
}
