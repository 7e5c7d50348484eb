namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Collections.Training;
using Emberway.Engine.Localization;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed partial class SkillTrainingScenarios : GameTest
{
    private const int Ticket = 83, PetTicket = 82, Potion = 84;

    // 01:00 at UTC+8 on the second day of a Skill cycle of the server; the next midnight there is 15 hours on.
    private static readonly DateTimeOffset SkillCycleDay = new(2026, 3, 8, 17, 0, 0, TimeSpan.Zero);

    private UI_SkillTraining Page => Game.Find("M_SkillTraining").Get<UI_SkillTraining>()!;

    private int ServerTickets => Game.ServerCount(Ticket);

    private static int LocalTickets => SaveManager.me!.GetLocalItemCount(Ticket);

    [Fact]
    public void FiveDrawsCountTheRoundsOpenInTurnTheFreeGiftComesBackAtMidnightAndANewCycleStartsAfresh()
    {
        Enter(tickets: 400);
        Assert.Equal(SkillTrainingActivityType.Skill, SkillTrainingProgress.ActivityType);
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("SkillsTab/SummonBar"));
        Game.Run(1);
        Game.Tap("btn_summonFive");
        Assert.Equal(200, SkillTrainingProgress.Consumed);
        DismissRewards();
        Game.Tap("btn_out_mainBattle");
        Game.WaitUntil(() => !Game.Shows("btn_out_skillTraining/newgame_Mask") && Game.Shows("btn_out_skillTraining/redPoint"));
        Game.Photograph("training_lobby_entry");

        OpenPage();
        Assert.Equal("Spent: 200", Game.TextOf("Head/tx_consumed"));
        AssertRewardFramesFollowQuality();
        Assert.False(Game.Shows("Round/btn_round"));
        ClaimTheTargets();

        Assert.True(Game.Shows("Round/btn_round"));
        Assert.False(Game.Shows("target_0/btn_claim/btn_image"));
        // A claimed reward's tick leaves it readable.
        var claimed = Game.Find("target_0/rewards/reward_0");
        Assert.True(Game.Shows("target_0/rewards/reward_0/mask_over"));
        Assert.Null(Widgets.HiddenByMark(claimed.Find("mask_over/tick")!, claimed.Find("im_icon")!, claimed.Find("tx_count")!.Get<Label>()!));
        Game.Photograph("training_round1_done");
        Game.Tap("Round/btn_round");
        DismissRewards();
        Assert.Equal((2, 2), (SkillTrainingProgress.CurrentRound, Page.ShownRound));
        Assert.Equal("Round 2/4", Game.TextOf("Round/tx_round"));
        Assert.Equal("0/3", Game.TextOf("Round/tx_roundProgress"));
        Assert.Equal("0/150", Game.TextOf("target_0/slider_progress/Label"));
        // A target still to reach shows a grey button that cannot be pressed.
        var waiting = Game.Find("target_0/btn_claim");
        Assert.Equal(("btn_grey", true, false),
            (waiting.Find("btn_image")!.Get<Image>()!.Sprite?.Name, Game.Shows("target_0/btn_claim/btn_image"), waiting.Get<Button>()!.Interactable));

        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        // The large paid gift shows its pack's counts, and every count reads at the size of the others.
        Assert.Equal(["x320", "x300"], [Game.TextOf("gift_2/reward_0/tx_count"), Game.TextOf("gift_2/reward_1/tx_count")]);
        foreach (var count in Game.Find("M_SkillTraining").GetAllBelow<Label>().Where(label => label.Node.Name == "tx_count"))
            Assert.True(count.FittedFontSize == count.FontSize, $"{count.Node.Path} reads {count.Text} at {count.FittedFontSize}");
        // The payment sheet names a paid gift as its row does.
        Assert.Equal(
            [Game.TextOf("gift_1/tx_title"), Game.TextOf("gift_2/tx_title")],
            [DesktopSdkPlugin.ProductName("pack_training_skill_1"), DesktopSdkPlugin.ProductName("pack_training_skill_2")]);
        Game.Tap("gift_0/btn_claim");
        DismissRewards();
        Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_0/btn_claim/tx_action"));
        Game.Photograph("training_gifts");

        // Skill tickets: 400 less 200 drawn, and 40 + 40 from the targets, 200 from the round and 40 from the gift.
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => ServerTickets == 520 && LocalTickets == 520, 180);
        Game.FrameTime = 1 / 30.0;

        Game.PassTime(DateTimeOffset.Parse("2026-03-09T15:59:00Z", System.Globalization.CultureInfo.InvariantCulture) - Game.ServerClock.Now);
        Game.Run(1);
        Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_0/btn_claim/tx_action"));
        Game.PassTime(TimeSpan.FromMinutes(1));
        Game.Run(1);
        Assert.Equal(LG.St("L_training_free"), Game.TextOf("gift_0/btn_claim/tx_action"));
        Assert.True(Game.Shows("Tabs/btn_gifts/redPoint"));

        // Three days on, the server's next cycle is of pets: the page follows it with nothing counted.
        Game.PassTime(TimeSpan.FromDays(2));
        Game.WaitUntil(() => Page.ShownType == SkillTrainingActivityType.Pet, 30);
        Assert.Equal((0, 1, 1), (SkillTrainingProgress.Consumed, SkillTrainingProgress.CurrentRound, Page.ShownRound));
        Assert.Equal(("training_bg_pet", "Pet Training"), (Page.im_backdrop!.Sprite!.Name, Game.TextOf("M_SkillTraining/Title")));
        Game.Photograph("training_pet_cycle");

        // Paid with videos, the game lists only the free gift.
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        Page.BtnClose();
        OpenPage();
        Assert.Equal([true, false, false], Page.GiftRows.Select(row => row.Node.Active));
    }

    [Fact]
    public void APaidGiftBoughtUpToItsLimitIsSoldAgainWhenItsTypeComesRound()
    {
        Enter(tickets: 0);
        OpenPage();
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        for (int bought = 1; bought <= 2; bought++)
        {
            Game.Tap("gift_1/btn_claim");
            Game.PayOnTheSheet();
            DismissRewards();
            Game.WaitUntil(() => Game.TextOf("gift_1/tx_progress") == $"This event {bought}/2", 60);
        }
        Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_1/btn_claim/tx_action"));

        // Pets, then diamonds, then skills again, nine days on: the store sells the gift again.
        Game.PassTime(TimeSpan.FromDays(9));
        Game.WaitUntil(() => Game.TextOf("gift_1/tx_progress") == "This event 0/2", 60);
        Assert.Equal(SkillTrainingActivityType.Skill, Page.ShownType);
        Assert.Equal("$ 0.99", Game.TextOf("gift_1/btn_claim/tx_action"));
    }

    [Fact]
    public void ClaimsMadeWhileTheServerIsDownArePaidOnceAfterACrashAndTheServerAgrees()
    {
        SummonThenClaimATargetAndAGiftWhileTheServerIsDown();
        Assert.Equal(280, LocalTickets);

        for (int restart = 0; restart < 2; restart++)
        {
            Game.Crash();
            if (restart == 0) Game.StartServer();
            Game.Boot().EnterLobby();
            Game.FrameTime = 0.5;
            Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true && ServerTickets == 280 && LocalTickets == 280, 180);
            Game.FrameTime = 1 / 30.0;
        }

        OpenPage();
        Assert.False(SkillTrainingProgress.TryClaimTarget(Page.data!, 0, out _, out string again));
        Assert.Equal(SkillTrainingProgress.ClaimedTerm, again);
        Assert.Equal(280, ServerTickets);
    }

    /// <summary>
    /// The claims made while the server is down stay in the journal through a crash, and the game is not started again for a
    /// week: their upload reaches the server two cycles after the one they were claimed in, which must still pay them.
    /// </summary>
    [Fact]
    public void ClaimsUploadedAWeekLaterAfterACrashArePaidByTheCycleTheyWereClaimedIn()
    {
        SummonThenClaimATargetAndAGiftWhileTheServerIsDown();
        RestartWithTheServerBackAfter(TimeSpan.FromDays(7));
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true && !SaveManager.me.HasPendingItemUpload(Ticket), 180);
        Game.WaitUntil(() => Game.Link.IsQuiet, 60);
        Assert.Equal((280, 280), (ServerTickets, LocalTickets));
        Assert.False(Game.HasLogged("dropped"));
    }

    /// <summary>Five summons reach the server; then, with the server down, the first target's and the first gift's tickets are claimed.</summary>
    private void SummonThenClaimATargetAndAGiftWhileTheServerIsDown()
    {
        Enter(tickets: 400);
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out string error), error);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 30);

        Game.StopServer();
        OpenPage();
        Game.Tap("target_0/btn_claim");
        DismissRewards();
        ClaimTheFirstGift();
    }

    /// <summary>
    /// The login counts the tickets that the server holds and adds the claims' tickets, whose upload is still out; a summon
    /// that the journal kept through the crash has not been paid from that count, though the snapshot cannot set it.
    /// </summary>
    [Fact]
    public void ASummonOfClaimedTicketsLeftInTheJournalByACrashIsPaidFromTheLoginsCount()
    {
        SummonThenClaimATargetAndAGiftWhileTheServerIsDown();
        SaveManager.me!.ClearAndUpload_ReadyToServerCoins();
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out string error), error);
        Game.Run(5);
        Assert.Equal(240, LocalTickets);
        Game.Crash();

        // The upload's resends are lost until the skills' first snapshot has come.
        Game.StartServer();
        Game.Link.FailNext("UpLoadCoins", Fault.LoseRequest, times: 3);
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData, 30);
        Assert.True(SaveManager.me!.HasPendingItemUpload(Ticket));
        Assert.Equal((240, 1), (LocalTickets, SkillCollectionProgress.PendingOperationCount));

        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && !SaveManager.me!.HasPendingItemUpload(Ticket), 180);
        Assert.Equal((240, 240), (ServerTickets, LocalTickets));
    }

    /// <summary>
    /// A store reply whose activity is text that does not parse names no cycle: the one taken before no longer counts, the
    /// page hears of it, and its refresh asks the store again, whose next reply brings the cycle back.
    /// </summary>
    [Fact]
    public void AnActivityThatDoesNotParseCountsAsNoSnapshotAndThePageAsksForTheNextOne()
    {
        Enter(tickets: 400);
        OpenPage();
        int told = 0, asked = Game.Link.CallsTo("GetStoreData").Count;
        SkillTrainingProgress.Changed += () => told++;

        SkillTrainingProgress.ApplyServerActivity(JsonValue.Create("{\"unlocked\": tru"), 0);
        Assert.False(SkillTrainingProgress.HasServerSnapshot);
        Assert.True(SkillTrainingProgress.NeedsServerRefresh);
        Assert.Equal(1, told);

        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot, 30);
        Assert.True(Game.Link.CallsTo("GetStoreData").Count > asked);
        Assert.Equal(SkillTrainingActivityType.Skill, Page.ShownType);
    }

    /// <summary>
    /// The game comes back six days on, two cycles later, and the store's data, which names the cycle, does not come. The page
    /// still holds the skill cycle that the server closed long ago, whose free gift the server would no longer pay: the gift
    /// waits until the server has said which cycle runs, and then the page follows it.
    /// </summary>
    [Fact]
    public void AClaimWaitsForTheServerToNameTheCycleThatRuns()
    {
        Enter(tickets: 400);
        Game.Crash();
        Game.PassTime(TimeSpan.FromDays(6));
        BootWithoutTheStoreAndOpenTheGifts();
        Assert.False(SkillTrainingProgress.HasServerSnapshot);
        Assert.Equal(SkillTrainingActivityType.Skill, Page.ShownType);

        Game.Tap("gift_0/btn_claim");
        Game.Run(1);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.Equal(400, LocalTickets);

        Game.Link.Rule = null;
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot && Page.ShownType == SkillTrainingActivityType.Diamond, 60);
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => Game.Link.IsQuiet, 60);
        Assert.Equal((400, 400), (LocalTickets, ServerTickets));
        Assert.False(Game.HasLogged("dropped"));
    }

    /// <summary>
    /// The server believes a reward only as far as the spends that it knows of could have earned it. The rewards of a round
    /// reached by draws whose sync is still on its way are paid after the draws have reached the server, and so are not cut.
    /// </summary>
    [Fact]
    public void RewardsReachedByDrawsThatTheServerHasNotHeardOfYetWaitForThem()
    {
        Enter(tickets: 200);
        Game.Link.FailNext("SyncSkillCollection", Fault.LoseRequest);
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out string error), error);
        OpenPage();
        ClaimTheRound();
        Assert.True(SkillCollectionProgress.HasPendingOperations);

        // 40 + 40 from the targets and 200 from the round.
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && ServerTickets == 280 && LocalTickets == 280, 180);
        Assert.False(Game.HasLogged("dropped"));
    }

    /// <summary>
    /// Diamonds spent on a research's finish travel in the pets' journal. The potions of the second target, which the
    /// ordinary bounds of an upload do not grant, are paid only for diamonds that the server has seen spent; after a crash
    /// the coins would go up before that journal, whose sync waits for the pets' snapshot: the rewards wait for it.
    /// </summary>
    [Fact]
    public void RewardsReachedByDiamondsOfAResearchsFinishWaitForThePetsSync()
    {
        var day = SkillCycleDay.AddDays(6);
        Game.ServerClock.Now = Game.DeviceClock.Now = day;
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 1000));
        // 37.5 hours left: 300 diamonds to finish it now.
        ArrangeResearchLeft(Game, day, 135_000);
        Enter(tickets: 0, at: day);
        Game.WaitUntil(() => TechTreeProgress.HasServerData);
        Assert.Equal(SkillTrainingActivityType.Diamond, SkillTrainingProgress.ActivityType);
        int potions = Game.ServerCount(Potion);

        // The pets' sync does not get through before the game crashes.
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unreachable : Fault.None;
        PlayFabManager.me!.Server_AcceleratePersonalTechResearch("Forge", 0, (ok, error) => Assert.True(ok, error));
        Assert.Equal(300, SkillTrainingProgress.Consumed);
        OpenPage();
        ClaimTargets(Game, 2);
        Assert.True(PetCollectionProgress.HasPendingOperations);
        Game.Crash();
        Game.Link.Rule = null;
        Game.Boot().EnterLobby();

        Game.FrameTime = 0.5;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.ServerCount(Potion) == potions + 80
            && !SaveManager.me!.HasPendingItemUpload(Potion), 180);
        Assert.False(Game.HasLogged("dropped"));
    }

    /// <summary>
    /// Only a spend of the counted item holds the rewards back. An equip that cannot reach the server changes nothing that it
    /// counts; a reward held for it, as long as the link fails, would be paid cycles late, when the server no longer takes it.
    /// </summary>
    [Fact]
    public void AnEquipStillOnItsWayHoldsNoReward()
    {
        Enter(tickets: 200);
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out var drawn, out string error), error);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations, 30);
        Assert.Equal(0, ServerTickets);

        Game.Link.FailNext("SyncSkillCollection", Fault.LoseRequest, times: 50);
        int skill = drawn[0].SkillID;
        Assert.True(SkillCollectionProgress.IsEquipped(skill)
            ? SkillCollectionProgress.TryUnequip(skill) : SkillCollectionProgress.TryEquipToFirstEmpty(skill));
        OpenPage();
        ClaimTheFirstGift();

        Game.FrameTime = 0.5;
        Game.WaitUntil(() => ServerTickets == 40 && LocalTickets == 40, 60);
        Assert.True(SkillCollectionProgress.HasPendingOperations);
        Assert.False(Game.HasLogged("dropped"));
    }

    /// <summary>
    /// In a pets' cycle the page's summon leads to the catches, whose nets it counts, and not to the skills, that once: the
    /// next opening of the collection from the lobby is on the skills again. Before pets open at 3-1 the cycle still comes
    /// round: the head then says where they open and that the gifts are open meanwhile, and no summon leads to a locked tab;
    /// once she clears 3-1 with the page open, the summon is there.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    public void APetCyclesSummonOpensThePetsTabOnceThePetsAreOpenAndUntilThenTheHeadSaysWhereTheyOpen(int chapter, int stage)
    {
        if ((chapter, stage) == (3, 1)) BattleScenario.ArrangeGear(Game, age: 4, level: 60, BattleScenario.Handgun);
        Enter(tickets: 0, at: SkillCycleDay.AddSeconds(SkillTrainingRules.SecondsADay * 3), chapter, stage);
        Assert.Equal(SkillTrainingActivityType.Pet, SkillTrainingProgress.ActivityType);
        OpenPage();
        bool petsOpen = (chapter, stage) == (3, 2);
        Assert.Equal(petsOpen, PetCollectionCatalog.IsUnlocked);
        Assert.Equal(petsOpen, Game.Shows("M_SkillTraining/Head/btn_summon"));
        Assert.Equal(petsOpen ? LG.St("L_training_hint") : LG.Fill("L_training_pet_locked", 3, 1), Game.TextOf("Head/tx_hint"));
        if (!petsOpen)
        {
            if (chapter == 1) Game.Photograph("training_pet_cycle_locked");
            // The gifts are open all the same, and the tab says that one waits.
            Assert.True(Game.Shows("Tabs/btn_gifts/redPoint"));
            ClaimTheFirstGift();
            Assert.Equal(LG.St("L_training_claimed"), Game.TextOf("gift_0/btn_claim/tx_action"));
            if (chapter == 1) return;

            Game.WaitUntil(() => PetCollectionCatalog.IsUnlocked, 120);
            Game.WaitUntil(() => Game.Shows("M_SkillTraining/Head/btn_summon"), 2);
            Assert.Equal(LG.St("L_training_hint"), Game.TextOf("Head/tx_hint"));
        }

        Game.Tap("Head/btn_summon");
        Game.WaitUntil(() => Game.Shows("M_Skill/PetsTab"));
        Assert.False(Game.Shows("M_Skill/SkillsTab"));
        Assert.False(Game.Shows("M_SkillTraining"));
        Game.Tap("btn_out_mainBattle");
        Game.WaitUntil(() => !Game.Shows("M_Skill"));
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("M_Skill/SkillsTab"));
        Assert.False(Game.Shows("M_Skill/PetsTab"));
    }

    /// <summary>
    /// A gift of the pets' cycle claimed while the pets' snapshot cannot come waits for it, as the server counts only the
    /// draws that it has heard of. The page is closed, and the lobby's entry, which looks at the training's state, is out of
    /// sight, as behind its lock again after a start that lost the stage that opened it: the pets' snapshot, when it comes,
    /// must pay the gift by itself.
    /// </summary>
    [Fact]
    public void AGiftClaimedBeforeThePetsSnapshotIsPaidWhenItComes()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = SkillCycleDay.AddSeconds(SkillTrainingRules.SecondsADay * 3);
        BattleScenario.Arrange(Game, 1, 6);
        Game.Link.Rule = call => call.Name == "GetPetCollectionData" ? Fault.LoseRequest : Fault.None;
        Game.EnterLobby();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot, 30);
        Assert.Equal(SkillTrainingActivityType.Pet, SkillTrainingProgress.ActivityType);
        OpenPage();
        int before = Game.ServerCount(PetTicket);
        ClaimTheFirstGift();
        Game.Tap("M_SkillTraining/btn_close");
        Game.Find("btn_out_skillTraining").SetActive(false);
        Game.Run(1);
        Assert.False(PetCollectionProgress.HasServerData);
        Assert.Equal(before, SaveManager.me!.GetLocalItemCount(PetTicket));

        Game.Link.Rule = null;
        Game.FrameTime = 0.5;
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 120);
        Game.WaitUntil(() => Game.ServerCount(PetTicket) > before
            && SaveManager.me!.GetLocalItemCount(PetTicket) == Game.ServerCount(PetTicket), 60);
    }

    /// <summary>
    /// Draws made offline near a cycle's end reach the server only in the next cycle, of another type, and the rewards that
    /// they reached after them: the server still counts them for the cycle that the device counted them in.
    /// </summary>
    [Fact]
    public void RewardsOfDrawsThatReachTheServerAfterTheirCycleEndedAreNotCut()
    {
        const int Scrolls = 84;
        Enter(tickets: 200);
        int scrolls = Game.ServerCount(Scrolls);
        Game.StopServer();
        Assert.True(SkillCollectionProgress.TrySummonLocal(5, out _, out string error), error);
        OpenPage();
        ClaimTheRound();

        RestartWithTheServerBackAfter(TimeSpan.FromDays(3));
        Game.WaitUntil(() => SkillTrainingProgress.ActivityType == SkillTrainingActivityType.Pet && LocalTickets == 280, 60);
        Game.WaitUntil(() => Game.Link.IsQuiet && !SkillCollectionProgress.HasPendingOperations && ServerTickets == 280, 180);
        Assert.Equal((280, scrolls + 50), (ServerTickets, Game.ServerCount(Scrolls)));
        Assert.False(Game.HasLogged("dropped"));
    }

    /// <summary>
    /// Three draws reach the server in their cycle of skills; two more, made offline, come only when the game next starts, nine
    /// days on, once the next cycle of skills has begun. The server counts the two in the cycle that the device counted them
    /// in, so the round that the five reached, and the day's gift, are paid whole.
    /// </summary>
    [Fact]
    public void DrawsThatReachTheServerOnlyInTheNextCycleOfSkillsStillCountInTheirOwn()
    {
        Enter(tickets: 200);
        for (int i = 0; i < 3; i++) Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out string error), error);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && ServerTickets == 80, 60);
        Game.StopServer();
        for (int i = 0; i < 2; i++) Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out string error), error);
        OpenPage();
        ClaimTheRound();
        ClaimTheFirstGift();

        RestartWithTheServerBackAfter(TimeSpan.FromDays(9));
        Game.WaitUntil(() => Game.Link.IsQuiet && !SkillCollectionProgress.HasPendingOperations && ServerTickets == 320, 180);
        Assert.Equal(320, LocalTickets);
        Assert.False(Game.HasLogged("dropped"));

        // The page shows the newer cycle's progress as the server counts it: none of the two, and then a draw of its own.
        Assert.Equal((0, 0L), (SkillTrainingProgress.Consumed, ServerCountedInTheRunningCycle()));
        Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out string drawn), drawn);
        Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && ServerTickets == 280, 60);
        Assert.Equal((40, 40L), (SkillTrainingProgress.Consumed, ServerCountedInTheRunningCycle()));
    }

    /// <summary>What the server counts of tickets spent in its running cycle of skills.</summary>
    private long ServerCountedInTheRunningCycle() =>
        Game.OnServer(call => call.Account.Items.Spent(Ticket) - call.Section<TrainingAllowance>().spentAtStart);

    [Fact]
    public void AProgressThatIsLostNumbersItsNextRewardAboveTheJournalsReceipt()
    {
        Enter(tickets: 0);
        OpenPage();
        ClaimTheFirstGift();
        string key = SkillTrainingProgress.StorageKey;
        Assert.Equal((40, 1), (LocalTickets, SaveManager.me!.LocalRewardReceipt(key)));

        // A stored state of another version is discarded, and with it the sequence of its rewards.
        Page.BtnClose();
        Prefs.SetString(key, "{\"version\":7,\"rewardSequence\":0}");
        SkillTrainingProgress.ResetServerActivity();
        PlayFabManager.me!.Server_RefreshStoreData();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot);
        Assert.True(SkillTrainingProgress.TryClaimGift(Page.data!, 0, out var rewards, out string error), error);
        Assert.Equal((80, 2), (LocalTickets, SaveManager.me.LocalRewardReceipt(key)));
        Assert.Single(rewards);
    }

    [Fact]
    public void ATapOnTheNavigationBarClosesThePageAndShowsTheTappedOne()
    {
        Enter(tickets: 0);
        OpenPage();
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("SkillsTab/SummonBar"));
        Assert.False(Game.Shows("M_SkillTraining/target_0"));

        Game.Tap("btn_out_mainBattle");
        OpenPage();
        Game.Tap("btn_out_mainBattle");
        Assert.False(Game.Shows("M_SkillTraining/target_0"));
        OpenPage();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ThePageSpeaksEachLanguageAndFitsEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Enter(tickets: 0);
        SkillTrainingProgress.RecordConsumption(Ticket, 150);
        OpenPage();
        Assert.Equal(language, Localization.Language);
        foreach (string tab in new[] { "btn_targets", "btn_gifts" })
        {
            Game.Tap("Tabs/" + tab);
            AssertTextsFitEachWindow<UI_SkillTraining>($"training_{tab[4..]}");
        }
    }

    /// <summary>
    /// Each reward of the round and of its targets wears the frame of its item's quality, as the rewards popup shows it, not
    /// the cell template's.
    /// </summary>
    private void AssertRewardFramesFollowQuality()
    {
        var items = SaveManager.me!.dataItemM!;
        var data = Page.data!;
        var type = SkillTrainingProgress.ActivityType;
        var shown = new List<(string Cell, int Item)>();
        for (int i = 0; i < data.GetTargetCount(type, Page.ShownRound); i++)
            shown.AddRange(data.GetTarget(type, Page.ShownRound, i).rewards.Select((reward, j) => ($"target_{i}/reward_{j}", reward.itemID)));
        shown.AddRange(data.GetRoundRewards(type, Page.ShownRound).Select((reward, j) => ($"Round/rewards/reward_{j}", reward.itemID)));

        foreach (var (cell, item) in shown)
            Assert.True(UIManager.GetQualityBg(items[item].quality) == Game.Find(cell + "/im_quality").Get<Image>()!.Sprite,
                $"{cell} holds item {item} of {items[item].quality}");
    }

    /// <summary>Starts the game with the store's first answers failing, and reads training's clock before they come.</summary>
    private void BootLookingAtTrainingBeforeTheStoreAnswers()
    {
        Game.Link.FailNext("GetStoreData", Fault.Unavailable, times: 2);
        Game.Boot();
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true, 60);
        Assert.False(SkillTrainingProgress.HasServerSnapshot);
        SkillTrainingProgress.UpdateClock();
        Game.EnterLobby();
    }

    /// <summary>Starts the game with the store's data never coming, and opens the page's gifts.</summary>
    private void BootWithoutTheStoreAndOpenTheGifts()
    {
        Game.Link.Rule = call => call.Name == "GetStoreData" ? Fault.Unreachable : Fault.None;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => SaveManager.me?.CanJournalLocalRewards == true, 60);
        OpenPage();
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
    }

    private void OpenPage()
    {
        Game.WaitUntil(() => !Game.Shows("btn_out_skillTraining/newgame_Mask"));
        Game.Tap("btn_out_skillTraining");
        Game.WaitUntil(() => Game.Shows("M_SkillTraining/target_0"));
        Game.Run(1);
    }

    /// <summary>Claims the three targets of the round shown, each reward dismissed.</summary>
    private void ClaimTheTargets() => ClaimTargets(Game, 3);

    /// <summary>Claims the first targets of the round on the open page, each reward dismissed.</summary>
    internal static void ClaimTargets(Scenario game, int count)
    {
        for (int i = 0; i < count; i++)
        {
            game.Tap($"target_{i}/btn_claim");
            DismissRewards(game);
        }
    }

    /// <summary>A research of the first forge node on the server, with a finish now at one diamond for each 450 s left.</summary>
    internal static void ArrangeResearchLeft(Scenario game, DateTimeOffset now, int seconds)
    {
        long start = now.ToUnixTimeSeconds();
        game.Arrange(call => call.Section<TechResearch>().research = new TechResearchTask
        {
            branchID = "Forge", nodeID = 0, targetLevel = 1, durationSeconds = seconds, startUnixSeconds = start,
            endUnixSeconds = start + seconds,
        });
    }

    /// <summary>Claims the three targets and then the round itself.</summary>
    private void ClaimTheRound()
    {
        ClaimTheTargets();
        Game.Tap("Round/btn_round");
        DismissRewards();
    }

    /// <summary>Opens the gifts' tab and claims its first gift, the reward dismissed.</summary>
    private void ClaimTheFirstGift()
    {
        Game.Tap("Tabs/btn_gifts");
        Game.Run(0.5);
        Game.Tap("gift_0/btn_claim");
        DismissRewards();
    }

    private void DismissRewards() => DismissRewards(Game);

    private static void DismissRewards(Scenario game)
    {
        game.WaitUntil(() => game.Shows("MP_ItemShow/buttonOK"));
        game.Run(1.5);
        game.Tap("MP_ItemShow/buttonOK");
        game.WaitUntil(() => !game.Shows("MP_ItemShow"));
    }

    /// <summary>
    /// The game crashes and stays shut for the span; the server is up when it starts again, and the game then runs in long
    /// frames, so that the waits for its uploads pass quickly.
    /// </summary>
    private void RestartWithTheServerBackAfter(TimeSpan away)
    {
        Game.Crash();
        Game.PassTime(away);
        Game.StartServer();
        Game.Boot().EnterLobby();
        Game.FrameTime = 0.5;
    }

    /// <summary>
    /// A new guest past stage 1-5 unless told, in a Skill cycle, on its second day unless told, with its summon tickets.
    /// </summary>
    private void Enter(int tickets, DateTimeOffset? at = null, int chapter = 1, int stage = 6)
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = at ?? SkillCycleDay;
        BattleScenario.Arrange(Game, chapter, stage);
        Game.Arrange(call => call.Account.Items.Set(Ticket, tickets)).EnterLobby();
        Game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot && SkillCollectionProgress.HasServerData, 30);
    }
}
