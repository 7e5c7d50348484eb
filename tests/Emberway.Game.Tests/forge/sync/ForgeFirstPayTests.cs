namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Engine.Scenes;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.FirstPay;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Testing;

/// <summary>A first purchase's claim queues reward tickets beside the rolled ones, while the forge goes on with its own.</summary>
public sealed class ForgeFirstPayTests : ForgeScenario
{
    [Fact]
    public void TwoRewardsClaimedWhileTheForgeGoesOnAreBothForgedAndTheServerAgrees()
    {
        Game.Arrange(call =>
        {
            var store = call.Section<StoreState>();
            store.bought["pack_firstpay1"] = new PurchaseCount { total = 1 };
            store.bought["pack_firstpay2"] = new PurchaseCount { total = 1 };
            store.firstPayClaimed.Add("pack_firstpay1");
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        Start();
        ForgeAndSell(2);
        OpenTheClaim();
        Game.Tap("MP_FirstPay/btn_purchase");

        // The pack's items are shown first; behind them the forge goes on, and each forge looks over its queue.
        Game.WaitUntil(() => !Game.Shows("MP_FirstPay") && Game.Shows("MP_ItemShow"));
        ForgeAndSell(2);
        Game.Tap("MP_ItemShow/buttonOK");
        List<int> rewards = [];
        for (int reward = 0; reward < 2; reward++)
        {
            Game.WaitUntil(() => Forge.PendingEquipment is { itemId: 50500 or 50300 } item && !rewards.Contains(item.itemId));
            rewards.Add(Forge.PendingEquipment!.itemId);
            Forge.RequestSellPending(confirmHighRarity: true);
        }
        ForgeAndSell(2);

        AssertServerAgrees();
        Assert.Equal([50300, 50500], rewards.Order());
        Assert.Empty(Rejections);
        Assert.False(Game.HasLogged("firstpay_prompt"), Game.LogLines.Find(line => line.Contains("firstpay_prompt", StringComparison.Ordinal)));
    }

    /// <summary>
    /// What the player did with a claimed item outlives a restart, and the item does not come back: put on over a worn
    /// weapon that then waits, sold, or put on with the old piece sold, and the second reward of the stage still to come.
    /// </summary>
    [Theory]
    [InlineData("pack_firstpay1", "swap", "quit")]
    [InlineData("pack_firstpay1", "swap", "crash")]
    [InlineData("pack_firstpay1", "swap and sell", "crash")]
    [InlineData("pack_firstpay2", "sell", "crash")]
    [InlineData("pack_firstpay2", "swap and sell", "quit")]
    public void AClaimedItemThatWasPutOnOrSoldStaysSoAfterARestart(string pack, string action, string restart)
    {
        Game.Arrange(call =>
        {
            call.Section<StoreState>().bought[pack] = new PurchaseCount { total = 1 };
            if (pack == "pack_firstpay2") call.Section<StoreState>().firstPayClaimed.Add("pack_firstpay1");
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        Start();
        EquipmentSlot[] rewardSlots = [EquipmentSlot.Weapon, EquipmentSlot.Ring, EquipmentSlot.Armor];
        while (Array.Find(rewardSlots, slot => Forge.State.GetEquipped(slot) is null) is var empty
            && Forge.State.GetEquipped(empty) is null)
        {
            Forge.RequestForgeOnce();
            if (Forge.PendingEquipment!.slot == empty) Forge.RequestEquipPending();
            else Forge.RequestSellPending(confirmHighRarity: true);
        }
        OpenTheClaim();
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => Forge.PendingEquipment?.itemId is 40000 or 50500 or 50300);
        var reward = Forge.PendingEquipment!;
        var before = Forge.State.GetEquipped(reward.slot);
        Assert.NotNull(before);
        if (action == "sell") Forge.RequestSellPending(confirmHighRarity: true);
        else Forge.RequestEquipPending();
        if (action == "swap and sell") Forge.RequestSellPending(confirmHighRarity: true);
        var worn = Forge.State.GetEquipped(reward.slot);
        var waiting = Forge.PendingEquipment;
        Assert.Equal(action == "swap" ? before?.instanceId : null, waiting?.instanceId);
        Game.Step();
        if (restart == "crash") Game.Crash();
        else Game.Quit();
        Enter();

        Assert.Equal(worn?.instanceId, Forge.State.GetEquipped(reward.slot)?.instanceId);
        if (waiting is not null)
        {
            Assert.Equal(waiting.instanceId, Forge.PendingEquipment?.instanceId);
            Forge.RequestSellPending(confirmHighRarity: true, waiting.instanceId);
        }
        int granted = pack == "pack_firstpay2" ? 2 : 1;
        for (int left = granted - 1; left > 0; left--)
        {
            Game.WaitUntil(() => Forge.PendingEquipment is { } item && item.instanceId != reward.instanceId);
            Assert.NotEqual(reward.itemId, Forge.PendingEquipment!.itemId);
            Forge.RequestSellPending(confirmHighRarity: true);
        }
        Game.Step(20);
        Assert.Null(Forge.PendingEquipment);
        Assert.DoesNotContain(Forge.State.rollTickets, ticket => ticket.IsFirstPayReward);
        AssertServerAgrees();
        Assert.Empty(Rejections);
    }

    /// <summary>
    /// The connection breaks after the claim reached the server, and the runner's resend is turned away for sending too often;
    /// the popup's question whether the claim landed goes unanswered too. The player taps Claim again: the stage is claimed,
    /// and what the first claim granted comes as this one's rewards, once.
    /// </summary>
    [Fact]
    public void AClaimTappedAgainAfterItsAnswerWasLostShowsWhatTheFirstGranted()
    {
        LoseTheClaimAndTheQuestionWhetherItLanded();
        Game.Tap("MP_FirstPay/btn_purchase");

        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), 60);
        Game.Tap("MP_ItemShow/buttonOK");
        SellTheFirstStagesReward();

        Assert.Equal(3, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// The claim's answer is lost, and so is the popup's question whether it landed. The player taps Claim again and the popup
    /// closes before that try goes out: the first send may have been granted, so the forge still reads the server's state
    /// and shows what it granted.
    /// </summary>
    [Fact]
    public void AClaimTappedAgainThatNeverWentOutLeavesTheForgeToReadWhatTheFirstGranted()
    {
        LoseTheClaimAndTheQuestionWhetherItLanded();
        Game.Tap("MP_FirstPay/btn_purchase");
        Scenes.FindAll<UI_FirstPay>().Single().Close();

        SellTheFirstStagesReward();
        Assert.Equal(2, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// The claim's answer is lost, and so is the popup's question whether it landed. The player taps Claim again, and the
    /// server, its tables failing for a moment, refuses that try before it looks whether the stage is claimed: the refusal
    /// tells nothing of the first send, which the server's reply lists as claimed, so the forge still reads what it granted
    /// when the popup closes.
    /// </summary>
    [Fact]
    public void AClaimTappedAgainAndRefusedForAnotherCauseLeavesTheForgeToReadWhatTheFirstGranted()
    {
        LoseTheClaimAndTheQuestionWhetherItLanded();
        Game.AllowError("first_pay_config_unavailable");
        Game.Link.Impostor = sent =>
        {
            if (sent.Name != PlayFabManager.FirstPayClaimFunction) return null;
            var result = Json.TryParse(Game.Link.Server!.Handle(sent.Request).Text).Get("FunctionResult")!.AsObject();
            (result["ok"], result["error"]) = (false, "first_pay_config_unavailable");
            return result;
        };
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count == 3, 60);
        Game.Run(2);
        Game.Link.Impostor = null;
        Scenes.FindAll<UI_FirstPay>().Single().Close();

        SellTheFirstStagesReward();
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// The account's other device claimed the stage after this popup opened: the claim is refused as claimed already, and the
    /// popup then shows what the server holds, the next stage on sale rather than a claim that every tap would have refused,
    /// and the lobby's entry loses its red point.
    /// </summary>
    [Fact]
    public void AClaimThatAnotherDeviceMadeFirstLeavesNoClaimOnOffer()
    {
        OpenTheBoughtFirstStage();
        Game.OnServer(call =>
        {
            call.Section<StoreState>().firstPayClaimed.Add("pack_firstpay1");
            return true;
        });
        Game.AllowError("first_pay_already_claimed");
        Game.Tap("MP_FirstPay/btn_purchase");

        Game.WaitUntil(() => Game.HasLogged("firstpay_prompt reason=L_firstpay_already_claimed"), 60);
        Game.WaitUntil(() => Game.TextOf("MP_FirstPay/btn_purchase") is not ("Claim" or "Syncing..." or "Processing..."), 60);
        Assert.True(Game.Shows("MP_FirstPay"));
        Assert.Equal("Second offer", Game.TextOf("MP_FirstPay/head/Label"));
        Assert.Single(Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction));
        Assert.Null(Forge.PendingEquipment);
    }

    /// <summary>
    /// One account's claim of the first stage went unanswered, and the player signs in to another account, whose own claim of
    /// that stage its other device made first. The lost claim is the first account's: the other's is no resend of it, and is
    /// refused as claimed, rather than taken for a claim granted here and shown as such.
    /// </summary>
    [Fact]
    public void AnotherAccountsClaimOfAStageIsNoResendOfTheFirstAccountsLostOne()
    {
        string other = Game.RegisterOnServer();
        Game.Server.WithAccount(other, call =>
        {
            call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 };
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        LoseTheClaimAndTheQuestionWhetherItLanded();
        Scenes.FindAll<UI_FirstPay>().Single().Close();
        SellTheFirstStagesReward();

        Game.SwitchToEmailAccount();
        Assert.Equal(other, PlayFabManager.playfabID);
        OpenTheClaim();
        Game.Server.WithAccount(other, call => call.Section<StoreState>().firstPayClaimed.Add("pack_firstpay1"));
        Game.AllowError("first_pay_already_claimed");
        Game.Tap("MP_FirstPay/btn_purchase");

        Game.WaitUntil(() => Game.HasLogged("firstpay_prompt reason=L_firstpay_already_claimed"), 60);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.Null(Forge.PendingEquipment);
    }

    /// <summary>
    /// The connection breaks after the claim reached the server, and the forge's runner sends it again, which finds the stage
    /// claimed: what the first granted waits in the server's forge, and comes as the claim's rewards, with no error or prompt.
    /// </summary>
    [Fact]
    public void AClaimSentAgainAfterTheConnectionBrokeShowsWhatTheFirstGranted()
    {
        OpenTheBoughtFirstStage();
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.BreakAfterRequest);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");

        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), 60);
        Game.Tap("MP_ItemShow/buttonOK");
        SellTheFirstStagesReward();

        Assert.Equal(2, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.False(Game.HasLogged("firstpay_prompt"));
        AssertServerAgrees();
    }

    /// <summary>
    /// The claim's reply is lost, and the forge takes the server's state, with the tickets that the claim granted, before the
    /// claim times out: the player gets the reward, and sells it before or after the runner's resend, which finds the stage
    /// claimed and the ticket spent or about to be. That is the first claim's answer: granted once, with no error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClaimSentAgainAfterItsRewardWasForgedFromTheServersStateIsGrantedOnce(bool soldBeforeTheResend)
    {
        OpenTheBoughtFirstStage();
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.LoseReply);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_claim_request"));
        Scenes.FindAll<UI_FirstPay>().Single().Close();
        Forge.SyncFromServer();

        if (soldBeforeTheResend) SellTheFirstStagesReward();
        else Game.WaitUntil(() => Forge.PendingEquipment?.itemId == 40000, 60);
        Assert.Single(Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction));
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count == 2, 60);
        Game.Run(2);
        if (!soldBeforeTheResend) SellTheFirstStagesReward();
        Game.Run(5);
        FirstPayStatusResult? status = null;
        PlayFabManager.me!.Server_GetFirstPayData(result => status = result);
        Game.WaitUntil(() => status is not null);

        Assert.True(status!.State!.IsClaimed("pack_firstpay1"));
        Assert.Null(Forge.PendingEquipment);
        Assert.DoesNotContain(Forge.State.rollTickets, ticket => ticket.IsFirstPayReward);
        AssertServerAgrees();
    }

