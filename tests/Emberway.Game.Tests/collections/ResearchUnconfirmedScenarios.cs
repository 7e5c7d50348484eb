namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session.Sdk;

/// <summary>A research begun on the device whose start the server has not confirmed yet.</summary>
public sealed class ResearchUnconfirmedScenarios : PetScenario
{
    /// <summary>
    /// Cut off from the server, the device's timer of a research runs out before the server has heard of its start. It
    /// cannot be collected yet: the line's finish and the card's collect then both say that it waits for the server, rather
    /// than one that it is done and to collect it, and the other that it is not finished, and neither spends anything.
    /// Where videos pay, the finish shows no video, which could take nothing off a research with no time left.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResearchWhoseTimeRanOutBeforeTheServerConfirmedItsStartSaysItWaitsForTheServer(bool videosPay)
    {
        Game.Server.Options.AdPaidEdition = videosPay;
        Enter(diamonds: 100);
        if (videosPay)
        {
            StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
            ADManager.adSetting = new TestVideos();
        }
        Game.StopServer();
        var node = StartTheFirstForgeResearch();
        Assert.True(TechTreeProgress.IsProvisionalStart);
        Game.PassTime(TimeSpan.FromSeconds(TechTreeProgress.ResearchTask!.durationSeconds + 5));
        Assert.Equal(0, TechTreeProgress.RemainingResearchSeconds);
        Assert.True(TechTreeProgress.IsProvisionalStart);

        Game.Tap("btn_out_skills");
        Game.Run(0.4);
        Game.Tap("tab_tech");
        Game.WaitUntil(() => Game.Shows("TechTab/Research/btn_skip"));
        var page = Game.Find("TechTab").Require<UI_TechTreePage>();
        Game.Tap("TechTab/Research/btn_skip");
        string finish = LastRefusal();
        Assert.False(page.TryCompleteResearch(node));
        Assert.Equal(finish, LastRefusal());
        Assert.NotEqual(LG.St("L_loc_tech_ready"), finish);
        Assert.True(Game.ShowsText(finish));

        Assert.True(TechTreeProgress.IsProvisionalStart);
        Assert.Equal(100, TechTreeProgress.GetDiamondCount());
        Assert.Equal(0, TechTreeProgress.GetLevel(node.branchID, node.nodeID));
    }

    /// <summary>The page logs each line that it shows the player, a refusal too.</summary>
    private string LastRefusal() => Game.LogLines.Last(line => line.Contains("[TechTree] ", StringComparison.Ordinal))
        .Split("[TechTree] ", 2)[1];
}
