namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Collections.Training;
using Emberway.Testing;

/// <summary>The training page against the device's and the server's clocks: a day's free gift is offered once.</summary>
public sealed partial class SkillTrainingScenarios
{
    /// <summary>
    /// The day's free gift is taken; the game starts again with the device's clock a day ahead, and looks at the page's day
    /// before the server has told it the time. The server's day has not turned, and the gift must stay taken.
    /// </summary>
    [Fact]
    public void ADayThatOnlyTheDevicesClockHasTurnedDoesNotOfferTheFreeGiftAgain()
    {
        Enter(tickets: 400);
        OpenPage();
        ClaimTheFirstGift();
        Game.WaitUntil(() => ServerTickets == 440 && LocalTickets == 440, 60);

        Game.Crash();
        Game.DeviceClock.Now += TimeSpan.FromDays(1);
        BootLookingAtTrainingBeforeTheStoreAnswers();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot, 60);

        OpenPage();
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_0/btn_claim/tx_action"));
    }

    /// <summary>
    /// A new account on a device whose clock runs two days ahead of the server's, and whose training is looked at before the
    /// store's data has told the time. The day's gift is taken, and the server's next day offers its own, which it pays.
    /// </summary>
    [Fact]
    public void ANewAccountOnADeviceAheadOfTheServerIsOfferedTheServersNextDaysGift()
    {
        Game.ServerClock.Now = SkillCycleDay;
        Game.DeviceClock.Now = SkillCycleDay.AddDays(2);
        BattleScenario.Arrange(Game, 1, 6);
        Game.Arrange(call => call.Account.Items.Set(Ticket, 400));
        BootLookingAtTrainingBeforeTheStoreAnswers();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot && SkillCollectionProgress.HasServerData, 60);

        OpenPage();
        ClaimTheFirstGift();
        Game.WaitUntil(() => ServerTickets == 440 && LocalTickets == 440, 60);

        Game.PassTime(TimeSpan.FromDays(1));
        Game.Run(1);
        Assert.Equal(LG.St("L_training_free"), Game.TextOf("gift_0/btn_claim/tx_action"));
        Assert.True(Game.Shows("Tabs/btn_gifts/redPoint"));
        ClaimTheFirstGift();
        Game.WaitUntil(() => Game.Link.IsQuiet && !SaveManager.me!.HasPendingItemUpload(Ticket), 60);
        Assert.Equal((480, 480), (ServerTickets, LocalTickets));
    }

    /// <summary>
    /// The day's free gift is taken; the game's own server reads the computer's clock, which the player sets back a day and
    /// then forward again, a visit each. Neither day offers the gift again nor lights its tab, and nothing more is paid.
    /// </summary>
    [Fact]
    public void AClockSetBackADayAndForwardAgainDoesNotOfferTheFreeGiftAgain()
    {
        Enter(tickets: 400);
        OpenPage();
        ClaimTheFirstGift();
        Game.WaitUntil(() => ServerTickets == 440 && LocalTickets == 440, 60);

        foreach (var shift in new[] { TimeSpan.FromDays(-1), TimeSpan.FromDays(1) })
        {
            Game.Crash();
            Game.ServerClock.Now += shift;
            Game.DeviceClock.Now += shift;
            Game.Boot().EnterLobby();
            Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot, 60);
            OpenPage();
            Game.Tap("Tabs/btn_gifts");
            Game.Run(0.5);
            Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_0/btn_claim/tx_action"));
            Assert.False(Game.Shows("Tabs/btn_gifts/redPoint"));
        }

        Game.WaitUntil(() => Game.Link.IsQuiet && !SaveManager.me!.HasPendingItemUpload(Ticket), 60);
        Assert.Equal((440, 440), (ServerTickets, LocalTickets));
    }

    /// <summary>
    /// The gift of each of a cycle's three days is taken, the last after the game starts again a minute before the midnight
    /// that ends the cycle, and the page stays open past it while the store cannot be read. The day that begins then is the
    /// next cycle's: the cycle that ended offers no fourth gift, which the server would cut from the upload, and what the
    /// game shows is what the server holds.
    /// </summary>
    [Fact]
    public void TheMidnightThatEndsACycleDoesNotOfferItsFreeGiftAgain()
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        Enter(tickets: 400, at: DateTimeOffset.Parse("2026-03-07T17:00:00Z", invariant));
        OpenPage();
        ClaimTheFirstGift();
        Game.PassTime(TimeSpan.FromDays(1));
        Game.Run(1);
        ClaimTheFirstGift();
        Game.WaitUntil(() => ServerTickets == 480 && LocalTickets == 480, 60);

        Game.Crash();
        var lastMinute = DateTimeOffset.Parse("2026-03-10T15:59:00Z", invariant);
        Game.PassTime(lastMinute - Game.ServerClock.Now);
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot, 30);
        OpenPage();
        ClaimTheFirstGift();
        Game.WaitUntil(() => ServerTickets == 520 && LocalTickets == 520, 60);

        bool storeDown = true;
        Game.Link.Rule = call => storeDown && call.Name == "GetStoreData" ? Fault.Unavailable : Fault.None;
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => Game.ServerClock.Now > lastMinute.AddSeconds(75), 120);
        Assert.Equal((SkillTrainingActivityType.Skill, 0L), (SkillTrainingProgress.ActivityType, SkillTrainingProgress.RemainingSeconds));
        Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_0/btn_claim/tx_action"));
        Assert.False(Game.Shows("Tabs/btn_gifts/redPoint"));
        Assert.False(SkillTrainingProgress.TryClaimGift(Page.data!, 0, out _, out string again));
        Assert.Equal(SkillTrainingProgress.ClaimedTerm, again);

        // The store comes back with the cycle of pets, whose own gift is offered.
        storeDown = false;
        Game.WaitUntil(() => Page.ShownType == SkillTrainingActivityType.Pet, 60);
        Game.WaitUntil(() => Game.Link.IsQuiet && !SaveManager.me!.HasPendingItemUpload(Ticket), 120);
        Assert.Equal((520, 520), (ServerTickets, LocalTickets));
        Assert.False(Game.HasLogged("dropped"));
        Game.FrameTime = 1 / 30.0;
        Game.Run(1);
        Assert.Equal(LG.St("L_training_free"), Game.TextOf("gift_0/btn_claim/tx_action"));
    }
}
