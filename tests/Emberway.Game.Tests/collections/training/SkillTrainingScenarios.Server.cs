namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Collections.Training;

/// <summary>Claims against what the server has said of the activity: nothing before it has named the cycle, nor while it is shut.</summary>
public sealed partial class SkillTrainingScenarios
{
    /// <summary>
    /// A new account whose store data does not come at its first start: its training has never heard of the server's cycle,
    /// which is of pets, and counts a skill cycle of its own. Nothing is claimed from it; once the server has named its
    /// cycle, the page follows it and the pets' gift is paid.
    /// </summary>
    [Fact]
    public void ANewAccountClaimsNothingBeforeTheServerHasNamedItsCycle()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = SkillCycleDay.AddDays(3);
        BattleScenario.Arrange(Game, 1, 6);
        BootWithoutTheStoreAndOpenTheGifts();
        Assert.Equal((false, SkillTrainingActivityType.Skill), (SkillTrainingProgress.HasServerSnapshot, Page.ShownType));

        var (tickets, petTickets) = (LocalTickets, SaveManager.me!.GetLocalItemCount(PetTicket));
        Game.Tap("gift_0/btn_claim");
        Game.Run(0.5);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.True(Game.ShowsText(LG.St(SkillTrainingProgress.PendingTerm)));
        Assert.Equal(tickets, LocalTickets);

        Game.Link.Rule = null;
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot && Page.ShownType == SkillTrainingActivityType.Pet, 60);
        Game.Tap("gift_0/btn_claim");
        DismissRewards();
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => Game.Link.IsQuiet && !SaveManager.me!.HasPendingItemUpload(PetTicket), 60);
        Assert.Equal((tickets, petTickets + 100), (LocalTickets, SaveManager.me!.GetLocalItemCount(PetTicket)));
        Assert.Equal((tickets, petTickets + 100), (ServerTickets, Game.ServerCount(PetTicket)));
    }

    /// <summary>
    /// The server says the activity is shut for the player, and pays no training reward: the page claims nothing then, and
    /// says so, until the server opens it again.
    /// </summary>
    [Fact]
    public void NothingIsClaimedWhileTheServerSaysTheActivityIsShut()
    {
        Enter(tickets: 0);
        OpenPage();
        SkillTrainingProgress.ApplyServerActivity(JsonValue.Create("{\"unlocked\": false}"), 0);
        Assert.True(SkillTrainingProgress.HasServerSnapshot);
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        Game.Tap("gift_0/btn_claim");
        Game.Run(0.5);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.True(Game.ShowsText(LG.St(SkillTrainingProgress.InvalidTerm)));
        Game.Photograph("training_shut");
        Assert.Equal(0, LocalTickets);
        // Nor does a red point say that a gift waits.
        Assert.False(Game.Shows("Tabs/btn_gifts/redPoint") || Game.Shows("gift_0/reward_0/redPoint"));

        PlayFabManager.me!.Server_RefreshStoreData();
        Game.WaitUntil(() => SkillTrainingProgress.RemainingSeconds > 0, 30);
        Game.Run(1);
        Assert.True(Game.Shows("Tabs/btn_gifts/redPoint") && Game.Shows("gift_0/reward_0/redPoint"));
        ClaimTheFirstGift();
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => LocalTickets == 40 && ServerTickets == 40, 60);
        Assert.False(Game.HasLogged("dropped"));
    }
}
