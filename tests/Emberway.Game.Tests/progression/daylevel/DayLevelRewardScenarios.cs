namespace Emberway.Game.Tests.Progression.DayLevel;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Progression.DayLevel;
using Emberway.Backend.Session;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.DayLevel;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Rules.Session;
using Emberway.Testing;

public sealed class DayLevelRewardScenarios : ProgressionScenario
{
    private void Open()
    {
        Game.Tap("btn_out_dayLevelReward");
        Game.WaitUntil(() => Game.Shows("MP_DayLevelReward"));
    }

    private void Claim(int slot)
    {
        Game.Tap($"reward_0{slot}/btn_Claimed");
        // The last claim's popup may still be fading out, and lets taps through as it does: wait for this claim's own
        // rewards, whose reveal holds the screen.
        Game.WaitUntil(() => Game.Shows("MP_ItemShow") && Game.Shows("maskCanvas"));
        CloseRewards();
    }

    /// <summary>The server pays the first reward, and its answer is lost on the way back.</summary>
    private void LoseTheAnswerOfTheFirstReward()
    {
        Game.AllowError("GetDayLevelReward");
        Game.Link.FailNext("GetDayLevelReward", Fault.LoseReply);
        Game.Tap("reward_01/btn_Claimed");
        Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 20);
    }

    private IEnumerable<string> Heads() => Enumerable.Range(1, 3).Select(slot => Game.TextOf($"reward_0{slot}/tx_head"));

    [Fact]
    public void TheFirstDaysRewardsArePaidOnceAndTheNextDayWaitsForItsLogin()
    {
        ArrangeCleared(2, 5);
        EnterQuietLobby();
        Assert.True(Game.Shows("btn_out_dayLevelReward/redPoint"));
        Open();
        Assert.True(Game.Shows("date_02/im_lock") && Game.Shows("date_03/im_lock") && !Game.Shows("date_01/im_lock"));
        // A stage already cleared is no longer asked for beside the claim.
        Assert.Equal(["Stage 1-5 cleared", "Stage 1-10 cleared", "Stage 2-5 cleared"], [.. Heads()]);
        Game.Photograph("day-level-rewards");

        var (gold, hammers, diamonds) = (Owned(ItemIds.Gold), Owned(ItemIds.Hammer), Owned(ItemIds.Diamond));
        Claim(1);
        Claim(2);
        Claim(3);
        Assert.Equal((gold + 500, hammers + 30, diamonds + 5), (Owned(ItemIds.Gold), Owned(ItemIds.Hammer), Owned(ItemIds.Diamond)));
        Assert.True(Game.Shows("reward_01/tx_got") && !Game.Shows("reward_01/btn_Claimed"));
        Assert.False(Game.Shows("btn_out_dayLevelReward/redPoint"));

        Game.Tap("date_02");
        Assert.Equal(["Clear 2-10 to unlock", "Clear 2-15 to unlock", "Clear 2-20 to unlock"], [.. Heads()]);
        Game.Tap("reward_01/btn_Claimed");
        WaitForText("Unlocks on login day 2");

        // The next day's login unlocks day 2; what was paid stays paid.
        Game.Crash();
        Game.ServerClock.Now += TimeSpan.FromDays(1);
        ArrangeCleared(2, 10);
        EnterQuietLobby();
        Assert.Equal(2, UI_DayLevelRewardManager.GetLoginDayCN());
        AssertBalance(ItemIds.Gold, gold + 500);
        Open();
        Assert.False(Game.Shows("date_02/im_lock"));
        Assert.Equal("L_lingqu", Game.Find("reward_01/btn_Claimed/tx_price").Get<Engine.Text.Label>()!.Term);
        Claim(1);
        AssertBalance(ItemIds.Gold, gold + 1500);
        Game.Tap("reward_02/btn_Claimed");
        WaitForText("Clear stage 2-15 first");
    }

    [Fact]
    public void AClaimWhoseAnswerIsLostIsResentUnderItsIdAndPaidOnce()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);
        LoseTheAnswerOfTheFirstReward();
        Assert.Equal(1, PlayFabManager.me!.PendingDayLevelRewardConfigID);

        Game.Tap("reward_02/btn_Claimed");
        WaitForText("Syncing. Please try again in a moment.");
        Claim(1);
        AssertBalance(ItemIds.Gold, gold + 500);
        Assert.Equal(0, PlayFabManager.me.PendingDayLevelRewardConfigID);
    }

    /// <summary>
    /// The gold of a day's reward counts for the gold task, as gold earned anywhere else does; a claim whose answer was lost
    /// and that is sent again counts it once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGoldOfADaysRewardCountsOnceForTheGoldTask(bool loseTheAnswer)
    {
        ArrangeCleared(1, 5);
        var task = ArrangeTask(task => task.taskType == (int)MainLoopTaskType.EarnGold && task.targetValue > 1000);
        EnterQuietLobby();
        Open();
        if (loseTheAnswer)
        {
            LoseTheAnswerOfTheFirstReward();
            Assert.Equal(0, MainLoopTaskProgress.CurrentProgress);
        }

        Claim(1);

        Assert.Equal(((long)task.taskID, 500), (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress));
    }

    /// <summary>A reward whose stage the hero has just cleared waits for that stage's slow save, and is then paid.</summary>
    [Fact]
    public void ARewardOfAStageJustClearedIsClaimedOnceThatStagesSaveIsIn()
    {
        ArrangeCleared(1, 4);
        EnterQuietLobby();
        Game.Link.LongestDelay = 10;
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.Delay : Fault.None;
        Assert.True(Battle.TryRestoreCompletedNode(new(1, 5)));
        Open();
        int gold = Owned(ItemIds.Gold);
        Claim(1);
        AssertBalance(ItemIds.Gold, gold + 500);
    }

    /// <summary>The page left open follows the fight behind it: the reward of a stage cleared meanwhile offers its claim.</summary>
    [Fact]
    public void TheOpenPageOffersTheRewardOfAStageClearedBehindIt()
    {
        ArrangeCleared(1, 9);
        EnterQuietLobby();
        Open();
        Claim(1);
        string? ClaimTerm() => Game.Find("reward_02/btn_Claimed/tx_price").Get<Engine.Text.Label>()!.Term;
        Assert.Equal("L_weidacheng", ClaimTerm());
        Assert.False(Game.Shows("date_01/redPoint"));

        Assert.True(Battle.TryRestoreCompletedNode(new(1, 10)));
        Game.WaitUntil(() => ClaimTerm() == "L_lingqu", 2);
        Assert.Equal("Stage 1-10 cleared", Game.TextOf("reward_02/tx_head"));
        Assert.True(Game.Shows("reward_02/bg_mainLight") && Game.Shows("date_01/redPoint"));
    }

    /// <summary>
    /// A reward that the server has paid already (on another device) is refused outright: that settles the claim, so the
    /// next reward is claimed at once instead of waiting behind it, and the reward shows as claimed rather than offered
    /// again to be refused again.
    /// </summary>
    [Fact]
    public void AClaimThatTheServerRefusesIsSettledAndTheNextRewardIsPaid()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        Assert.True(Game.OnServer(call => call.Section<DayLevelRewards>().claimed.Add(1)));
        var (gold, hammers) = (Owned(ItemIds.Gold), Owned(ItemIds.Hammer));
        Game.Tap("reward_01/btn_Claimed");
        WaitForText("Already claimed.");
        Assert.Equal((false, 0), (PlayFabManager.me!.IsDayLevelRewardClaimInFlight, PlayFabManager.me.PendingDayLevelRewardConfigID));
        Assert.True(Game.Shows("reward_01/tx_got") && !Game.Shows("reward_01/btn_Claimed"));

        Claim(2);
        AssertBalance(ItemIds.Gold, gold);
        AssertBalance(ItemIds.Hammer, hammers + 30);
        Assert.True(Game.Shows("reward_02/tx_got"));
    }

    /// <summary>
    /// The player is taken away from the page while its claim is on the wire. The closed page waits out of sight a moment
    /// before it goes, and the answer that comes meanwhile is one for a page that is gone: the reward is paid, or the
    /// refusal settled, with no reward popup or toast of it over the lobby.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimAnsweredAfterItsPageClosedShowsNothingOverTheLobby(bool paid)
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        var page = Engine.Scenes.Scenes.Find<UI_DayLevelRewardManager>()!;
        if (!paid) Assert.True(Game.OnServer(call => call.Section<DayLevelRewards>().claimed.Add(1)));
        int gold = Owned(ItemIds.Gold);
        Game.Link.LongestDelay = 3;
        Game.Link.FailNext("GetDayLevelReward", Fault.Delay);
        Game.Tap("reward_01/btn_Claimed");
        Game.WaitUntil(() => Game.Link.CallsTo("GetDayLevelReward").Count == 1);
        LobbyManager.me!.CloseDayLevelReward();

        Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 8);
        Assert.True(page.Node.IsAlive(), "the answer came after the closed page was gone");
        Game.Step();
        Assert.False(Game.Shows("MP_ItemShow") || Game.ShowsText("Already claimed."));
        Assert.False(UIManager.openWait);
        AssertBalance(ItemIds.Gold, paid ? gold + 500 : gold);
        Assert.True(UI_DayLevelRewardManager.IsClaimed(DayLevelRewardRules.Find(1)!));
    }

    /// <summary>
    /// A claim that changed nothing for certain, since it never went out (the currencies were not free in time) or since the
    /// server could not save it, is settled as a refusal is: the next reward is claimed at once instead of being told that
    /// the first is still syncing, and the first is paid once when it is tried again.
    /// </summary>
    [Theory]
    [InlineData("unsent")]
    [InlineData("disk full")]
    public void AClaimThatCertainlyChangedNothingLeavesTheOtherRewardsOpen(string why)
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        var (gold, hammers) = (Owned(ItemIds.Gold), Owned(ItemIds.Hammer));
        string? held = null;
        if (why == "unsent") Assert.True(Save.TryBeginExternalCurrencySync(out held));
        else Game.Link.Rule = call => call.Name == "GetDayLevelReward" ? Fault.DiskFull : Fault.None;
        Game.AllowError("GetDayLevelReward");

        Game.Tap("reward_01/btn_Claimed");
        Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 90);
        WaitForText("The reward could not be claimed. Please try again.");
        Assert.Equal((0, why == "unsent" ? 0 : 1),
            (PlayFabManager.me!.PendingDayLevelRewardConfigID, Game.Link.CallsTo("GetDayLevelReward").Count));
        if (held is not null) Assert.True(Save.EndExternalCurrencySync(held));
        Game.Link.Rule = null;

        Claim(2);
        Claim(1);
        Assert.Equal((gold + 500, hammers + 30), (Owned(ItemIds.Gold), Owned(ItemIds.Hammer)));
        AssertBalance(ItemIds.Gold, gold + 500);
    }

    /// <summary>
    /// A claim whose answer was lost, and whose try again then never went out (a delivery held the currencies past the wait)
    /// or met a full disk, may still have been paid by its first send: it stays open, the other rewards wait behind it, and
    /// the next try takes in the gold that the server holds, once.
    /// </summary>
    [Theory]
    [InlineData("unsent")]
    [InlineData("disk full")]
    public void ATryAgainThatChangedNothingLeavesALostAnswerOpen(string why)
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);
        LoseTheAnswerOfTheFirstReward();
        Assert.Equal(gold + 500, Game.ServerCount(ItemIds.Gold));

        string? held = null;
        if (why == "unsent") Assert.True(Save.TryBeginExternalCurrencySync(out held));
        else Game.Link.Rule = call => call.Name == "GetDayLevelReward" ? Fault.DiskFull : Fault.None;
        Game.Tap("reward_01/btn_Claimed");
        Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 90);
        WaitForText("The reward could not be claimed. Please try again.");
        Assert.Equal(1, PlayFabManager.me!.PendingDayLevelRewardConfigID);
        if (held is not null) Assert.True(Save.EndExternalCurrencySync(held));
        Game.Link.Rule = null;
        Game.Tap("reward_02/btn_Claimed");
        WaitForText("Syncing. Please try again in a moment.");

        Claim(1);
        Assert.Equal(0, PlayFabManager.me.PendingDayLevelRewardConfigID);
        AssertBalance(ItemIds.Gold, gold + 500);
        Assert.Single(Game.Link.CallsTo("GetDayLevelReward").Select(send => send.Parameters.Get("rc_requestID").Text()).Distinct());
    }

    /// <summary>
    /// The server pays a claim, another reply takes the gold in before the claim's answer, and the claim's send again for
    /// its counts then meets a full disk: the claim was paid, so it stays open, the other rewards wait behind it, and the
    /// next try takes its gold in once.
    /// </summary>
    [Fact]
    public void ARecountThatMeetsAFullDiskLeavesThePaidClaimOpen()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.AllowError("GetDayLevelReward");
        bool overtaken = false;
        Game.Link.Delivered += call =>
        {
            if (call.Name != "GetDayLevelReward" || overtaken) return;
            overtaken = true;
            int later = Game.OnServer(server =>
            {
                server.Account.Items.Add(ItemIds.Gold, 50);
                return server.Account.Items.Count(ItemIds.Gold);
            });
            Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, later, b_includeQueuedChanges: true));
            Game.Link.Rule = next => next.Name == "GetDayLevelReward" ? Fault.DiskFull : Fault.None;
        };
        Game.Tap("reward_01/btn_Claimed");
        Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 90);
        WaitForText("The reward could not be claimed. Please try again.");
        Assert.True(Game.Link.CallsTo("GetDayLevelReward").Count >= 2);
        Assert.Equal(1, PlayFabManager.me!.PendingDayLevelRewardConfigID);

        Game.Link.Rule = null;
        Game.Tap("reward_02/btn_Claimed");
        WaitForText("Syncing. Please try again in a moment.");
        Claim(1);
        Assert.Equal(0, PlayFabManager.me.PendingDayLevelRewardConfigID);
        AssertBalance(ItemIds.Gold, gold + 50 + 500);
    }

    /// <summary>
    /// A claim lowers the wait mask only where it raised it: another request's mask, up as the claim began, stays up after
    /// the claim's answer; and one that its owner lowers while the claim still waits is raised again, and comes down with the
    /// claim's answer.
    /// </summary>
    [Fact]
    public void AClaimLowersOnlyTheWaitMaskThatItRaised()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        var client = PlayFabManager.me!;
        bool? paid = null;
        void Claim(int configID)
        {
            paid = null;
            var reward = DayLevelRewardRules.Find(configID)!;
            client.Server_ClaimDayLevelReward(reward.ConfigID, reward.DayIndex, reward.StageIndex, reward.RequiredChapter,
                reward.RequiredStage, client.GetDayLevelRewardRequestID(configID), (ok, _, _) => paid = ok);
        }

        UIManager.openWait = true;
        Claim(1);
        Game.WaitUntil(() => paid is not null, seconds: 20);
        Assert.True(paid);
        Assert.True(UIManager.openWait, "the claim lowered a wait mask that another request had raised");

        Game.Link.LongestDelay = 5;
        Game.Link.FailNext("GetDayLevelReward", Fault.Delay);
        Claim(2);
        Game.WaitUntil(() => !Game.Link.IsQuiet);
        // The request that had raised it is done and lowers it; the claim still waits.
        UIManager.openWait = false;
        Game.Step();
        Assert.True(UIManager.openWait);
        Game.WaitUntil(() => paid is not null, seconds: 20);
        Assert.True(paid);
        Assert.False(UIManager.openWait);
    }

    /// <summary>
    /// A claim waiting for its turn at the currencies when the login's store session ends (another account signed in) sends
    /// nothing once the turn comes: its request would go out under the new login.
    /// </summary>
    [Fact]
    public void AClaimThatWaitedOutItsSessionSendsNothing()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Open();
        Assert.True(Save.TryBeginExternalCurrencySync(out string? token));
        Game.Tap("reward_01/btn_Claimed");
        Game.Run(1);
        Assert.True(UIManager.openWait);

        PlayFabManager.me!.ResetStorePurchaseSession();
        Assert.True(Save.EndExternalCurrencySync(token));
        Game.WaitUntil(() => !UIManager.openWait, seconds: 30);
        Game.Run(1);
        Assert.Empty(Game.Link.CallsTo("GetDayLevelReward"));
    }

    /// <summary>
    /// The login's claimed flags are taken whole or not at all: one key or value out of form leaves none, and with them no
    /// claim and no red point until a sound login.
    /// </summary>
    [Fact]
    public void TheLoginsClaimedFlagsAreTakenWholeOrNotAtAll()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        var client = PlayFabManager.me!;
        (string Flags, bool Ready)[] cases =
        [
            ("{}", true), ("""{"1_0": 1, "3_2": "0"}""", true), ("""{"01_0": 1}""", false), ("""{"4_0": 1}""", false),
            ("""{"1_3": 0}""", false), ("""{"1_0": 2}""", false), ("""{"1_0": 1, "2_1": "yes"}""", false), ("[]", false), ("0", false),
        ];
        foreach (var (flags, ready) in cases)
        {
            client.ApplyDayLevelRewardLoginState(Json.TryParse(flags));
            Assert.True(ready == client.HasDayLevelRewardState, flags);
            Assert.Equal(ready ? Json.TryParse(flags)!.Entries().Count() : 0, Save.dic_dayLevelReward_Status.Count);
            Assert.Equal(ready, UI_DayLevelRewardManager.HasClaimableReward());
        }

        string? refusal = null;
        client.Server_ClaimDayLevelReward(2, 1, 1, 1, 10, client.GetDayLevelRewardRequestID(2), (_, _, message) => refusal = message);
        Assert.Equal(LG.St("L_loc_network_relogin"), refusal);
        Assert.Empty(Game.Link.CallsTo("GetDayLevelReward"));
    }

    [Fact]
    public void TheThirdDaysLastRewardIsPetSeven()
    {
        Game.Arrange(call => (call.Section<LoginDays>().count, call.Section<LoginDays>().lastDay) = (2, ServerDay.Number(call.Now) - 1));
        ArrangeCleared(3, 15);
        EnterQuietLobby();
        Assert.Equal(3, UI_DayLevelRewardManager.GetLoginDayCN());
        Open();
        Assert.False(Game.Shows("date_03/im_lock"));
        Game.Photograph("day-level-rewards-day3");

        // The pet stands in the frame of its own quality, the one that the popup that gives it shows.
        Assert.True(PetCollectionCatalog.TryGetPet(7, out var seven));
        var offered = Game.Find("reward_03/bg_reward").Require<Image>().Sprite;
        Assert.Same(UIManager.GetQualityBgFrID(seven.quality), offered);
        Game.Tap("reward_03/btn_Claimed");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow") && Game.Shows("maskCanvas"));
        Assert.Same(offered, Game.Find("MP_ItemShow/destroysGrid/im_quality").Require<Image>().Sprite);
        CloseRewards();
        Assert.Contains(PetCollectionProgress.OwnedPets.Values, pet => pet.petID == 7);
        Assert.True(Game.OnServer(call => call.Section<PetAccount>().state!.pets.Values.Any(pet => pet.petID == 7)));
        Assert.True(Game.Shows("reward_03/tx_got"));
    }

    /// <summary>The third day's pet is claimed with the given nets on the account, and its answer is lost.</summary>
    private void LoseTheAnswerOfTheThirdDaysPet(int nets)
    {
        Game.Arrange(call =>
        {
            (call.Section<LoginDays>().count, call.Section<LoginDays>().lastDay) = (2, ServerDay.Number(call.Now) - 1);
            call.Account.Items.Add(PetCollectionProgress.GetCaptureItemID(), nets);
        });
        ArrangeCleared(3, 15);
        EnterQuietLobby();
        Open();
        Game.Tap("date_03");
        Game.AllowError("GetDayLevelReward");
        Game.Link.FailNext("GetDayLevelReward", Fault.LoseReply);
        Game.Tap("reward_03/btn_Claimed");
        Game.WaitUntil(() => !PlayFabManager.me!.IsDayLevelRewardClaimInFlight, seconds: 20);
        Assert.Equal(9, PlayFabManager.me!.PendingDayLevelRewardConfigID);
    }

    /// <summary>
    /// A pet reward whose answer is lost, and whose resend comes after a later pet reply: the collection that the game
    /// holds already has the pet, and the resend settles the claim.
    /// </summary>
    [Fact]
    public void APetRewardSentAgainAfterALaterPetReplyIsSettled()
    {
        LoseTheAnswerOfTheThirdDaysPet(nets: 10);

        // An egg crafted and synced: its reply states the collection after the reward, and after the receipt.
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out _));
        PlayFabManager.me!.Server_FlushPetCollection(null);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && !PlayFabManager.me.IsPetBatchInFlight, seconds: 30);
        Assert.Contains(PetCollectionProgress.OwnedPets.Values, pet => pet.petID == 7);

        Claim(3);
        Assert.Equal(0, PlayFabManager.me.PendingDayLevelRewardConfigID);
        Assert.True(Game.Shows("reward_03/tx_got"));
    }

    /// <summary>
    /// A pet reward whose answer is lost, and nets won meanwhile (a dungeon's rewards, which leave the pets as they were):
    /// the resend's collection states the nets as the server holds them, not as they stood at the first answer.
    /// </summary>
    [Fact]
    public void APetRewardSentAgainAfterNetsWereWonKeepsThem()
    {
        LoseTheAnswerOfTheThirdDaysPet(nets: 0);
        int nets = PetCollectionProgress.GetCaptureItemID();

        // The win pays on the server, and its reply tells the game the new count.
        int won = Game.ServerCount(nets) + 400;
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Add(nets, 400));
        Assert.True(Save.TryApplyServerItemCount(nets, won));

        Claim(3);
        Assert.Equal(0, PlayFabManager.me!.PendingDayLevelRewardConfigID);
        AssertBalance(nets, won);
    }

    /// <summary>A panel without its day tabs names what it lacks and stays without content: no slot is drawn.</summary>
    [Fact]
    public void APanelWithoutItsDayTabsSaysSoAndDrawsNoSlot()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        const string Missing = "[DayLevelReward] Required root hierarchy is missing. rewardRoot=True, dateRoot=False";
        Game.AllowError(Missing);
        UIManager.uiManager!.CallOnceUI("MP_DayLevelReward", panel =>
        {
            panel!.FindBelow("Move")!.Find("Main/date")!.Name = "dates";
            panel.Require<UI_DayLevelRewardManager>().InitMe();
        });
        Game.WaitUntil(() => Game.Shows("MP_DayLevelReward"));

        Assert.True(Game.HasLogged(Missing));
        Assert.Equal("", Game.TextOf("reward_01/tx_head"));
        Game.Tap("reward_01/btn_Claimed");
        Game.Run(1);
        Assert.Empty(Game.Link.CallsTo("GetDayLevelReward"));
    }

    /// <summary>A claimed slot, one whose stage lies ahead and a day not yet logged in speak each language and fit.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EachStatusOfThePageSpeaksEachLanguageAndFits(string locale, string language)
    {
        EnterSpeaking(locale, language, 1, 5);
        Open();
        Claim(1);
        Assert.Equal(("L_yilingqu", "L_weidacheng"),
            (Game.Find("reward_01/tx_got").Get<Engine.Text.Label>()!.Term, Game.Find("reward_02/btn_Claimed/tx_price").Get<Engine.Text.Label>()!.Term));
        AssertTextsFitEachWindow<UI_DayLevelReward>("daylevel_claimed");

        Game.Tap("date_03");
        Assert.True(Game.Shows("date_03/im_lock"));
        AssertTextsFitEachWindow<UI_DayLevelReward>("daylevel_day3");
    }
}
