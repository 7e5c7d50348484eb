namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Research by direct call, which the server alone pays: its reply's counts are how the price reaches the game.</summary>
public sealed class ResearchDirectCallScenarios : PetScenario
{
    /// <summary>
    /// A start (potions) or a diamond skip on its way when a read of the pets goes out: the read reaches the server first,
    /// and its answer, with the counts from before the price, comes in before the step's. The step's counts then cannot be
    /// told from the read's: it asks for them again under its operation, which pays nothing, and the game holds the
    /// server's counts, the price paid, with no later sync to bring them in.
    /// </summary>
    [Theory]
    [InlineData("StartPersonalTechResearch")]
    [InlineData("AcceleratePersonalTechResearch")]
    public void AResearchStepWhosePriceAnEarlierReadOvertookTakesWhatItPaid(string function)
    {
        ResearchByDirectCall();
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 500));
        Enter(diamonds: 100, b_waitForPets: false);
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 30);
        Assert.False(PetCollectionProgress.SupportsInteractions);
        var client = PlayFabManager.me!;
        var node = FirstForgeResearch();
        bool skip = function == "AcceleratePersonalTechResearch";
        if (skip)
        {
            client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, null);
            Game.WaitUntil(() => TechTreeProgress.ResearchTask is not null && !client.IsTechTreeRequestInFlight, 30);
        }
        int paid = skip ? ItemIds.Diamond : TechTreeProgress.GetPotionItemID();
        int before = Game.ServerCount(paid);

        var link = Game.Link;
        link.AnswerLate(function, 3);
        List<string> served = [];
        link.Delivered += call => served.Add(call.Name);
        (bool Ok, string Error)? step = null;
        if (skip) client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, (ok, error) => step = (ok, error));
        else client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => step = (ok, error));
        Game.WaitUntil(() => link.CallsTo(function).Count == 1, 30);
        client.BeginPetCollectionLoginSession(b_clearSavedOperations: false);
        (bool read, bool readFirst) = (false, false);
        // The read reaches the server before the step, and is answered before the step is.
        client.Server_GetPetCollectionData((ok, _) => (read, readFirst) = (ok, step is null && served.FirstOrDefault() == "GetPetCollectionData"));
        Game.WaitUntil(() => read, 30);
        Game.WaitUntil(() => step is not null, 60);
        link.Rule = null;
        Game.WaitUntil(() => link.IsQuiet, 30);
        Game.Run(1);

        Assert.Equal((true, "", true), (step!.Value.Ok, step.Value.Error, readFirst));
        Assert.True(Game.ServerCount(paid) < before, "the step has a price");
        Assert.True(TechTreeProgress.ResearchTask is not null && (!skip || TechTreeProgress.RemainingResearchSeconds == 0));
        foreach (int item in new[] { ItemIds.Diamond, TechTreeProgress.GetPotionItemID() })
            Assert.Equal(Game.ServerCount(item), SaveManager.me!.GetLocalItemCount(item));
    }

    /// <summary>
    /// A step whose request is lost waits out its time while the client's login session begins again; the session's read
    /// of the research, sent meanwhile, is still on its way when the step's time is up, and stays the one in flight.
    /// </summary>
    [Fact]
    public void AStepThatOutlastsItsSessionLeavesTheNextSessionsRequestOnItsWay()
    {
        ResearchByDirectCall();
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 500));
        Enter(b_waitForPets: false);
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 30);
        var client = PlayFabManager.me!;
        var node = FirstForgeResearch();
        Game.Link.Rule = call => call.Name is "StartPersonalTechResearch" or "GetPetCollectionData" ? Fault.LoseRequest : Fault.None;
        (bool Ok, string Error)? step = null, read = null;
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => step = (ok, error));
        Game.WaitUntil(() => Game.Link.CallsTo("StartPersonalTechResearch").Count == 1, 30);

        // The read gives up after its own time, shorter than the step's: it goes near the end of the step's.
        Game.Run(PlayFabManager.TechTreeRequestTimeoutSeconds - PlayFabManager.PetCollectionRequestTimeoutSeconds + 3);
        Assert.Null(step);
        client.BeginPetCollectionLoginSession(b_clearSavedOperations: false);
        Assert.False(client.IsTechTreeRequestInFlight);
        client.Server_GetPersonalTechTreeData((ok, error) => read = (ok, error));
        Assert.True(client.IsTechTreeRequestInFlight);

        Game.WaitUntil(() => step is not null, PlayFabManager.TechTreeRequestTimeoutSeconds);
        Assert.Null(read);
        Assert.True(client.IsTechTreeRequestInFlight);
        Game.Link.Rule = null;
        Game.WaitUntil(() => read is not null, 60);
        Assert.False(client.IsTechTreeRequestInFlight);
    }
}
