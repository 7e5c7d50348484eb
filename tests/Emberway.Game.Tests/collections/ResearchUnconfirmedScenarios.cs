namespace Emberway.Game.Tests.Collections;

using Emberway.Engine.Text;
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

    /// <summary>
    /// Until the server confirms its start, a research whose time ran out on the device is not offered for collection
    /// anywhere: neither its node, nor the research tab's timer, nor a red point says "Complete" while the line and a tap
    /// say that it waits for the server. Once the start has reached the server and its time is up there, all of them say it can be collected.
    /// </summary>
    [Fact]
    public void AnUnconfirmedResearchWhoseTimeRanOutIsNotShownAsReadyUntilTheServerHasItsStart()
    {
        Enter();
        Game.StopServer();
        Game.AllowError("Cannot connect");
        var node = StartTheFirstForgeResearch();
        Game.PassTime(TimeSpan.FromSeconds(TechTreeProgress.ResearchTask!.durationSeconds + 5));
        Assert.True(TechTreeProgress.IsProvisionalStart);

        Game.Tap("btn_out_skills");
        Game.Run(0.4);
        Game.Tap("tab_tech");
        Game.WaitUntil(() => Game.Shows("TechTab/Research/btn_skip"));
        Game.Run(1.2);
        string complete = LG.St("L_loc_complete");
        var cell = Game.Find("TechTab/Layer_0/Node0");
        Assert.Equal(TechTreeNodeStatus.Researching, TechTreeProgress.GetNodeStatus(node));
        Assert.NotEqual(complete, cell.Find("tx_timer")!.Require<Label>().Text);
        Assert.False(cell.Find("redPoint")!.Active);
        Assert.NotEqual(complete, Game.TextOf("tab_tech/obj_timer/tx_timer"));
        Assert.False(UI_TechTreePage.HasRedPoint());
        Assert.False(Game.Find("tab_tech/redPoint").Active);
        Assert.False(Game.Find("TechTab/Research/btn_complete").Active);
        Game.Photograph("research_unconfirmed");

        Game.StartServer();
        Game.WaitUntil(() => !TechTreeProgress.IsProvisionalStart, 60);
        // The server counts the research from when its start reached it.
        Game.PassTime(TimeSpan.FromSeconds(TechTreeProgress.RemainingResearchSeconds + 1));
        Game.Run(1.2);
        Assert.Equal(TechTreeNodeStatus.AwaitingConfirmation, TechTreeProgress.GetNodeStatus(node));
        Assert.Equal(complete, cell.Find("tx_timer")!.Require<Label>().Text);
        Assert.Equal(complete, Game.TextOf("tab_tech/obj_timer/tx_timer"));
        Assert.True(UI_TechTreePage.HasRedPoint());
        Assert.True(Game.Find("tab_tech/redPoint").Active);
    }

    /// <summary>The page logs each line that it shows the player, a refusal too.</summary>
    private string LastRefusal() => Game.LogLines.Last(line => line.Contains("[TechTree] ", StringComparison.Ordinal))
        .Split("[TechTree] ", 2)[1];
}
