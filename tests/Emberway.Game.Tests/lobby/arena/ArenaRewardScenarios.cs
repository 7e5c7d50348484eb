namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.UI;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Emberway.Backend.Arena;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Online;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Progression.Online;

/// <summary>A player who comes back the next day to the arena's daily reward.</summary>
public sealed class ArenaRewardScenarios : LobbyArenaScenario
{
    [Fact]
    public void TheRewardsOpenOnDailyWithTheLineAboveThePlayersBracketAndAClaimShowsItTaken()
    {
        StartAt(1, 6);
        LoadArena();
        UI_ArenaReward? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));
        // Before the first settlement there is nothing to claim: the countdown waits greyed but says so when tapped, and the
        // summary, under a previous rank of none, shows what the current rank's bracket earns, none of it taken.
        Assert.StartsWith("Next daily reward in", Game.TextOf("tx_claim"));
        Assert.Equal(Effect.Grey, popup!.btn_claim!.Node.Get<Image>()!.Effect);
        Game.Tap("btn_claim");
        Assert.True(Game.ShowsText(LG.St("L_arena_no_reward")));
        Assert.Contains(LG.St("L_arena_no_settlement"), Game.TextOf("tx_previousRank"), StringComparison.Ordinal);
        AssertSummaryShowsTheBracketOf(popup, ArenaRewardType.Daily);
        Game.Tap("btn_seasonReward");
        AssertSummaryShowsTheBracketOf(popup, ArenaRewardType.Season);
        popup.BtnClose();
        popup = null;

        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));

        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));
        Assert.Equal(ArenaRewardType.Daily, popup!.RewardType);
        // The last settled day need not be yesterday (a player away for a day comes back to an older one): the line does not name it.
        Assert.Equal($"Last daily rank: {ArenaProgress.GetSettlementRank(ArenaRewardType.Daily)}", Game.TextOf("tx_previousRank"));
        var content = popup.ts_rewardContent!.Children.Where(child => child.Active).ToList();
        int divider = content.FindIndex(child => child.Name == "currentRankDivider");
        var below = content[divider + 1].Get<UI_ArenaRewardRow>()!;
        Assert.Equal(UI_ArenaRewardRow.PlayerColor, below.im_background!.Color);
        Assert.Equal("Claim", Game.TextOf("tx_claim"));
        Assert.Equal(Effect.None, popup.btn_claim!.Node.Get<Image>()!.Effect);
        Assert.Equal(["x999", "x1K", "x1.5K", "x1M", "x1M"], new long[] { 999, 1000, 1500, 999999, 1000000 }.Select(count => "x" + UI_ArenaRewardSlot.FormatCount(count)));
        // The picture keeps the line and the player's bracket in view.
        popup.scroll_rewards!.ScrollTo(content[divider]);
        Game.Run(0.5);
        Game.Photograph("arena_rewards");
        // Only the chosen tab wears its plate, so the two can never look alike.
        Assert.Equal((true, false), (Game.Shows("btn_dailyReward/OnLook"), Game.Shows("btn_seasonReward/OnLook")));
        Game.Tap("btn_seasonReward");
        Assert.Equal((ArenaRewardType.Season, false, true),
            (popup.RewardType, Game.Shows("btn_dailyReward/OnLook"), Game.Shows("btn_seasonReward/OnLook")));
        Game.Photograph("arena_rewards_season");
        Game.Tap("btn_dailyReward");

        Game.Tap("btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK") && !Game.Shows("maskCanvas"), seconds: 20);
        Game.Tap("MP_ItemShow/buttonOK");
        Assert.True(ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily));
        Assert.Equal("Claimed", Game.TextOf("tx_claim"));
        Assert.Equal(Effect.Grey, popup.btn_claim.Node.Get<Image>()!.Effect);
        Game.Tap("btn_claim");
        Assert.True(Game.ShowsText(LG.St("L_arena_reward_claimed")));
        Assert.Single(Game.Link.CallsTo("ClaimArenaReward"));

        Game.Tap("btn_seasonReward");
        Assert.Equal(ArenaRewardType.Season, popup.RewardType);
        // The season's time breaks after its words, never between its days, hours and minutes.
        Assert.Matches(@"^Season ends in\n\d+d \d\dh \d\dm$", Game.TextOf("tx_claim"));
    }

    /// <summary>
    /// The day's tickets are spent and its reward waits. After a relaunch the arena's entry calls her in from what the
    /// login brought, before the arena is opened or read; the login left the server's ladder as it was.
    /// </summary>
    [Fact]
    public void ADaysRewardWaitingLightsTheArenasEntryAfterARelaunchBeforeTheArenaIsRead()
    {
        ComeBackADayOnToTheDailyReward(chapter: 3, stage: 7);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.ArenaTicket, 0));
        long revision = Game.OnServer(call => call.Section<ArenaAccount>().revision);
        Game.Quit();

        int sent = Game.Link.Sent.Count;
        Game.EnterLobby();
        Game.Run(1);
        Assert.True(Lobby.redPoint_out_mainRoleEdit!.Active);
        Assert.DoesNotContain(Game.Link.Sent.Skip(sent), call => call.Name.Contains("Arena", StringComparison.Ordinal));
        Assert.Equal((true, true, 0), (ArenaProgress.HasServerData, ArenaProgress.CanClaimReward(ArenaRewardType.Daily), Tickets));
        Assert.Equal(revision, Game.OnServer(call => call.Section<ArenaAccount>().revision));
    }

    /// <summary>
    /// The day's reward was taken on another device since the arena was read here: the server refuses the claim, and the
    /// popup reads the arena again, so that its button says the reward is taken instead of offering it tap after tap.
    /// </summary>
    [Fact]
    public void AClaimRefusedAsGoneReadsTheArenaAgainAndStopsOfferingIt()
    {
        StartAt(1, 6);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        Game.OnServer(call => call.Section<ArenaAccount>().dailyReward.claimed = true);
        UI_ArenaReward? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));
        Assert.Equal("Claim", Game.TextOf("tx_claim"));

        Game.Tap("btn_claim");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_arena_no_reward")), seconds: 20);
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaRequestInFlight && Game.TextOf("tx_claim") == "Claimed", seconds: 20);
        Assert.Equal(Effect.Grey, popup!.btn_claim!.Node.Get<Image>()!.Effect);
        Assert.All(popup.dailySummarySlots.Where(slot => slot.Node.ActiveInHierarchy), slot =>
        {
            Assert.True(slot.obj_claimedVisual!.ActiveInHierarchy);
            Assert.Null(Widgets.HiddenByMark(slot.obj_claimedVisual, slot.im_icon!.Node, slot.tx_count!));
        });
        Game.Tap("btn_claim");
        Assert.True(Game.ShowsText(LG.St("L_arena_reward_claimed")));
        Assert.Single(Game.Link.CallsTo("ClaimArenaReward"));
    }

    /// <summary>
    /// The day's reward was taken elsewhere, and the claim, held back by the upload of the gold just earned, finds no server
    /// twice before it is refused as gone. A rival's profile, opened as the claim set out, is read on the same tries, and its
    /// answer comes in the frame of that refusal, before the claim goes on: the popup still goes by the claim's own refusal,
    /// and reads the arena again.
    /// </summary>
    [Fact]
    public void AClaimRefusedAsGoneReadsTheArenaAgainThoughARivalsProfileWasAnsweredInTheSameFrame()
    {
        ComeBackADayOnToTheDailyReward();
        Game.OnServer(call => call.Section<ArenaAccount>().dailyReward.claimed = true);
        UI_ArenaReward? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));

        Fault FirstSends(string name, Fault fault) => Game.Link.CallsTo(name).Count <= 2 ? fault : Fault.None;
        Game.Link.Rule = call => call.Name switch
        {
            "UpLoadCoins" => Fault.Delay,
            "ClaimArenaReward" or "GetArenaBotProfile" => FirstSends(call.Name, Fault.Unreachable),
            _ => Fault.None,
        };
        SaveManager.me!.SetItemToLocalNoTip(ItemIds.Gold, 100, add: true);
        SaveManager.me.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);
        int reads = Game.Link.CallsTo("GetArenaData").Count;
        Game.Tap("btn_claim");
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimArenaReward").Count > 0, 20);
        bool? profiled = null;
        PlayFabManager.me!.Server_GetArenaBotProfile(ArenaProgress.GetAttributeInfoProfile(ArenaProgress.GetOpponents()[0]),
            (success, _, _) => profiled = success);

        Game.WaitUntil(() => profiled is not null && !PlayFabManager.me.IsArenaRequestInFlight && Game.Link.IsQuiet, 30);
        Assert.True(profiled);
        Assert.Equal((3, 3), (Game.Link.CallsTo("ClaimArenaReward").Count, Game.Link.CallsTo("GetArenaBotProfile").Count));
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetArenaData").Count);
        Assert.Equal("Claimed", Game.TextOf("tx_claim"));
    }

    /// <summary>
    /// The day's reward is claimed while the server takes requests and never answers them: each try waits out its 45 s under
    /// the wait, which says at each that the connection is tried again, and the try that is answered pays the reward once.
    /// </summary>
    [Fact]
    public void AClaimTheServerDoesNotAnswerSaysItTriesAgainAndPaysOnceAnswered()
    {
        int gold = ComeBackADayOnToTheDailyReward();
        UI_ArenaReward? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));

        Game.AllowError("ClaimArenaReward");
        Game.Link.Rule = call => call.Name == "ClaimArenaReward" && Game.Link.CallsTo(call.Name).Count <= 2 ? Fault.LoseRequest : Fault.None;
        Game.Tap("btn_claim");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_network_retry")), seconds: 60);
        Assert.True(UIManager.openWait);
        Assert.Single(Game.Link.CallsTo("ClaimArenaReward"));

        Game.WaitUntil(() => ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily) && Game.Shows("MP_ItemShow"), seconds: 120);
        Assert.Equal(3, Game.Link.CallsTo("ClaimArenaReward").Count);
        Assert.Single(Game.Link.CallsTo("ClaimArenaReward").Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
        Assert.True(Game.ServerCount(ItemIds.Gold) > gold);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), SaveManager.me!.GetLocalItemCount(ItemIds.Gold));
    }

    /// <summary>
    /// The arena says that it tries again only of a call that the player waits for. A read of its own fails twice while
    /// another feature's wait is up: it says nothing, since that wait is not for it. A claim whose wait another call took
    /// down, as a call that gives up its reconnects does, still keeps her waiting for it: it says so at each lost try, and
    /// the words go when its answer comes, not to lie over the rewards.
    /// </summary>
    [Fact]
    public void TheArenaSaysItTriesAgainOnlyOfTheCallThatThePlayerWaitsFor()
    {
        ComeBackADayOnToTheDailyReward();
        string retrying = LG.St("L_loc_network_retry");
        Game.AllowError("GetArenaData");
        Game.AllowError("ClaimArenaReward");
        Fault FirstSends(string name) => Game.Link.CallsTo(name).Count <= 2 ? Fault.Unreachable : Fault.None;

        int reads = Game.Link.CallsTo("GetArenaData").Count;
        Game.Link.Rule = call => call.Name == "GetArenaData" && Game.Link.CallsTo(call.Name).Count <= reads + 2 ? Fault.Unreachable : Fault.None;
        UIManager.openWait = true;
        bool? read = null;
        PlayFabManager.me!.Server_GetArenaData((success, _) => read = success);
        Game.WaitUntil(() => read is not null || Game.ShowsText(retrying), seconds: 10);
        Assert.False(Game.ShowsText(retrying), "the arena's read says it tries again under another feature's wait");
        Assert.True(read);
        UIManager.openWait = false;

        UI_ArenaReward? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));
        Game.Link.Rule = call => call.Name == "ClaimArenaReward" ? FirstSends(call.Name) : Fault.None;
        Game.Tap("btn_claim");
        Assert.True(UIManager.openWait);
        UIManager.openWait = false;
        Game.WaitUntil(() => Game.ShowsText(retrying) || Game.Link.CallsTo("ClaimArenaReward").Count > 1, seconds: 20);
        Assert.True(Game.ShowsText(retrying), "the claim does not say it tries again once its wait was taken down");
        Game.WaitUntil(() => ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily) && Game.Shows("MP_ItemShow"), seconds: 20);
        Assert.False(Game.ShowsText(retrying), "the words of trying again lie over the rewards");
    }

    /// <summary>
    /// Every try of a claim loses its answer after the server paid it. The claim goes again under its operation until it is
    /// answered, since only the answer brings the balances that it moved; the server pays it once.
    /// </summary>
    [Fact]
    public void AClaimWhoseAnswersWereAllLostGoesAgainUntilItsBalancesCome()
    {
        var (gold, _) = ClaimTheDailyRewardLosingEveryAnswer();
        Assert.True(Game.ServerCount(ItemIds.Gold) > gold);

        Game.WaitUntil(() => SaveManager.me!.GetLocalItemCount(ItemIds.Gold) == Game.ServerCount(ItemIds.Gold), 120);
        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaCallOwed);
        Assert.True(ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily));
        AssertFourSendsUnderOneOperation();
    }

    /// <summary>
    /// The popup stays open while the lost claim goes again by itself: once it is answered, the summary's items wear their
    /// taken mark beside the claimed button, as after a claim of its own.
    /// </summary>
    [Fact]
    public void TheOpenRewardsShowAClaimThatWentAgainByItselfTaken()
    {
        ClaimTheDailyRewardLosingEveryAnswer();
        UI_ArenaReward? popup = null;
        UIManager.uiManager!.CallOnceUI(UI_ArenaReward.PanelName, panel => popup = panel?.Get<UI_ArenaReward>());
        Game.WaitUntil(() => popup is not null && Game.Shows("currentRankDivider"));
        Assert.DoesNotContain(popup!.dailySummarySlots, slot => slot.obj_claimedVisual!.ActiveInHierarchy);

        Game.WaitUntil(() => ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily) && Game.Link.IsQuiet, 120);
        var shown = popup.dailySummarySlots.Where(slot => slot.Node.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, slot => Assert.True(slot.obj_claimedVisual!.ActiveInHierarchy));
        Assert.Equal("Claimed", Game.TextOf("tx_claim"));
    }

    /// <summary>
    /// The claim waits for the upload of the gold just earned, and every try of it is then cut off after the server paid it.
    /// Meanwhile the player opens a rival's profile, whose read does not wait for the claim, and its last try is answered in
    /// the frame in which the claim's last one is seen to have failed. The claim goes by what became of its own call, not of
    /// the read: it goes again until its balances come.
    /// </summary>
    [Fact]
    public void AClaimLostOnTheLinkGoesAgainThoughARivalsProfileWasAnsweredInTheSameFrame()
    {
        int gold = ComeBackADayOnToTheDailyReward();

        Fault FirstSends(string name, int count, Fault fault) => Game.Link.CallsTo(name).Count <= count ? fault : Fault.None;
        Game.Link.Rule = call => call.Name switch
        {
            "UpLoadCoins" => Fault.Delay,
            "ClaimArenaReward" => FirstSends(call.Name, 3, Fault.BreakAfterRequest),
            "GetArenaBotProfile" => FirstSends(call.Name, 2, Fault.Unreachable),
            _ => Fault.None,
        };
        // The slow upload holds the claim back for some frames, so that its call sets out from a later frame, as it does
        // in play, and the claim goes on only in the frame after its call has ended.
        SaveManager.me!.SetItemToLocalNoTip(ItemIds.Gold, 100, add: true);
        SaveManager.me.SaveLocal_ReadyToServerCoins(ItemIds.Gold, 100);
        var client = PlayFabManager.me!;
        bool? claimed = null;
        long? profileFrame = null;
        client.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
            (success, _) => claimed = success);
        // The player opens the profile a frame before the claim's first failure is told, so that the read's three tries
        // end in the frame in which the claim's call gives up: the frame in which its doubt about the tickets arises.
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimArenaReward").Count > 0, 20);
        Game.WaitUntil(() => Clock.RealTime >= Game.Link.CallsTo("ClaimArenaReward")[0].Time + 0.5 - Game.FrameTime);
        client.Server_GetArenaBotProfile(ArenaProgress.GetAttributeInfoProfile(ArenaProgress.GetOpponents()[0]),
            (success, _, _) => profileFrame = success ? Clock.Frame : -1);
        long? doubtFrame = null;
        Game.WaitUntil(() =>
        {
            if (doubtFrame is null && client.IsArenaCallOwed) doubtFrame = Clock.Frame;
            return claimed is not null && profileFrame is not null;
        }, 60);
        Assert.False(claimed);
        Assert.Equal((doubtFrame, 3, 3), (profileFrame, Game.Link.CallsTo("ClaimArenaReward").Count, Game.Link.CallsTo("GetArenaBotProfile").Count));

        // Past the 20 s after which a call left without an answer goes again by itself.
        Game.WaitUntil(() => !client.IsArenaCallOwed && Game.Link.IsQuiet, 120);
        Assert.True(Game.ServerCount(ItemIds.Gold) > gold + 100);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), SaveManager.me.GetLocalItemCount(ItemIds.Gold));
        AssertFourSendsUnderOneOperation();
    }

    /// <summary>
    /// The player taps the claim again before the lost claim goes by itself: the tap carries the lost claim's operation, so
    /// the server answers with what it paid instead of refusing a second claim, and the balances and the rewards come.
    /// </summary>
    [Fact]
    public void AClaimTappedAgainAfterItsAnswersWereLostGoesUnderItsFirstOperation()
    {
        var (gold, settlement) = ClaimTheDailyRewardLosingEveryAnswer();
        Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));

        bool? claimed = null;
        PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, settlement, (success, _) => claimed = success);
        Game.WaitUntil(() => claimed is not null, 60);
        Assert.True(claimed);
        Assert.True(Game.ServerCount(ItemIds.Gold) > gold);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), SaveManager.me!.GetLocalItemCount(ItemIds.Gold));
        Assert.True(ArenaProgress.IsRewardClaimed(ArenaRewardType.Daily));
        AssertFourSendsUnderOneOperation();
    }

    /// <summary>
    /// The season's reward and then the day's are claimed before either goes again by itself, and the server pays every
    /// send while every answer is lost. Each claim goes again under its own operation until it is answered: the season's
    /// hammers and green diamonds, which the day's reward does not state, come too.
    /// </summary>
    [Fact]
    public void TwoClaimsWhoseAnswersWereLostEachGoAgainUnderTheirOwnOperation()
    {
        ComeBackADayOnToTheDailyReward();
        Game.OnServer(call =>
        {
            var arena = call.Section<ArenaAccount>();
            arena.seasonReward = new() { settlementId = "season-1", rank = arena.dailyReward.rank, divisionId = arena.dailyReward.divisionId };
            return true;
        });
        (int hammers, int green) = (Game.ServerCount(ItemIds.Hammer), Game.ServerCount(ItemIds.GreenDiamond));
        foreach (var (type, settlement) in new[] { (ArenaRewardType.Season, "season-1"),
            (ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily)) })
        {
            Game.Link.FailNext("ClaimArenaReward", Fault.LoseReply, times: 3);
            bool? claimed = null;
            PlayFabManager.me!.Server_ClaimArenaReward(type, settlement, (success, _) => claimed = success);
            Game.WaitUntil(() => claimed is not null, 120);
            Assert.False(claimed);
        }
        Assert.True(Game.ServerCount(ItemIds.GreenDiamond) > green);

        Game.WaitUntil(() => !PlayFabManager.me!.IsArenaCallOwed && Game.Link.IsQuiet, 180);
        // The fight goes on meanwhile, and its drops reach the server by the coins' upload.
        Game.WaitUntil(() => new[] { ItemIds.Hammer, ItemIds.GreenDiamond }.All(item =>
            SaveManager.me!.GetLocalItemCount(item) == Game.ServerCount(item)), 120);
        Assert.True(Game.ServerCount(ItemIds.Hammer) > hammers);
        var operations = Game.Link.CallsTo("ClaimArenaReward").GroupBy(call => call.Parameters.Get("rc_operationId")?.Text());
        Assert.Equal([4, 4], operations.Select(sends => sends.Count()));
    }

    /// <summary>
    /// While the claim is on its way, the player takes two of the day's online rewards, whose own claim cannot reach the
    /// server yet. The arena's balances are the server's before those: the game keeps the online diamonds on top of them.
    /// </summary>
    [Fact]
    public void AClaimsBalancesKeepTheOnlineRewardsTakenMeanwhile()
    {
        StartAt(1, 6);
        LoadArena();
        Game.Crash();
        Game.PassTime(TimeSpan.FromDays(1));
        Game.Arrange(call =>
        {
            var record = call.Section<OnlineRewardRecord>();
            (record.dayStamp, record.onlineSeconds, record.tracking) = (OnlineRewardRules.DayStamp(call.Now), 3600, true);
            record.countedUntil = call.NowSeconds;
        });
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => OnlineRewardProgress.HasServerData, 60);
        LoadArena();
        Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));

        Game.Link.FailNext("ClaimOnlineRewardsBatch", Fault.LoseRequest, times: 20);
        Game.Link.Delivering += call =>
        {
            if (call.Name != "ClaimArenaReward" || OnlineRewardProgress.HasPendingClaims) return;
            foreach (int reward in new[] { 4, 6 }) Assert.True(OnlineRewardProgress.TryClaimLocally(reward).claimed);
        };
        bool? claimed = null;
        PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
            (success, _) => claimed = success);
        Game.WaitUntil(() => claimed is not null, 60);
        Assert.True(claimed);
        Assert.True(OnlineRewardProgress.HasPendingClaims);

        // Rows 4 and 6 pay 60 green diamonds and 20 diamonds, both still owed to the server.
        Assert.Equal(Game.ServerCount(ItemIds.GreenDiamond) + 60, SaveManager.me!.GetLocalItemCount(ItemIds.GreenDiamond));
        Assert.Equal(Game.ServerCount(ItemIds.Diamond) + 20, SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
    }

    /// <summary>
    /// Another reply takes the diamonds in, with a gain that the claim's answer does not hold, before that answer arrives:
    /// the claim goes again under its operation, which the server pays once, for counts that hold both.
    /// </summary>
    [Fact]
    public void AClaimWhoseBalancesAnotherReplyOvertookGoesAgainForItsOwn()
    {
        StartAt(1, 6);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        OvertakeOnFirstAnswer("ClaimArenaReward", ItemIds.Diamond, 50);

        bool? claimed = null;
        PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
            (success, _) => claimed = success);
        Game.WaitUntil(() => claimed is not null, 60);
        Assert.True(claimed);
        Assert.True(Game.ServerCount(ItemIds.Diamond) > diamonds + 50);
        Assert.Equal(Game.ServerCount(ItemIds.Diamond), SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
        var claims = Game.Link.CallsTo("ClaimArenaReward");
        Assert.Equal(2, claims.Count);
        Assert.Single(claims.Select(call => call.Parameters.Get("rc_operationId")?.Text()).Distinct());
    }

    /// <summary>
    /// The player comes back a day on, to a daily reward to claim; gives the server's gold before the claim. From 1-8 on
    /// the lobby's arena entry is open.
    /// </summary>
    private int ComeBackADayOnToTheDailyReward(int chapter = 1, int stage = 6)
    {
        StartAt(chapter, stage);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        Assert.True(ArenaProgress.CanClaimReward(ArenaRewardType.Daily));
        return Game.ServerCount(ItemIds.Gold);
    }

    /// <summary>
    /// A day on, the daily reward is claimed, and the server pays the claim and its two resends but every answer is lost:
    /// the claim fails. Gives the server's gold before the claim, and the settlement that it claimed.
    /// </summary>
    private (int Gold, string Settlement) ClaimTheDailyRewardLosingEveryAnswer()
    {
        int gold = ComeBackADayOnToTheDailyReward();

        Game.Link.FailNext("ClaimArenaReward", Fault.LoseReply, times: 3);
        bool? claimed = null;
        string settlement = ArenaProgress.GetSettlementID(ArenaRewardType.Daily);
        PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, settlement, (success, _) => claimed = success);
        Game.WaitUntil(() => claimed is not null, 120);
        Assert.False(claimed);
        return (gold, settlement);
    }

    /// <summary>The gold of the day's reward counts for the gold task, as the server counts it.</summary>
    [Fact]
    public void TheGoldOfTheDaysRewardCountsForTheGoldTask()
    {
        var task = Game.Server.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows
            .Where(row => row.taskType == (int)MainLoopTaskType.EarnGold).MaxBy(row => row.targetValue);
        Game.Arrange(call => (call.Section<MainTaskChain>().serial, call.Section<MainTaskChain>().progress) = (task.taskID, 0));
        StartAt(1, 6);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        Assert.Equal((long)task.taskID, MainLoopTaskProgress.TaskSerial);
        var (gold, progress) = (Game.ServerCount(ItemIds.Gold), MainLoopTaskProgress.CurrentProgress);

        bool? claimed = null;
        PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
            (success, _) => claimed = success);
        Game.WaitUntil(() => claimed is not null, 20);

        Assert.True(claimed);
        int paid = Game.ServerCount(ItemIds.Gold) - gold;
        Assert.True(paid > 0);
        Assert.Equal(Math.Min(task.targetValue, progress + paid), MainLoopTaskProgress.CurrentProgress);
    }

    /// <summary>
    /// A second claim while the first still waits for its journals is refused by the one slot, and the first lifts its wait
    /// cover once answered. A claim of any type but the day's asks for the season's; one that the server refuses leaves a
    /// cover that another put up where it was.
    /// </summary>
    [Fact]
    public void ASecondClaimIsRefusedWhileOneRunsAndAClaimLiftsOnlyItsOwnCover()
    {
        StartAt(1, 6);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        var client = PlayFabManager.me!;
        string settlement = ArenaProgress.GetSettlementID(ArenaRewardType.Daily);
        (bool, string)? first = null, second = null, other = null;
        client.Server_ClaimArenaReward(ArenaRewardType.Daily, settlement, (success, error) => first = (success, error));
        Assert.True(UIManager.openWait);
        client.Server_ClaimArenaReward(ArenaRewardType.Daily, settlement, (success, error) => second = (success, error));
        Assert.Equal((false, LG.St("L_arena_sync_wait")), second);
        Game.WaitUntil(() => first is not null, 20);
        Assert.Equal((true, ""), first);
        Assert.False(UIManager.openWait);

        UIManager.openWait = true;
        client.Server_ClaimArenaReward((ArenaRewardType)7, settlement, (success, error) => other = (success, error));
        Game.WaitUntil(() => other is not null, 20);
        Assert.False(other!.Value.Item1);
        Assert.True(UIManager.openWait);
        UIManager.openWait = false;
        var claims = Game.Link.CallsTo("ClaimArenaReward");
        Assert.Equal(["daily", "season"], claims.Select(call => call.Parameters.Get("rc_rewardType")!.Text()));
    }

    /// <summary>
    /// Another account signs in while a claim waits for the currencies: the settlement it names is a day that the next
    /// account has too, and the claim must not take that account's reward unasked. It ends unsent, and its cover lifts.
    /// </summary>
    [Fact]
    public void AClaimWaitingForTheCurrenciesWhenAnotherAccountSignsInIsNotSent()
    {
        StartAt(1, 6);
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(1));
        LoadArena();
        string player = PlayFabManager.playfabID;
        Assert.True(SaveManager.me!.TryBeginExternalCurrencySync(out string? held));
        (bool, string)? claimed = null;
        PlayFabManager.me!.Server_ClaimArenaReward(ArenaRewardType.Daily, ArenaProgress.GetSettlementID(ArenaRewardType.Daily),
            (success, error) => claimed = (success, error));
        Game.Run(3);
        Assert.Null(claimed);

        PlayFabManager.playfabID = "another";
        SaveManager.me.EndExternalCurrencySync(held);
        Game.WaitUntil(() => claimed is not null, 25);
        PlayFabManager.playfabID = player;
        Assert.Equal((false, LG.St("L_loc_account_switched")), claimed);
        Assert.Empty(Game.Link.CallsTo("ClaimArenaReward"));
        Assert.False(UIManager.openWait);
        Assert.True(SaveManager.me.TryBeginExternalCurrencySync(out string? free));
        SaveManager.me.EndExternalCurrencySync(free);
    }

    /// <summary>The claim reached the server four times, all under one operation, which the server pays once.</summary>
    private void AssertFourSendsUnderOneOperation()
    {
        var claims = Game.Link.CallsTo("ClaimArenaReward");
        Assert.Equal(4, claims.Count);
        Assert.Single(claims.Select(call => call.Parameters.Get("rc_operationId")?.Text()).Distinct());
    }

    /// <summary>The summary's slots are the items of the bracket that holds the player's rank now, in her division.</summary>
    private void AssertSummaryShowsTheBracketOf(UI_ArenaReward popup, ArenaRewardType type)
    {
        Assert.Equal(type, popup.RewardType);
        Assert.True(ArenaRewardDataCatalog.TryGetRewardForRank(ArenaProgress.DivisionIndex + 1, type, ArenaProgress.GetPlayerRank(), out var bracket));
        var slots = type == ArenaRewardType.Daily ? popup.dailySummarySlots : popup.seasonSummarySlots;
        var shown = slots.Where(slot => slot.Node.ActiveInHierarchy).ToList();
        Assert.Equal(bracket!.ItemCounts.Select(count => "x" + UI_ArenaRewardSlot.FormatCount(count)), shown.Select(slot => slot.tx_count!.Text));
        Assert.DoesNotContain(shown, slot => slot.obj_claimedVisual!.ActiveInHierarchy);
        // Each item sits on its own quality's frame, as in every other reward: diamonds on purple, not the template's green.
        Assert.Equal(bracket.ItemIDs.Select(id => UIManager.GetQualityBg(ItemTable.Row(id).quality)), shown.Select(slot => slot.im_background!.Sprite));
        Assert.Contains(ItemIds.Diamond, bracket.ItemIDs);
    }
}
