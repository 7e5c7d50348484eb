namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Json;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>A research step by direct call over a link that breaks, answers late or not at all.</summary>
public sealed class ResearchDirectCallFaultScenarios : PetScenario
{
    private PlayFabManager EnterResearchingByDirectCall()
    {
        ResearchByDirectCall();
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 500));
        Enter(b_waitForPets: false);
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 30);
        return PlayFabManager.me!;
    }

    /// <summary>
    /// Two sends that break after the server acted, and a third that comes through: one answer, the research started once,
    /// the potions paid once, and every send under the same operation.
    /// </summary>
    [Fact]
    public void AStartWhoseFirstTwoSendsBreakIsTakenOnceUnderOneOperation()
    {
        var client = EnterResearchingByDirectCall();
        var node = FirstForgeResearch();
        int potion = TechTreeProgress.GetPotionItemID(), before = Game.ServerCount(potion);
        Game.Link.FailNext("StartPersonalTechResearch", Fault.BreakAfterRequest, 2);
        List<(bool, string)> answers = [];
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answers.Add((ok, error)));
        Game.WaitUntil(() => answers.Count > 0, 60);
        Game.Run(5);

        var sends = Game.Link.CallsTo("StartPersonalTechResearch");
        Assert.Equal([(true, "")], answers);
        Assert.Equal(3, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.True(TechTreeProgress.ResearchTask?.IsOn(node.branchID, node.nodeID));
        Assert.Equal(Game.ServerCount(potion), SaveManager.me!.GetLocalItemCount(potion));
        Assert.True(Game.ServerCount(potion) < before);
        Assert.False(client.IsTechTreeRequestInFlight);
        Assert.False(SaveManager.me!.IsExternalCurrencySyncHeld);
    }

    /// <summary>
    /// A step answered only after its time: the page hears of the time-out, the hold on the currencies ends then, and the
    /// research that the late answer brings is installed all the same.
    /// </summary>
    [Fact]
    public void AStartAnsweredAfterItsTimeSaysSoAndItsLateAnswerIsStillInstalled()
    {
        var client = EnterResearchingByDirectCall();
        var node = FirstForgeResearch();
        // The server acts on the first send, whose answer the link gives up on; the resend's answer comes after the step's time.
        Game.Link.AnswerAfter("StartPersonalTechResearch", 40);
        Game.Link.AnswerAfter("StartPersonalTechResearch", 20);
        (bool Ok, string Error)? answer = null;
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answer = (ok, error));
        Game.WaitUntil(() => answer is not null, 60);

        Assert.Equal((false, LG.St("L_loc_server_timeout")), answer);
        Assert.False(client.IsTechTreeRequestInFlight);
        Assert.False(SaveManager.me!.IsExternalCurrencySyncHeld);
        Assert.Null(TechTreeProgress.ResearchTask);
        Game.WaitUntil(() => TechTreeProgress.ResearchTask is not null, 30);
        Assert.True(TechTreeProgress.ResearchTask!.IsOn(node.branchID, node.nodeID));
    }

    /// <summary>A step that never reaches the server: three sends, then one failure, and the next step may go.</summary>
    [Fact]
    public void AStepThatCannotReachTheServerFailsOnceAfterThreeSends()
    {
        var client = EnterResearchingByDirectCall();
        var node = FirstForgeResearch();
        Game.Link.Rule = call => call.Name == "StartPersonalTechResearch" ? Fault.Unreachable : Fault.None;
        List<(bool, string)> answers = [];
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answers.Add((ok, error)));
        Game.WaitUntil(() => answers.Count > 0, 60);
        Game.Run(5);

        Assert.Equal([(false, LG.St("L_loc_connection_failed"))], answers);
        Assert.Equal(3, Game.Link.CallsTo("StartPersonalTechResearch").Count);
        Assert.False(client.IsTechTreeRequestInFlight);
        Assert.Null(TechTreeProgress.ResearchTask);
    }

    /// <summary>
    /// Coins that cannot go up keep the currencies from a start: nothing is sent, the player is told why, and the next
    /// step may go once the link is whole.
    /// </summary>
    [Fact]
    public void AStartWhoseCoinsCannotGoUpSendsNothingAndSaysWhy()
    {
        var client = EnterResearchingByDirectCall();
        var node = FirstForgeResearch();
        var save = SaveManager.me!;
        Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unreachable : Fault.None;
        save.SetItemToLocal(ItemIds.Gold, 10, add: true);
        save.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 10);
        (bool Ok, string Error)? answer = null;
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answer = (ok, error));
        Game.WaitUntil(() => answer is not null, 60);

        Assert.Equal((false, LG.St("L_loc_item_sync_pending")), answer);
        Assert.Empty(Game.Link.CallsTo("StartPersonalTechResearch"));
        Assert.False(client.IsTechTreeRequestInFlight);
        Assert.False(save.IsExternalCurrencySyncHeld);

        Game.Link.Rule = null;
        Game.WaitUntil(() => save.IsCoinUploadIdle(), 60);
        answer = null;
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answer = (ok, error));
        Game.WaitUntil(() => answer is not null, 60);
        Assert.Equal((true, ""), answer);
    }

    /// <summary>
    /// The lobby's load of the research, which asks for the pets first, gets a pets' reply without it: it asks the research
    /// function on its second pass, and the research is there.
    /// </summary>
    [Fact]
    public void ALoadWhosePetsReplyLacksTheResearchAsksForItDirectly()
    {
        Game.Link.Impostor = sent => sent.Name != "GetPetCollectionData" ? null : Game.OnServer(call =>
        {
            var reply = new Emberway.Backend.Collections.Pets.PetKeeper(call).Reply();
            reply.Remove("interactionProtocol");
            reply.Remove("techTree");
            return reply;
        });
        Enter(b_waitForPets: false);
        Game.WaitUntil(() => TechTreeProgress.HasServerData && Game.Link.IsQuiet, 30);

        Assert.NotEmpty(Game.Link.CallsTo("GetPersonalTechTreeData"));
        var sent = Game.Link.Sent;
        Assert.True(sent.FindIndex(call => call.Name == "GetPetCollectionData") < sent.FindIndex(call => call.Name == "GetPersonalTechTreeData"));
        Assert.False(PlayFabManager.me!.IsTechTreeRequestInFlight);
    }
}
