namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Backend.Data;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Arena;
using Emberway.Game.Store.Pages;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Tests.Session;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Testing;

public sealed partial class IdleIncomeScenarios : ProgressionScenario
{
    private const string Claim = "GetAllAutoItem";
    private const string AdClaim = "GetAutoItemAD";

    /// <summary>However the game is tuned, here it brings in 2.5 gold a second and 3 hammers a minute.</summary>
    public IdleIncomeScenarios()
    {
        StartServerPaying(2.5f, 3);
        ArrangeCleared(2, 10);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 0));
    }

    [Fact]
    public void ThePopupCountsUpAndPaysWhatItShows()
    {
        ArrangeTask(task => task is { taskType: (int)MainLoopTaskType.EarnGold, targetValue: > 300 });
        Game.PassTime(TimeSpan.FromSeconds(110));
        Open();
        Assert.True(Game.ShowsText("Limit 4:00:00") && Game.ShowsText("2.5/sec") && Game.ShowsText("3/min"));

        Game.WaitUntil(() => Game.TextOf("tx_collectTime") == "2:00");
        Assert.True(Game.ShowsText("300") && Game.ShowsText("6"));
        Game.Tap("btn_collect");
        Assert.Equal((300, 6), (Owned(ItemIds.Gold), Owned(ItemIds.Hammer)));
        WaitUntilSettled();

        AssertBalance(ItemIds.Gold, 300);
        AssertBalance(ItemIds.Hammer, 6);
        Assert.Equal(300, MainLoopTaskProgress.CurrentProgress);
    }

    [Fact]
    public void CollectingNothingOnlyToasts()
    {
        Open();
        Game.WaitUntil(() => Game.TextOf("tx_collectTime") == "0:02");
        Game.Tap("btn_collect");
        Game.WaitUntil(() => !PlayFabManager.me!.HasPendingAutoIncomeClaim);

        Game.Find("MP_AutoIncome").Require<UI_AutoIncome>().BtnCollect();

        Game.WaitForTerm("L_loc_idle_no_reward");
        Assert.Single(Game.Link.CallsTo(Claim));
    }

    [Theory]
    [InlineData(3, 27000, Fault.None)]
    [InlineData(3, 27000, Fault.LoseReply)]
    [InlineData(3, 27000, Fault.Repeat)]
    [InlineData(10, 36000, Fault.Unavailable)]
    public void TimeAwayIsPaidOnceUpToTheCap(int hours, int gold, Fault fault)
    {
        EnterQuietLobby();
        Game.PassTime(TimeSpan.FromHours(hours));
        Game.WaitUntil(() => Game.Shows("btn_out_autoIncome/redPoint"));
        Assert.Equal(hours > 4, Game.Shows("im_full"));
        Open();
        Game.Link.FailNext(Claim, fault, times: 2);

        Game.Tap("btn_collect");
        WaitUntilSettled();
        Game.Run(4);

        Assert.InRange(Owned(ItemIds.Gold), gold, hours > 4 ? gold : gold + 15);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
        Assert.False(Game.Shows("im_full"));
    }

    /// <summary>
    /// A claim made on a snapshot that names no base is sent without one; its answer is lost and the game dies. The next
    /// start sends the claim again as it was first sent: its disk copy, which stores a missing text as an empty one, must not
    /// make it a claim on an empty base, which the server refuses as another payload under the same id for ever.
    /// </summary>
    [Fact]
    public void AClaimWithoutABaseIsSentAgainWithoutOneAfterACrash()
    {
        Game.PassTime(TimeSpan.FromHours(1));
        Open();
        Save.autoIncomeData!.Remove("baseOperationId");
        Game.Link.FailNext(Claim, Fault.LoseReply);
        Game.Tap("btn_collect");
        Game.WaitUntil(() => Game.Link.CallsTo(Claim).Count > 0);
        Game.Crash();

        EnterQuietLobby();
        WaitUntilSettled();
        Assert.DoesNotContain(Game.Link.CallsTo(Claim), call => call.IsPayloadMismatch);
        Assert.All(Game.Link.CallsTo(Claim), call => Assert.False(call.Parameters.Has("rc_previousBaseOperationId")));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
        Assert.InRange(Owned(ItemIds.Gold), 9000, 9015);
    }

    [Fact]
    public void APopupLeftOpenWhileAwayShowsWhatTheTimeAwayPays()
    {
        Open();
        int asked = Game.Link.CallsTo("GetSetTime").Count;
        Game.PassTime(TimeSpan.FromHours(2));
        Game.WaitUntil(() => Game.Link.CallsTo("GetSetTime").Count > asked && !PlayFabManager.b_getAutoIncomeDoing);
        Game.Step();

        Assert.StartsWith("2:00:", Game.TextOf("tx_collectTime"));
        Assert.True(Game.ShowsText("18K"));
        Game.Tap("btn_collect");
        WaitUntilSettled();
        Assert.InRange(Owned(ItemIds.Gold), 18000, 18015);
    }

    /// <summary>The window, back in focus, asks for the snapshot before its clock has caught up with the time away.</summary>
    [Fact]
    public void BackFromMinutesMinimisedTheSnapshotIsAskedForAndArrives()
    {
        EnterQuietLobby();
        int asked = Game.Link.CallsTo("GetSetTime").Count;
        Game.Link.FailNext("GetSetTime", Fault.Delay); // As over a network: not answered by the next frame.
        Game.MinimiseFor(TimeSpan.FromMinutes(6));
        Game.WaitUntil(() => Game.Link.CallsTo("GetSetTime").Count > asked && !PlayFabManager.b_getAutoIncomeDoing);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("[AutoIncome] Snapshot unavailable"));
        Assert.True(LobbyManager.me!.HasAutoIncomeSnapshotAnchor);
        Assert.Equal(0, LobbyManager.me.GetAutoIncomeSnapshotElapsedSeconds());
    }

    [Fact]
    public void TheDevicesClockEarnsNothing()
    {
        Open();
        Game.DeviceClock.Now += TimeSpan.FromHours(3);
        Game.Step();

        // The popup shows no more than the claim pays.
        Assert.Matches("^0:0[0-9]$", Game.TextOf("tx_collectTime"));
        Game.Tap("btn_collect");
        Assert.Equal(0, Owned(ItemIds.Hammer));
        WaitUntilSettled();

        Assert.InRange(Owned(ItemIds.Gold), 0, 15);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
        AssertBalance(ItemIds.Hammer, 0);
    }

    [Fact]
    public void IncomeThatWasClaimedElsewhereIsTakenBack()
    {
        Game.PassTime(TimeSpan.FromHours(1));
        Open();
        Game.OnServer(call =>
            (call.Section<IdleAccrual>().baseOperationId, call.Section<IdleAccrual>().since) = ("other", call.NowSeconds));

        Game.Tap("btn_collect");

        WaitForText("Your rewards were refreshed. Please collect again");
        WaitUntilSettled();
        AssertBalance(ItemIds.Gold, 0);
    }

    /// <summary>
    /// The camp's read has reached the server before a claim, and its reply comes in while the claim is still unanswered: its
    /// gold holds no claim, and the claim's answer then pays only what the preview missed.
    /// </summary>
    [Fact]
    public void AReadOfTheGoldThatComesInDuringAnUnansweredClaimLeavesThePreview()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 500));
        EnterQuietLobby();
        Game.PassTime(TimeSpan.FromHours(1));
        Open();

        Game.Link.LongestDelay = 10;
        Game.Link.FailNext("GetCampData", Fault.Delay);
        bool delivered = false, answered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetCampData";
        PlayFabManager.me!.Server_GetCampData((_, _) => answered = true);
        Game.WaitUntil(() => delivered);
        Game.Link.FailNext(Claim, Fault.LoseRequest, times: 2);
        Game.Tap("btn_collect");
        int previewed = Owned(ItemIds.Gold);
        Assert.InRange(previewed, 9500, 9530);

        Game.WaitUntil(() => answered, 30);
        Assert.True(PlayFabManager.me.HasPendingAutoIncomeClaim);
        Assert.Equal(previewed, Owned(ItemIds.Gold));
        WaitUntilSettled();

        Assert.InRange(Owned(ItemIds.Gold), previewed, previewed + 200);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// The camp's read has reached the server before a claim, or a video's claim, and its reply comes in once the claim is
    /// answered: its gold is the older figure, and the claim's gold stays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReadOfTheGoldThatComesInAfterAClaimWasAnsweredLeavesTheClaimsGold(bool video)
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 500));
        TestVideos? videos = null;
        if (video) videos = OpenWithVideos();
        else
        {
            EnterQuietLobby();
            Game.PassTime(TimeSpan.FromHours(1));
            Open();
        }

        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetCampData", Fault.Delay);
        bool delivered = false, answered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetCampData";
        PlayFabManager.me!.Server_GetCampData((_, _) => answered = true);
        Game.WaitUntil(() => delivered);
        if (videos is null) Game.Tap("btn_collect");
        else
        {
            Game.Tap("btn_adReward");
            videos.End(watched: true);
        }
        Game.WaitUntil(() => Owned(ItemIds.Gold) > 4000 && !PlayFabManager.me.HasPendingAutoIncomeClaim
            && Game.Link.CallsTo(AdClaim).Count == (video ? 1 : 0));
        int paid = Owned(ItemIds.Gold);
        Assert.False(answered);

        Game.WaitUntil(() => answered, 30);
        Game.Run(1);
        AssertBalance(ItemIds.Gold, paid);
    }

    [Fact]
    public void AClaimWaitsForTheCurrenciesBeforeItCreditsAnything()
    {
        Game.PassTime(TimeSpan.FromHours(5));
        Open();
        Assert.True(Save.TryBeginExternalCurrencySync(out string? token));

        Game.Tap("btn_collect");
        Game.WaitForTerm("L_loc_claim_queued", seconds: 25);
        Assert.Equal(0, Owned(ItemIds.Gold));
        Save.EndExternalCurrencySync(token);
        WaitUntilSettled();

        AssertBalance(ItemIds.Gold, 36000);
    }

    [Fact]
    public void WithoutVideosTheBonusIsNeitherOfferedNorPaidUnlessThePlayerIsAdFree()
    {
        // A device whose plug-in serves no videos.
        Game.Boot();
        Prefs.SetString(DesktopSdkPlugin.PlatformKey, "none");
        Prefs.Save();
        Game.Quit();
        Open();
        Assert.False(Game.Shows("btn_adReward"));
        Game.Find("MP_AutoIncome").Require<UI_AutoIncome>().BtnAdReward();
        WaitForText(LG.St("L_loc_load_failed") + " (AD)");
        Assert.Empty(Game.Link.CallsTo(AdClaim));

        Game.Tap("MP_AutoIncome/btn_close");
        ADManager.me!.b_offADIsActive = true;
        Game.Tap("btn_out_autoIncome");
        Game.Tap("btn_adReward");

        Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == "(2/3)");
    }

    [Fact]
    public void AWatchedVideoWaitsForTheCurrencies()
    {
        var videos = OpenWithVideos();
        Assert.True(Save.TryBeginExternalCurrencySync(out string? token));
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(5);
        Assert.Empty(Game.Link.CallsTo(AdClaim));

        Save.EndExternalCurrencySync(token);

        Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == "(2/3)");
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// The popup is closed while a watched video's claim waits for the currencies, and is discarded before they come free:
    /// the claim still goes, and the popup opened again collects as before.
    /// </summary>
    [Fact]
    public void AWatchedVideoIsPaidWhenThePopupIsClosedWhileItWaitsForTheCurrencies()
    {
        var videos = OpenWithVideos();
        int gold = Owned(ItemIds.Gold);
        Assert.True(Save.TryBeginExternalCurrencySync(out string? token));
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(2);
        Game.Tap("MP_AutoIncome/btn_close");
        Game.Run(15);
        Assert.Empty(Game.Link.CallsTo(AdClaim));
        Save.EndExternalCurrencySync(token);

        Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count == 1, seconds: 30);
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 4500);
        Game.Tap("MP_ItemShow/buttonOK");
        Game.PassTime(TimeSpan.FromMinutes(10));
        Open();
        Assert.Equal("(2/3)", Game.TextOf("tx_adRemaining"));
        Game.Tap("btn_collect");
        WaitUntilSettled();
        Assert.Single(Game.Link.CallsTo(Claim));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    [Fact]
    public void AWatchedVideoPaysHalfAnHourThreeTimesADay()
    {
        var videos = OpenWithVideos();
        Clock.Scale = 1;
        Game.Tap("btn_adReward");
        videos.End(watched: false);
        WaitForText(LG.St("L_loc_load_failed") + " (AD)");
        Game.Link.FailNext(AdClaim, Fault.BreakAfterRequest);

        for (int watched = 1; watched <= 3; watched++)
        {
            Game.Tap("btn_adReward");
            videos.End(watched: true);
            Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == $"({3 - watched}/3)");
            AssertBalance(ItemIds.Gold, watched * 4500);
            Game.Tap("MP_ItemShow/buttonOK");
        }

        Game.Tap("btn_adReward");
        Game.WaitForTerm("L_loc_ad_limit");
        AssertBalance(ItemIds.Hammer, 270);
        Assert.False(SaveManager.b_upCoinDoing);
    }

    /// <summary>
    /// Another device used the day's videos after the popup read its count: the server refuses the claim, and the popup
    /// takes the count that the refusal gives, so that no further video is watched for nothing.
    /// </summary>
    [Fact]
    public void AVideoRefusedForTheDaysLimitTakesTheServersCount()
    {
        var videos = OpenWithVideos();
        Assert.Equal("(3/3)", Game.TextOf("tx_adRemaining"));
        Game.OnServer(call => (call.Section<IdleAccrual>().adDay, call.Section<IdleAccrual>().adClaims) = (call.Today, 3));

        Game.Tap("btn_adReward");
        videos.End(watched: true);
        WaitForText(LG.St("L_loc_load_failed"));
        Assert.Equal("(0/3)", Game.TextOf("tx_adRemaining"));
        Game.Tap("btn_adReward");
        Game.WaitForTerm("L_loc_ad_limit");
        Assert.Single(Game.Link.CallsTo(AdClaim));
    }

    /// <summary>
    /// A video's claim is paid on the server but its answer is lost; a read of the gold then comes in before the resend is
    /// answered. Its count holds the claim, which the resend's answer adds, so it waits, and the claim pays once.
    /// </summary>
    [Fact]
    public void AReadOfTheGoldDuringAVideosUnansweredClaimLeavesItToTheAnswer()
    {
        var videos = OpenWithVideos();
        int gold = Owned(ItemIds.Gold);
        Game.Link.FailNext(AdClaim, Fault.LoseReply);
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count == 1);

        bool answered = false;
        PlayFabManager.me!.Server_GetCampData((_, _) => answered = true);
        Game.WaitUntil(() => answered);
        Assert.Single(Game.Link.CallsTo(AdClaim));
        Assert.Equal(gold, Owned(ItemIds.Gold));

        Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == "(2/3)", seconds: 60);
        WaitUntilSettled();
        Assert.Equal(gold + 4500, Owned(ItemIds.Gold));
        AssertBalance(ItemIds.Gold, gold + 4500);
    }

    /// <summary>
    /// A video's claim is paid on the server and its answers lost, and the popup is closed, which gives the currencies back
    /// while the claim goes on. A claim that takes them then (a boss's win, a day level's gold) is answered before the
    /// video's claim: its balance of the gold holds the video's grant too, so it waits for that grant's answer and asks
    /// again. Both pay once, with nothing left for a later sync. A grant whose answers stay lost holds the claim's spinner up
    /// for one wait, not for one wait of each recount, and the claim asks for its balances again once that grant settles.
    /// </summary>
    [Theory]
    [InlineData(PlayFabManager.BossFightCompleteFunction, true)]
    [InlineData("GetDayLevelReward", true)]
    [InlineData(PlayFabManager.BossFightCompleteFunction, false)]
    [InlineData("GetDayLevelReward", false)]
    public void AClaimThatHoldsTheCurrenciesWaitsForAVideosGrantSentBeforeIt(string function, bool videoSettlesSoon)
    {
        Game.Arrange(call => (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) =
            (BossFightRules.UnlockNode.Chapter, BossFightRules.UnlockNode.Stage));
        var videos = OpenWithVideos();
        int gold = Owned(ItemIds.Gold);
        bool videoAnswered = false;
        Game.Link.Rule = call => call.Name == AdClaim ? videoAnswered ? Fault.None : Fault.LoseReply : Fault.None;
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count == 1);
        Game.Tap("MP_AutoIncome/btn_close");

        var client = PlayFabManager.me!;
        bool? paid = null;
        int claimed;
        if (function == PlayFabManager.BossFightCompleteFunction)
        {
            client.Server_CompleteLobbyBossFight(1, (settlement, _) => paid = settlement?.Paid);
            claimed = BossFightRules.WinRewards(1).Single(reward => reward.Item == ItemIds.Gold).Count;
        }
        else
        {
            var reward = DayLevelRewardRules.Find(1)!;
            Assert.Equal(ItemIds.Gold, reward.RewardID);
            client.Server_ClaimDayLevelReward(reward.ConfigID, reward.DayIndex, reward.StageIndex, reward.RequiredChapter,
                reward.RequiredStage, client.GetDayLevelRewardRequestID(reward.ConfigID), (ok, _, _) => paid = ok);
            claimed = reward.RewardCount;
        }
        Game.WaitUntil(() => Game.Link.CallsTo(function).Count == 1, seconds: 30);
        if (videoSettlesSoon) Game.Run(3);
        else Game.WaitUntil(() => paid is not null && !UIManager.openWait, seconds: ClaimBalances.HeldBackWaitSeconds + 8);
        videoAnswered = true;
        Game.WaitUntil(() => paid is not null && Game.Link.CallsTo(AdClaim).Exists(call => call.Fault == Fault.None), seconds: 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        Game.Run(1);

        Assert.True(paid);
        AssertBalance(ItemIds.Gold, gold + 4500 + claimed);
    }

    /// <summary>
    /// As above, for the claims that take the gold that their reply states without holding the currencies: a chest opened,
    /// the store's gold box, the arena's daily reward, and a hero level's reward whose first answer was lost and whose counts
    /// another reply took meanwhile. Each is answered while a video's grant is unanswered, which stays so past the claim's
    /// wait: once it settles, the claim asks for its counts again, and the game holds the server's gold with no later sync.
    /// </summary>
    [Theory]
    [InlineData("OpenBox")]
    [InlineData("BuyADBox")]
    [InlineData("ClaimArenaReward")]
    [InlineData("GetMainRoleLevelReward")]
    public void AClaimWhoseWaitForAVideosGrantRanOutTakesItsCountsOnceThatGrantSettles(string function)
    {
        const int GoldChest = 30;
        Game.Arrange(call =>
        {
            call.Account.Items.Set(GoldChest, 2);
            call.Section<HeroLevels>().levels[0] = 10;
        });
        if (function == "ClaimArenaReward")
        {
            // A day in the arena has a settlement to claim.
            EnterQuietLobby();
            LoadArena();
            Game.PassTime(TimeSpan.FromDays(1));
        }
        var videos = OpenWithVideos();
        var client = PlayFabManager.me!;
        if (function == "ClaimArenaReward")
        {
            LoadArena();
            Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));
        }
        Game.AllowError(function);

        bool videoAnswered = false, claimHeld = false;
        Game.Link.Rule = call => call.Name == AdClaim ? videoAnswered ? Fault.None : Fault.LoseReply
            : claimHeld && call.Name == function ? Fault.Unreachable : Fault.None;
        if (function == "GetMainRoleLevelReward")
        {
            // The server pays the reward and its answer is lost; a read answered as the claim went took the gold before the
            // reward, and the sends that follow wait on the link until the video's claim is out.
            Game.Link.FailNext(function, Fault.LoseReply);
            Game.Link.Sending += sent =>
            {
                if (sent.Name == function && sent.Fault == Fault.LoseReply)
                    Assert.True(Save.TryApplyServerItemCount(ItemIds.Gold, Game.ServerCount(ItemIds.Gold)));
            };
            claimHeld = true;
            client.Server_GetMainRoleLevelReward(null, newLevel: 10, attempt: 0);
            Game.WaitUntil(() => Game.OnServer(call => call.Section<HeroLevels>().rewarded.Contains(10)));
        }

        Game.Find("MP_AutoIncome").Require<UI_AutoIncome>().BtnAdReward();
        videos.End(watched: true);
        Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count == 1);
        Game.Find("MP_AutoIncome").Require<UI_AutoIncome>().BtnClose();
        int sends = Game.Link.CallsTo(function).Count;

        bool? paid = null;
        switch (function)
        {
            case "OpenBox":
                client.SaveToServer_OpenBox(GoldChest);
                paid = true;
                break;
            case "BuyADBox":
                Game.Tap("btn_out_mall");
                var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
                Game.WaitUntil(() => box.State == "free");
                Game.Tap("box_gold/btn_buy");
                Game.WaitUntil(() => Game.Link.CallsTo(function).Count > sends);
                Game.WaitUntil(() => box._remain == 5, seconds: ClaimBalances.HeldBackWaitSeconds + 30);
                paid = true;
                break;
            case "ClaimArenaReward":
                client.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
                    (success, _) => paid = success);
                break;
            default:
                paid = true;
                break;
        }
        claimHeld = false;
        // The claim's answer waits for the video's grant, the wait runs out, and its last recount is answered: the claim
        // ends with the grant still unanswered.
        Game.WaitUntil(() => Game.Link.CallsTo(function).Skip(sends).Count(call => call.Fault == Fault.None) == 2,
            seconds: ClaimBalances.HeldBackWaitSeconds + 60);
        Game.WaitUntil(() => paid is not null && !UIManager.openWait);
        Game.Run(1);
        Assert.True(client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold));

        videoAnswered = true;
        Game.WaitUntil(() => !client.HasUnsettledAutoIncomeGrantOf(ItemIds.Gold), seconds: 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        Game.Run(1);

        Assert.True(paid);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Owned(ItemIds.Gold));
    }

    private void LoadArena()
    {
        bool? loaded = null;
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        Assert.True(loaded);
    }

    private TestVideos OpenWithVideos()
    {
        EnterQuietLobby();
        var videos = new TestVideos();
        ADManager.adSetting = videos;
        Open();
        return videos;
    }

    /// <summary>
    /// The day's videos are used up a little before the server's midnight, on a device whose clock may be hours behind it.
    /// The popup left open through midnight follows the server's day, not the device's, and asks for the new day's count:
    /// the videos pay again.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-6)]
    public void ThePopupOpenAtTheServersMidnightOpensTheDaysVideosAgain(int deviceHoursOff)
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = midnight.AddMinutes(-2);
        Game.DeviceClock.Now = Game.ServerClock.Now.AddHours(deviceHoursOff);
        Game.Arrange(call => (call.Section<IdleAccrual>().adDay, call.Section<IdleAccrual>().adClaims) = (call.Today, 3));
        Open();
        Assert.Equal("(0/3)", Game.TextOf("tx_adRemaining"));

        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);
        Assert.Equal("(0/3)", Game.TextOf("tx_adRemaining"));
        Game.WaitUntil(() => Game.TextOf("tx_adRemaining") == "(3/3)", seconds: 10);
        Assert.True(Game.ServerClock.Now >= midnight);
    }

    /// <summary>
    /// A claim that the server paid two seconds before its midnight, and answered only after it through a resend, was
    /// the day before's: it counts on no idle task of the new day, on either side.
    /// </summary>
    [Fact]
    public void AClaimPaidBeforeMidnightAndAnsweredAfterItCountsOnNoTaskOfTheNewDay()
    {
        var midnight = new DateTimeOffset(2026, 3, 2, 16, 0, 0, TimeSpan.Zero);
        Game.ServerClock.Now = Game.DeviceClock.Now = midnight.AddMinutes(-2);
        Open();
        int yesterday = Save.taskDayNumber;
        Game.Run((midnight - Game.ServerClock.Now).TotalSeconds - 2);

        Game.Link.FailNext(Claim, Fault.LoseReply);
        Game.Tap("btn_collect");
        WaitUntilSettled();
        Game.WaitUntil(() => !Save.saveTaskDoing);

        Assert.True(Game.Link.CallsTo(Claim).Count >= 2);
        Assert.Equal(yesterday + 1, Save.taskDayNumber);
        var lines = Enumerable.Range(0, Save.dataTaskDailyM!.Count).Where(line => Save.dataTaskDailyM[line].type == TaskType.getAutoTimeGold);
        Assert.All(lines, line => Assert.Equal((0, 0), (Save.dic_taskDailyLine_overCount.GetValueOrDefault(line),
            Game.OnServer(call => TaskBook.Current(call).daily.lines.GetValueOrDefault(line)?.count ?? 0))));
    }

    /// <summary>
    /// A stage cleared while the popup is open raises the rates that the claim pays: the popup shows them there, also when
    /// a read, a claim or a video's claim that the server answered before the rise was still out, and brought the old
    /// rates in after it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("GetSetTime")]
    [InlineData(Claim)]
    [InlineData(AdClaim)]
    public void RatesRaisedWhileThePopupIsOpenAreShownThere(string? olderCallOut)
    {
        var videos = olderCallOut == AdClaim ? OpenWithVideos() : null;
        if (videos is null) Open();
        Assert.True(Game.ShowsText("2.5/sec") && Game.ShowsText("3/min"));
        int gold = Owned(ItemIds.Gold);
        if (olderCallOut is not null)
        {
            Game.Run(3);
            Game.Link.AnswerLate(olderCallOut, 5);
            int sent = Game.Link.CallsTo(olderCallOut).Count;
            if (olderCallOut == "GetSetTime") LobbyManager.me!.InvalidateAutoIncomeSnapshot();
            else if (videos is null) Game.Tap("btn_collect");
            else
            {
                Game.Tap("btn_adReward");
                videos.End(watched: true);
            }
            Game.WaitUntil(() => Game.Link.CallsTo(olderCallOut).Count > sent && Game.Link.CallsTo(olderCallOut)[^1].Reply is not null);
        }

        StartServerPaying(5, 6);
        LobbyManager.me!.InvalidateAutoIncomeSnapshot();
        Game.WaitUntil(() => !PlayFabManager.b_getAutoIncomeDoing && !PlayFabManager.me!.HasPendingAutoIncomeClaim
            && (videos is null || Owned(ItemIds.Gold) > gold), 15);
        Game.Link.Rule = null;

        // Once the older answer is in, the rates are read again at once, not at the next rise or the snapshot's age.
        Game.WaitUntil(ShowsRaisedRates, 3);
        Game.Run(3);
        Assert.True(ShowsRaisedRates());
    }

    /// <summary>The raised rates, and no longer the old ones, which a bare look for "5/sec" would find in "2.5/sec".</summary>
    private bool ShowsRaisedRates() =>
        Game.ShowsText("5/sec") && Game.ShowsText("6/min") && !Game.ShowsText("2.5/sec") && !Game.ShowsText("3/min");

    /// <summary>The server, on the same database, with every row of the idle income paying these rates.</summary>
    private void StartServerPaying(float goldPerSecond, float hammerPerMinute)
    {
        var tables = GameTables.FromDirectory(ContentPaths.Backend);
        foreach (ref var row in tables.Get<IdleIncomeDataClassObject>(TableNames.IdleIncome).Table.Rows.AsSpan())
            (row.goldPerSecond, row.hammerPerMinute) = (goldPerSecond, hammerPerMinute);
        Game.StartServer(options => (options.Tables, options.RewardedAds) = (tables, true));
    }

    private void Open()
    {
        EnterQuietLobby();
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_collect") && !PlayFabManager.b_getAutoIncomeDoing);
    }
}