    /// <summary>
    /// The popup is closed while its claim is on the way, so that its wait ends before the server's answer comes: the tickets
    /// that the server granted still reach the forge, which shows them once it is idle.
    /// </summary>
    [Fact]
    public void AClaimAnsweredAfterItsPopupClosedStillShowsItsReward()
    {
        OpenTheBoughtFirstStage();
        Game.Link.LongestDelay = 10;
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Delay);
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_claim_request"));
        Scenes.FindAll<UI_FirstPay>().Single().Close();

        SellTheFirstStagesReward();

        Assert.True(Game.HasLogged("firstpay_claim_wait_end phase=request"));
        Assert.Single(Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction));
        AssertServerAgrees();
    }

    /// <summary>
    /// The popup is closed while its claim is on the way, and no send of the claim is answered, though the first reached the
    /// server: the forge, idle, reads the server's state, whose tickets it shows as the claim's reward.
    /// </summary>
    [Fact]
    public void AClaimThatGaveUpAfterItsPopupClosedStillShowsWhatTheServerGranted()
    {
        OpenTheBoughtFirstStage();
        Game.Link.Rule = call => call.Name == PlayFabManager.FirstPayClaimFunction ? Fault.LoseReply : Fault.None;
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_claim_request"));
        Scenes.FindAll<UI_FirstPay>().Single().Close();
        // The first send and the runner's two more: only the last, which is not sent again, is an error.
        Game.WaitUntil(() => Game.HasLogged("ClaimFirstPayForgeReward failed http="), 150);
        Assert.Equal(3, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.Equal(2, Game.Warnings.Count(line => line == "[Forge] ClaimFirstPayForgeReward got no answer; it is sent again"));
        Game.Link.Rule = null;

        SellTheFirstStagesReward();
        Assert.Null(Forge.PendingEquipment);
        Assert.DoesNotContain(Forge.State.rollTickets, ticket => ticket.IsFirstPayReward);
        AssertServerAgrees();
    }

    /// <summary>
    /// No send of the claim is answered while its popup waits, though the first reached the server: the popup says that the
    /// claim failed, and the player closes it. The forge reads the server's state, again after a read that is turned away for
    /// sending too often, and shows its tickets as the claim's reward.
    /// </summary>
    [Fact]
    public void AClaimThatGaveUpWhileItsPopupWaitedStillShowsWhatTheServerGranted()
    {
        OpenTheBoughtFirstStage();
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.BreakAfterRequest);
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Unreachable);
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Unreachable);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_prompt reason=L_firstpay_sync_failed"), 60);
        Game.Link.FailNext("GetForgeData", Fault.TooManyRequests);
        Game.AllowError("GetForgeData failed http=429");
        Scenes.FindAll<UI_FirstPay>().Single().Close();

        SellTheFirstStagesReward();
        Assert.Equal(3, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// The connection breaks after the claim reached the server, and the runner's resend is slow to be answered. The player
    /// closes the popup, opens it again and taps Claim: the stage is claimed, and what the first claim granted comes as this
    /// one's rewards, with no error or prompt.
    /// </summary>
    [Fact]
    public void AClaimTappedAgainWhileTheRunnerStillResendsItShowsWhatTheFirstGranted()
    {
        OpenTheBoughtFirstStage();
        Game.Link.LongestDelay = 10;
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.BreakAfterRequest);
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Delay);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count == 2, 60);
        Scenes.FindAll<UI_FirstPay>().Single().Close();
        Game.Run(0.5);
        OpenTheClaim();
        Game.Tap("MP_FirstPay/btn_purchase");

        SellTheFirstStagesReward();
        Assert.Equal(3, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.False(Game.HasLogged("firstpay_prompt"));
        AssertServerAgrees();
    }

    /// <summary>
    /// The claim is slow to reach the server, and the player closes the popup, opens it again and taps Claim: the second
    /// claim is granted first, and the first is answered late that the stage is claimed. That answer is the second's grant,
    /// not an error: the reward comes once.
    /// </summary>
    [Fact]
    public void AClaimAnsweredLateAfterALaterClaimWasGrantedIsTakenAsSettled()
    {
        OpenTheBoughtFirstStage();
        Game.Link.LongestDelay = 4;
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Delay);
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_claim_request"));
        Scenes.FindAll<UI_FirstPay>().Single().Close();
        OpenTheClaim();
        Game.Tap("MP_FirstPay/btn_purchase");

        SellTheFirstStagesReward();
        Game.WaitUntil(() => Game.Link.IsQuiet, 60);
        Game.Step(20);
        var claims = Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction);
        Assert.Equal(2, claims.Count);
        Assert.Equal("first_pay_already_claimed", claims[0].Result.Get("error").Text());
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// The claim's reply is lost, and the popup gives up on it while it stays open; the runner's resend then finds the stage
    /// claimed. The popup offers no claim of a stage that is taken: it closes and shows what the first claim granted, once.
    /// </summary>
    [Fact]
    public void AClaimAnsweredJustAfterItsOpenPopupGaveUpShowsWhatItGranted()
    {
        OpenTheBoughtFirstStage();
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.LoseReply);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_prompt reason=L_firstpay_sync_failed"), 60);

        Game.WaitUntil(() => !Game.Shows("MP_FirstPay") && Game.Shows("MP_ItemShow"), 60);
        Game.Tap("MP_ItemShow/buttonOK");
        SellTheFirstStagesReward();

        Assert.Equal(2, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.Single(Game.LogLines, line => line.Contains("firstpay_prompt", StringComparison.Ordinal));
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// No send of the claim is answered, and the popup stays open. It asks the server whether the first send landed before it
    /// offers the claim again: when it did, the popup closes by itself and the forge shows what it granted; when it did not,
    /// the claim is offered, and a tap then claims it.
    /// </summary>
    [Theory]
    [InlineData(Fault.BreakAfterRequest, true)]
    [InlineData(Fault.Unreachable, false)]
    public void AClaimWhoseEverySendWentUnansweredInItsOpenPopupShowsWhatTheServerHolds(Fault first, bool landed)
    {
        OpenTheBoughtFirstStage();
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, first);
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Unreachable);
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.Unreachable);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        int statusCalls = Game.Link.CallsTo(PlayFabManager.FirstPayStatusFunction).Count;
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_prompt reason=L_firstpay_sync_failed"), 60);
        Game.WaitUntil(() => Game.Link.CallsTo(PlayFabManager.FirstPayStatusFunction).Count > statusCalls, 10);

        if (landed) Game.WaitUntil(() => !Game.Shows("MP_FirstPay"), 10);
        else
        {
            WaitForTheClaim();
            Assert.True(Game.Shows("MP_FirstPay/btn_purchase/redPoint"));
            Game.Tap("MP_FirstPay/btn_purchase");
            Game.WaitUntil(() => !Game.Shows("MP_FirstPay") && Game.Shows("MP_ItemShow"), 60);
            Game.Tap("MP_ItemShow/buttonOK");
        }
        SellTheFirstStagesReward();

        Assert.Equal(landed ? 3 : 4, Game.Link.CallsTo(PlayFabManager.FirstPayClaimFunction).Count);
        Assert.Null(Forge.PendingEquipment);
        AssertServerAgrees();
    }

    /// <summary>
    /// A reward left waiting at an early level, with the rest of that level's tickets, while the forge goes up a level with an
    /// item still waiting: the sync that then asks for more of the new level's tickets finds the server's queue full. The
    /// reward stands outside the roll sequence and holds back no level, so the item's ticket stays, and the item is sold.
    /// </summary>
    [Fact]
    public void ARewardWaitingFromAnEarlierLevelDoesNotCostTheTicketOfAnItemForgedBeforeAnUpgrade()
    {
        Start(gold: 1_000_000, diamonds: 1_000, arrange: forge =>
        {
            // The first level's head batch, which the server keeps while that level is held back, then the reward.
            Veteran(forge);
            var tickets = forge.State.rollTickets;
            tickets.RemoveRange(ForgeSaveData.MaxBatchCount, tickets.Count - ForgeSaveData.MaxBatchCount);
            tickets.Add(new ForgeRollTicket
            {
                ticketEpoch = forge.State.ticketEpoch, forgeIndex = forge.State.forgeIndex,
                configVersion = ForgeCatalog.ConfigVersion, rollRuleVersion = ForgeRollTicket.CurrentRuleVersion,
                instanceId = forge.NextId(), grantSource = ForgeRollTicket.FirstPayGrantSource, grantId = "pack_firstpay1:0",
                fixedEquipmentItemId = 40000, fixedAffixId = 7, fixedAffixValue = 0.08,
            });
            SetLevel(forge, 1);
            ForgeTickets.Issue(forge, ForgeProtocol.RollTicketTargetCount);
        });
        Forge.RequestForgeOnce();
        var waiting = Forge.PendingEquipment!;

        // Up a level: the tiers, the skip and the acknowledgement, and the refill of the new level's tickets behind them.
        Forge.SetForgeUpgradePanelOpen(true);
        for (int tier = 0; !Forge.IsForgeUpgradeInProgress; tier++)
        {
            Assert.InRange(tier, 0, 10);
            Forge.RequestStartForgeUpgrade();
            Game.Run(1);
        }
        Forge.SetForgeUpgradePanelOpen(false);
        Game.WaitUntil(() => Forge.CanAccelerateForgeUpgrade, 30);
        Forge.RequestAccelerateForgeUpgrade();
        Game.WaitUntil(() => Forge.CanAcknowledgeForgeUpgradeCompletion, 30);
        Forge.RequestAcknowledgeForgeUpgradeCompletion();
        Game.WaitUntil(() => Game.OnServer(call => new Smithy(call).State.rollTickets.Exists(ticket => ticket.forgeIndex == 2)),
            60);

        // The next sync asks for the rest of the new level's tickets while the item still waits.
        int syncs = Game.Link.CallsTo("ForgeSync").Count;
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => Game.Link.CallsTo("ForgeSync").Count > syncs, 60);
        Game.Run(1);
        Assert.Equal(waiting.instanceId, Forge.PendingEquipment?.instanceId);
        Forge.RequestSellPending(confirmHighRarity: true, waiting.instanceId);

        AssertServerAgrees();
        Assert.Null(Forge.PendingEquipment);
        Assert.Equal(2, Forge.State.forgeIndex);
        Assert.Empty(Rejections);
    }

    /// <summary>
    /// The first stage's claim reaches the server, and its answer is lost, as is the runner's resend, turned away for sending
    /// too often, and the popup's question whether it landed: the popup offers the claim again.
    /// </summary>
    private void LoseTheClaimAndTheQuestionWhetherItLanded()
    {
        OpenTheBoughtFirstStage();
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.BreakAfterRequest);
        Game.Link.FailNext(PlayFabManager.FirstPayClaimFunction, Fault.TooManyRequests);
        for (int send = 0; send < 3; send++) Game.Link.FailNext(PlayFabManager.FirstPayStatusFunction, Fault.Unreachable);
        Game.AllowError("ClaimFirstPayForgeReward failed http=");
        Game.AllowError("GetFirstPayData failed http=");
        Game.Tap("MP_FirstPay/btn_purchase");
        Game.WaitUntil(() => Game.HasLogged("firstpay_prompt"), 60);
        Game.Run(4);
        WaitForTheClaim();
    }

    /// <summary>The first stage, bought and not yet claimed, in its open popup.</summary>
    private void OpenTheBoughtFirstStage()
    {
        Game.Arrange(call =>
        {
            call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 };
            (call.Section<MainlineRecord>().highestCompletedChapter, call.Section<MainlineRecord>().highestCompletedStage) = (2, 1);
        });
        Start();
        OpenTheClaim();
    }

    /// <summary>Opens the first purchase popup and waits for it to offer its claim.</summary>
    private void OpenTheClaim()
    {
        Game.Tap("btn_out_firstPay");
        WaitForTheClaim();
    }

    private void WaitForTheClaim() =>
        Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") == "Claim");

    /// <summary>The equipment comes once the popup of the stage's items, where there is one, is closed.</summary>
    private void SellTheFirstStagesReward()
    {
        Game.WaitUntil(() => Forge.PendingEquipment?.itemId == 40000 || Game.Shows("MP_ItemShow/buttonOK"), 60);
        if (Forge.PendingEquipment is null) Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => Forge.PendingEquipment?.itemId == 40000, 60);
        Forge.RequestSellPending(confirmHighRarity: true);
        Game.Step(20);
    }
}
