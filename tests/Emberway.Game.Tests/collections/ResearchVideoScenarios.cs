namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Tech;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Collections.Tech;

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
}
