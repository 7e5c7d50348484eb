namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Tech;
using Emberway.Core.Json;
using Emberway.Backend.Frame;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Collections.Pets;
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
        var videos = EnterWhereVideosPay(TenHours, (call, tech) =>
        {
            tech.adDay = call.Today - daysAgo;
            tech.adSpeedUps = daysAgo == 0 ? TechRules.AdSpeedUpsPerDay - left : TechRules.AdSpeedUpsPerDay;
        });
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
        var videos = EnterWhereVideosPay(600, captureItems: 500);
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

    /// <summary>
    /// The day's videos watched just before the server's midnight, whose batch reaches it only after, count on the day on
    /// which it takes them: the game offers no seventh then, which the server would refuse with the batch.
    /// </summary>
    [Fact]
    public void VideosStillOnTheirWayAtMidnightCountForTheNewDay()
    {
        var eight = TimeSpan.FromHours(8);
        var local = Game.ServerClock.Now.ToOffset(eight);
        Game.ServerClock.Now = new DateTimeOffset(local.Date.AddDays(1), eight).AddSeconds(-120);
        var videos = EnterWhereVideosPay(TenHours);
        var client = PlayFabManager.me!;
        var answers = new List<(bool, string)>();
        void SpeedUp() => client.Server_AcceleratePersonalTechResearch("Forge", 0, (ok, error) => answers.Add((ok, error)));

        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.LoseRequest : Fault.None;
        for (int video = 0; video < TechRules.AdSpeedUpsPerDay; video++)
        {
            SpeedUp();
            videos.End(watched: true);
        }
        Game.Run(180);
        Game.ServerClock.Now += TimeSpan.FromSeconds(180);
        SpeedUp();
        Assert.Equal((false, LG.St(TechTreeProgress.AdLimitTerm)), answers[^1]);
        Assert.All(answers[..^1], answer => Assert.Equal((true, ""), answer));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 120);
        var server = Game.OnServer(call => (Tech: call.Section<TechResearch>(), call.Today));
        Assert.Equal((server.Today, TechRules.AdSpeedUpsPerDay), (server.Tech.adDay, server.Tech.adSpeedUps));
        Assert.DoesNotContain(Prefs.ListKeys(), key => key.Contains(".Quarantine.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both devices of one account speed the same research up with a video, under the same operation's number, and the other
    /// one's reaches the server first. This device's video is no resend of it, though both would take the same half hour off
    /// the same end: it goes again after it, and the research ends two videos sooner, as this device then shows.
    /// </summary>
    [Fact]
    public void VideosWatchedOnBothDevicesUnderOneNumberBothCount()
    {
        var videos = EnterWhereVideosPay(TenHours);
        long end = TechTreeProgress.ResearchTask!.endUnixSeconds;
        // The other device, on the same state, builds its speed-up as this one does.
        Assert.True(TechTreeProgress.TryBuildLocalOperation(PetCollectionOperationType.AccelerateResearchAD, "Forge", 0,
            out var theirs, out string error), error);
        theirs!.trainingCycle = SkillTrainingProgress.CountingCycle;
        var made = OtherDeviceSendsFirst(theirs);
        Game.AllowError("[PetCollection]");

        bool? sped = null;
        PlayFabManager.me!.Server_AcceleratePersonalTechResearch("Forge", 0, (ok, _) => sped = ok);
        videos.End(watched: true);
        Assert.True(sped);
        Game.WaitUntil(() => made() && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 120);

        var server = Game.OnServer(call => call.Section<TechResearch>());
        Assert.Equal((2, end - 2 * TechRules.AdSpeedUpSeconds), (server.adSpeedUps, server.research!.endUnixSeconds));
        Assert.Equal(server.research.endUnixSeconds, TechTreeProgress.ResearchTask!.endUnixSeconds);
        // Every other operation is written as before, so the digests that the server kept of them still match.
        Assert.DoesNotContain(nameof(PetCollectionPendingOperation.videoNonce), Json.Write(new PetCollectionPendingOperation()));
    }

    /// <summary>
    /// In the edition that videos pay, with the first forge node's research of ten hours running on the server and that
    /// many seconds left of it.
    /// </summary>
    private TestVideos EnterWhereVideosPay(long secondsLeft, Action<Call, TechResearch>? arrange = null, int captureItems = 0)
    {
        Game.Server.Options.AdPaidEdition = true;
        Game.Arrange(call =>
        {
            var tech = call.Section<TechResearch>();
            tech.research = new TechResearchTask
            {
                branchID = "Forge", nodeID = 0, targetLevel = 1, potionCost = 20, durationSeconds = TenHours,
                startUnixSeconds = call.NowSeconds + secondsLeft - TenHours, endUnixSeconds = call.NowSeconds + secondsLeft,
            };
            arrange?.Invoke(call, tech);
        });
        Enter(captureItems);
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        return videos;
    }
}
