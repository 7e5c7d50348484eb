namespace Emberway.Game.Tests.Collections;

using Emberway.Engine.Localization;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Platform;

/// <summary>Research refused by the server, or its pets' read failing: each is told in the player's words.</summary>
public sealed class ResearchRefusalScenarios : PetScenario
{
    /// <summary>
    /// A game whose pets' reply leaves out the journal's protocol researches by direct call, so that the server's own refusal
    /// comes back to the page: it is toasted in the player's words, never as the server's code, and the research and counts
    /// that come with it are installed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void AResearchThatTheServerRefusesIsToldInThePlayersWords(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.AllowError("StartPersonalTechResearch rejected: " + PetErrors.InsufficientPotions);
        ResearchByDirectCall();
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 500));
        Enter(b_waitForPets: false);
        Game.WaitUntil(() => TechTreeProgress.HasServerData && TechTreeProgress.GetPotionCount() == 500, 30);
        Assert.False(PetCollectionProgress.SupportsInteractions);
        Assert.Equal(language, Localization.Language);

        // The potions went elsewhere meanwhile: the page still counts them, the server does not.
        OpenResearchTab();
        var node = FirstForgeResearch();
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 0));
        Assert.Equal(500, TechTreeProgress.GetPotionCount());
        Game.Find("TechTab").Require<UI_TechTreePage>().TryStartResearch(node);
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_tech_potions_short")), 20);
        Assert.Single(Game.Link.CallsTo("StartPersonalTechResearch"));
        Game.Photograph("tech_refused_" + language);
        Assert.False(Game.ShowsText(PetErrors.InsufficientPotions));
        Assert.Equal(0, TechTreeProgress.GetLevel(node.branchID, node.nodeID));
        Assert.Null(TechTreeProgress.ResearchTask);
        // The refusal brought the server's count, so the page no longer offers what it cannot pay.
        Assert.Equal(0, TechTreeProgress.GetPotionCount());
        Assert.False(TechTreeProgress.CanStartResearch(node, out _));
    }

    [Fact]
    public void APetReadThatTheServerRefusesLeavesTheResearchLineInWordsNotTheServersCode()
    {
        Game.AllowError(PetErrors.TicketOrderChanged);
        Game.Link.Impostor = sent => sent.Name == "GetPetCollectionData" ? new { success = false, error = PetErrors.TicketOrderChanged } : null;
        Enter(b_waitForPets: false);
        OpenResearchTab();
        Game.WaitUntil(() => Game.TextOf("TechTab/Research/tx_research") == LG.St("L_loc_tech_request_failed"), 20);
        Assert.False(TechTreeProgress.HasServerData);
    }

    /// <summary>A function that failed on the server reads in the player's words too: its own are English, for the log.</summary>
    [Fact]
    public void APetReadWhoseFunctionFailedOnTheServerLeavesTheResearchLineInWordsNotTheServers()
    {
        const string said = "The function GetPetCollectionData failed";
        Game.AllowError("GetPetCollectionData");
        var failure = new ExecuteCloudScriptResult { Error = new ScriptError { Error = "ScriptFailure", Message = said } };
        Game.Link.Impostor = sent => sent.Name == "GetPetCollectionData" ? failure : null;
        Enter(b_waitForPets: false);
        OpenResearchTab();
        Game.WaitUntil(() => Game.TextOf("TechTab/Research/tx_research") == LG.St("L_tip_errcaozuopf"), 20);
        Assert.False(Game.ShowsText(said));
    }

    [Theory]
    [InlineData(null, "L_tip_errcaozuopf")]
    [InlineData("invalid_research_busy", "L_loc_tech_already_active")]
    [InlineData("invalid_research_level", "L_loc_tech_changed")]
    [InlineData("invalid_research_locked", "L_loc_tech_locked")]
    [InlineData("research_not_complete", "L_loc_tech_not_finished")]
    [InlineData("insufficient_diamonds", "L_tip_no20")]
    [InlineData("pet_config_unavailable", "L_loc_tech_config_missing")]
    [InlineData("system_locked", "L_loc_tech_request_failed")]
    [InlineData("operation_id_payload_mismatch", "L_loc_tech_request_failed")]
    [InlineData("snapshot_invalid", "L_loc_tech_request_failed")]
    [InlineData("L_loc_tech_busy", "L_loc_tech_busy")]
    public void EachRefusalOfTheResearchServerHasItsTerm(string? error, string term)
    {
        Game.BootEmpty();
        Assert.Equal(LG.St(term), UI_TechTreePage.DescribeFailure(error));
        Assert.NotEqual(term, LG.St(term));
    }

    private void OpenResearchTab()
    {
        Game.Tap("btn_out_skills");
        Game.Run(0.4);
        Game.Tap("tab_tech");
        Game.WaitUntil(() => Game.Shows("TechTab/Research"));
    }
}
