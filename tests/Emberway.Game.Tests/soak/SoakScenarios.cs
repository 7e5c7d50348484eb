namespace Emberway.Game.Tests.Soak;

using Emberway.Backend.Data;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.DayLevel;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Progression.SignIn;
using Emberway.Backend.Session;
using Emberway.Backend.Store;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Rules.Progression.Mail;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Emberway.Testing.Soak;

/// <summary>A few seeds of "./dev soak", and the proof that its checks can fail.</summary>
public sealed partial class SoakScenarios : IDisposable
{
    private SoakRun run = null!;

    public void Dispose() => run.Dispose();

    [Fact]
    public void ANewPlayerLosesNothing() => (run = new SoakRun(seed: 3, midGame: false)).Run(storms: 1);

    [Fact]
    public void ASeasonedPlayerLosesNothing() => (run = new SoakRun(seed: 4, midGame: true)).Run(storms: 1);

    /// <summary>
    /// The edition paid with videos: its player pays with them, and the server sells for them, under the same storms. The
    /// seed is one whose player watches many videos, so that the check does not hang on the luck of a few draws.
    /// </summary>
    [Fact]
    public void APlayerWhoPaysWithVideosLosesNothing()
    {
        (run = new SoakRun(seed: 29, midGame: true, adPaid: true)).Run(storms: 1);
        Assert.True(run.AdViews!.Finished + run.Features.VideosWatched > 0, "No video was watched to its end");
    }

    /// <summary>
    /// The account is played on another device too, which spends gold, green diamonds and diamonds while the game runs and
    /// while it is away: the ledger books what that device moved, and the game must come to agree with the server.
    /// </summary>
    [Fact]
    public void APlayerWhoseAccountIsPlayedElsewhereLosesNothing()
    {
        run = new SoakRun(seed: 6, midGame: true);
        (run.SecondDevice.IsPlaying, run.SecondDevice.MeanSecondsApart) = (true, 20);
        run.Run(storms: 1);
        Assert.Contains(run.SecondDevice.Counts.Keys, deed => !deed.EndsWith("refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ASeedReplaysExactly()
    {
        string Play()
        {
            run = new SoakRun(seed: 5, midGame: true);
            run.Game.Boot();
            run.Play(seconds: 60, run.Mishaps.Strike);
            return string.Join('\n', run.Game.Link.Sent.Select(call => (call.Time, call.Name, call.Fault, call.Parameters)));
        }

        string first = Play();
        run.Dispose();
        Assert.Equal(first, Play());
    }

    /// <summary>Game and server agree afterwards, so only the ledger can tell.</summary>
    [Fact]
    public void TheLedgerFindsABatchThatIsPaidTwice()
    {
        Start();
        run.Game.Link.Rule = call => call.Parameters.Get("rc_coinArr").Text().Contains("4|") ? Fault.LoseReply : Fault.None;
        Assert.True(PlayUntil(() => SaveManager.me!.HasInFlightCurrencyChange(ItemIds.GreenDiamond)));
        run.Game.Arrange(call => call.Section<CoinStreams>().streams.Clear());
        CrashOntoASoundLink();

        Assert.StartsWith("Paid twice: item 4 ", Failure());
    }

    /// <summary>
    /// Game and server agree on every count, but the game still owes an amount of an item to its next gain, with no spend
    /// left that could owe it: that gain would show short.
    /// </summary>
    [Fact]
    public void TheAuditFindsAnAmountOwedThatOutlivedItsSpend()
    {
        Start();
        var save = SaveManager.me!;
        int item = Enumerable.Range(ItemIds.Stamina + 1, ItemIds.Highest - ItemIds.Stamina).First(id => save.dic_haveItems.ContainsKey(id)
            && save.GetLocalItemCount(id) == 0 && run.Game.OnServer(call => call.Account.Items.Count(id)) == 0);
        save.SpendUnconfirmed(item, 15);

        Assert.Contains($"Disagree: item {item} owed by its next gain is 15 in the game and 0 on the server", Failure());
    }

    /// <summary>
    /// The boss called while the road does not stand yet is fought in the battle scene, as its button sends it there; the
    /// player answers the fight there as on the road, and the game comes back to its own.
    /// </summary>
    [Fact]
    public void ABossFoughtInTheBattleSceneIsAnsweredThereAndTheGameComesBack()
    {
        Start();
        LobbyBossFight.me!.levelData.CheckTicketAndGoBattle(LevelMode.BossFight);
        Assert.True(PlayUntil(() => !run.Game.IsInLobby && LobbyBossFight.me is { IsFighting: true }));
        run.Settle();
        Assert.True(run.Game.IsInLobby);
    }

    /// <summary>A record cut short, as a disk that filled up within a write could leave it, is damage the next start sees.</summary>
    [Fact]
    public void TheAuditFindsAFileThatAStartReadAsDamaged()
    {
        Start();
        run.Game.Host.Storage.Append("settings", [1, 2, 3]);
        CrashOntoASoundLink();

        Assert.StartsWith("Damaged: [Storage] The file 'settings' is damaged", Failure());
    }

    /// <summary>A request that reaches the server twice may pay once.</summary>
    [Fact]
    public void TheLedgerFindsAnActivityThatPaysARepeatedRequestAgain()
    {
        Start();
        run.Game.Link.FailNext("GetDailyPackage", Fault.Repeat);
        run.Game.Link.Delivered += call =>
        {
            // A server that forgets what it paid, and which operation paid it.
            if (call.Name == "GetDailyPackage")
                run.Game.Arrange(account => (account.Section<SignInState>().lastClaimDay, account.Section<SignInState>().lastOperationId) = (0, ""));
        };
        Assert.True(PlayUntil(() => run.Game.Link.CallsTo("GetDailyPackage").Count > 0));

        Assert.StartsWith("Paid twice: GetDailyPackage moved ", Failure());
    }

    /// <summary>The game dies with a claim on the link, which reaches the server as the next start begins, before the login.</summary>
    [Fact]
    public void TheLedgerBooksAClaimThatArrivesAfterTheGameDied()
    {
        Start();
        run.Game.Arrange(call => call.Section<HeroLevels>().levels[0] = 10);
        (run.Game.Link.LongestDelay, run.Game.Link.Rule) = (0.1, null);
        run.Game.Link.FailNext("GetMainRoleLevelReward", Fault.Delay);
        PlayFabManager.me!.Server_GetMainRoleLevelReward(null, newLevel: 10, attempt: 0);
        run.Mishaps.Crash();

        run.Settle();
        Assert.Equal([10], run.Game.OnServer(call => call.Section<HeroLevels>().rewarded));
    }

    /// <summary>
    /// A day level's claim loses its answer just before the player stops: the server has paid it, and the game waits for her
    /// to tap it again. She does, and the resend under the same request id brings its reward in once.
    /// </summary>
    [Fact]
    public void ADayLevelClaimWhoseAnswerIsLostIsTappedAgainAsThePlayerStops()
    {
        Start();
        var reward = DayLevelRewardRules.Find(1)!;
        run.Game.Link.FailNext("GetDayLevelReward", Fault.LoseReply);
        var client = PlayFabManager.me!;
        client.Server_ClaimDayLevelReward(reward.ConfigID, reward.DayIndex, reward.StageIndex, reward.RequiredChapter,
            reward.RequiredStage, client.GetDayLevelRewardRequestID(reward.ConfigID), null);
        Assert.True(PlayUntil(() => !client.IsDayLevelRewardClaimInFlight));

        run.Settle();
        var sends = run.Game.Link.CallsTo("GetDayLevelReward");
        Assert.Equal(2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_requestID").Text()).Distinct());
    }

    /// <summary>
    /// A day level's claim that the server refuses keeps no receipt, so a later send under the same request id is its one
    /// payment, which the ledger books. Once paid, a resend after a lost answer must move nothing: a server that pays it
    /// again is found.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLedgerBooksADayLevelClaimPaidAfterARefusalOnceUnderItsRequestId(bool paysTheResendAgain)
    {
        Start();
        // A reward of the second login day whose stage the account has cleared, still to be claimed.
        var reward = run.Game.OnServer(call =>
        {
            var node = MainlinePosition.Completed(call);
            return DayLevelRewardRules.All.First(reward => reward is { DayIndex: 2, IsPet: false }
                && DayLevelRewardRules.IsNodeReached(node.Chapter, node.Stage, reward.RequiredChapter, reward.RequiredStage));
        });
        run.Game.Arrange(call => call.Section<DayLevelRewards>().claimed.Remove(reward.ConfigID));
        var client = PlayFabManager.me!;
        string requestID = client.GetDayLevelRewardRequestID(reward.ConfigID);
        void Claim()
        {
            client.Server_ClaimDayLevelReward(reward.ConfigID, reward.DayIndex, reward.StageIndex, reward.RequiredChapter,
                reward.RequiredStage, requestID, null);
            Assert.True(PlayUntil(() => !client.IsDayLevelRewardClaimInFlight));
        }

        // Refused while the server counts the first login day only.
        int days = run.Game.OnServer(call => call.Section<LoginDays>().count);
        run.Game.Arrange(call => call.Section<LoginDays>().count = 1);
        Claim();
        run.Game.Arrange(call => call.Section<LoginDays>().count = Math.Max(days, 2));
        if (paysTheResendAgain)
        {
            run.Game.Link.FailNext("GetDayLevelReward", Fault.LoseReply);
            // A server that pays the resend as if it had never seen its request id.
            run.Game.Link.Delivering += call =>
            {
                if (call.Name == "GetDayLevelReward" && run.Game.Link.CallsTo("GetDayLevelReward").Count == 3)
                    run.Game.Arrange(account => account.Account.Items.Add(reward.RewardID, reward.RewardCount));
            };
        }
        Claim();

        if (paysTheResendAgain)
        {
            Assert.StartsWith("Paid twice: GetDayLevelReward moved ", Failure());
            return;
        }
        run.Settle();
        Assert.Contains(reward.ConfigID, run.Game.OnServer(call => call.Section<DayLevelRewards>().claimed));
        var sends = run.Game.Link.CallsTo("GetDayLevelReward");
        Assert.Equal(2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_requestID").Text()).Distinct());
        Assert.Equal(1, run.Ledger.Counts.GetValueOrDefault("activity GetDayLevelReward that moved items"));
    }

    /// <summary>
    /// The day turns and another feature's call takes the day's top-up of the keys, whose news the game has not yet had. A
    /// sweep that it then makes spends a key of the day before, as the server reckons it.
    /// </summary>
    [Fact]
    public void TheLedgerChargesASweepMadeBeforeTheGameHeardOfTheTopUpToTheDayBefore()
    {
        const int Dungeon = 1;
        int key = DungeonRules.KeyItemOf(Dungeon);
        Start(call => call.Section<DungeonState>().highestCleared[Dungeon] = 1);

        run.Game.Link.Rule = call => call.Name.Contains("LobbyDungeon", StringComparison.Ordinal) ? Fault.Unreachable : Fault.None;
        run.Game.PassTime(TimeSpan.FromDays(1));
        Assert.True(PlayUntil(() => run.Game.OnServer(call => call.Account.Items.Count(key)) == DungeonRules.DailyKeys));
        PlayFabManager.me!.Server_SweepLobbyDungeon(Dungeon, 1, (_, _) => { });
        run.Game.Link.Rule = null;

        run.Settle();
        Assert.Equal(DungeonRules.DailyKeys, run.Game.OnServer(call => call.Account.Items.Count(key)));
    }

    /// <summary>
    /// The game dies with a sweep on the link and starts again, and dies at its login. The sweep reaches the server only once
    /// the day has turned, while no one is logged in: it brings the day's top-up, which has not heard of it, so the server
    /// spends a key of the day before, and the ledger must reckon it from the seed's account.
    /// </summary>
    [Fact]
    public void TheLedgerChargesASweepThatArrivesAtTheLoginOfTheNextDayToTheDayBefore()
    {
        const int Dungeon = 1;
        int key = DungeonRules.KeyItemOf(Dungeon);
        Start(call => call.Section<DungeonState>().highestCleared[Dungeon] = 1);
        Assert.Equal(DungeonRules.DailyKeys, run.Game.OnServer(call => call.Account.Items.Count(key)));
        (run.Game.Link.LongestDelay, run.Game.Link.Rule) = (5, null);
        run.Game.Link.FailNext("SweepLobbyDungeon", Fault.Delay);
        PlayFabManager.me!.Server_SweepLobbyDungeon(Dungeon, 1, (_, _) => { });
        while (run.Game.Link.CallsTo("SweepLobbyDungeon").Count == 0) run.Game.Step();
        run.Game.Crash();
        run.Game.Boot();
        Assert.Equal("", PlayFabManager.playfabID);

        var now = run.Game.ServerClock.Now.UtcDateTime;
        run.Mishaps.Crash(secondsAway: (ServerDay.Start(now).AddDays(1) - now + TimeSpan.FromMinutes(1)).TotalSeconds);
        Assert.NotNull(Assert.Single(run.Game.Link.CallsTo("SweepLobbyDungeon")).Reply);

        run.Settle();
        Assert.Equal(DungeonRules.DailyKeys, run.Game.OnServer(call => call.Account.Items.Count(key)));
    }

    /// <summary>
    /// The player stops a moment before midnight. The audit's own reads of the server, as any call of the new day, top the keys
    /// up before the game has read the dungeons again, which it does by itself once their reset is due: the audit waits for it.
    /// </summary>
    [Fact]
    public void TheAuditWaitsForTheGameToReadTheDungeonsOfADayThatTurnsAsThePlayerStops()
    {
        const int Dungeon = 1;
        int key = DungeonRules.KeyItemOf(Dungeon);
        Start(call => call.Section<DungeonState>().highestCleared[Dungeon] = 1);
        for (int sweep = 0; sweep < DungeonRules.DailyKeys; sweep++)
        {
            PlayFabManager.me!.Server_SweepLobbyDungeon(Dungeon, 1, (_, _) => { });
            run.Settle();
        }
        Assert.Equal(0, run.Game.OnServer(call => call.Account.Items.Count(key)));

        var now = run.Game.ServerClock.Now.UtcDateTime;
        run.Game.PassTime(ServerDay.Start(now).AddDays(1) - now - TimeSpan.FromSeconds(0.05));
        run.Settle();
        Assert.Equal(DungeonRules.DailyKeys, run.Game.OnServer(call => call.Account.Items.Count(key)));
    }

    /// <summary>
    /// Two hero level rewards are claimed together; the first is answered and the second loses its answer after the server
    /// paid it. The shared wait mask may be down meanwhile (another feature's last write lowers it), so it is put down here. The player stops as it waits to be sent again: the audit must wait for that try,
    /// and must still find the reward missing from the game when the try never comes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAuditWaitsForAnyCallBetweenItsTries(bool retryComes)
    {
        Start(call =>
        {
            call.Account.Items.Set(ItemIds.Gold, 100_000);
            (call.Section<HeroLevels>().levels[0], call.Section<HeroLevels>().levels[1]) = (10, 10);
        });
        var client = PlayFabManager.me!;
        int item = UI_MainRoleEdit.RewardItems(20)![0];
        run.Game.Link.FailNext("GetMainRoleLevelReward", Fault.None);
        run.Game.Link.FailNext("GetMainRoleLevelReward", Fault.LoseReply);
        client.Server_GetMainRoleLevelReward(null, newLevel: 10, attempt: 0);
        client.Server_GetMainRoleLevelReward(null, newLevel: 20, attempt: 0);
        // The fight stands still meanwhile, as when the player stops, so that nothing else keeps the audit waiting.
        run.Game.WaitUntil(() => (SaveManager.gamePause = run.Audit.IsFightCalm) && client.CallsBetweenTries > 0, seconds: 120);
        UIManager.openWait = false; // only the count of calls between their tries keeps the audit waiting now
        Assert.NotEqual(run.Game.OnServer(call => call.Account.Items.Count(item)), SaveManager.me!.GetLocalItemCount(item));

        if (!retryComes)
        {
            // As if the game dropped the resend: the pause ends, and nothing follows it.
            client.StopAllRoutines();
            Assert.Equal(0, client.CallsBetweenTries);
            Assert.Contains($"Disagree: item {item} is ", Failure());
            return;
        }

        run.Settle();
        Assert.Equal(3, run.Game.Link.CallsTo("GetMainRoleLevelReward").Count);
    }

    /// <summary>The cards lie below the fold of the store's page: the visits must scroll to a running card's button.</summary>
    [Fact]
    public void AVisitToTheStoreTakesARunningVipCardsRewardOfTheDay()
    {
        run = new SoakRun(seed: 1, midGame: true, arrange: call =>
            call.Section<StoreState>().vipCards[0] = new VipCard { endDate = "2099-01-01 00:00:00" });
        run.Game.Boot();
        for (int second = 0; second < 300 && run.VipCardDays.Claims == 0; second++) run.Play(seconds: 1, run.VipCardDays.Act);

        run.Settle();
        Assert.Equal((1, 1), (run.VipCardDays.Claims, run.Ledger.Counts.GetValueOrDefault("activity GetVipCardDayReward that moved items")));
    }

    /// <summary>Chests that a mail brings are opened from the claim's popup, and the ledger books what they held.</summary>
    [Fact]
    public void ChestsThatAMailBringsAreOpenedAndBooked()
    {
        Start(call =>
        {
            var body = new MailBody { get = "31=2" };
            body.content[MailBody.Languages[0]] = "Two chests|For the road.";
            call.Section<Mailbox>().Send(body, call.Now);
        });
        Assert.True(PlayUntil(() => run.Ledger.Counts.ContainsKey("activity OpenBox that moved items"), seconds: 600));

        run.Settle();
        Assert.Equal(0, run.Game.ServerCount(31));
    }

    /// <summary>
    /// A mail's take that the server turns away a few times stays held past her wait: she stops waiting for it, which is
    /// counted, and the claim still pays once without her. How long its mask stayed up is measured up to its end.
    /// </summary>
    [Fact]
    public void AClaimWhoseWaitSheGivesUpWhileTheGameHoldsItIsCounted()
    {
        Start(call =>
        {
            var body = new MailBody { get = $"{ItemIds.Diamond}=5" };
            body.content[MailBody.Languages[0]] = "Diamonds|For the road.";
            call.Section<Mailbox>().Send(body, call.Now);
        });
        run.Game.Link.FailNext("MailItemTake", Fault.Unavailable, times: 3);
        Assert.True(PlayUntil(() => run.Game.Link.CallsTo("MailItemTake").Count > 3, seconds: 600));

        run.Settle();
        Assert.Equal(1, run.Features.ClaimsLeftHeld);
        Assert.InRange(run.Features.LongestHeldWait, 2, 60);
        Assert.Equal(1, run.Ledger.Counts.GetValueOrDefault("activity MailItemTake that moved items"));
    }

    /// <summary>
    /// A purchase of the soak's own that begins a moment after she opens a mail raises the store's wait over the page, and
    /// its order's answer is lost, so that the wait is still up when she stops waiting for the mail: the wait is the
    /// purchase's, and the mail, which paid nothing and held nothing, is no claim given up while held.
    /// </summary>
    [Fact]
    public void AWaitThatAPurchaseRaisesAfterHerTapIsNotTheClaims()
    {
        Start(call =>
        {
            var body = new MailBody { get = $"{ItemIds.Diamond}=5" };
            body.content[MailBody.Languages[0]] = "Diamonds|For the road.";
            call.Section<Mailbox>().Send(body, call.Now);
        });
        var client = PlayFabManager.me!;
        double? opened = null;
        run.Features.Tapping += (_, button) => opened ??= button == "Content/mail_0" ? run.Features.WaitClock : null;
        run.Game.Link.Rule = call => call.Name == "CreatePaymentOrder" ? Fault.LoseReply : Fault.None;
        bool coveredAsSheStopped = false;
        Assert.True(PlayUntil(() => run.Ledger.Counts.ContainsKey("activity MailItemTake that moved items"), () =>
        {
            if (opened is not { } at) return;
            if (!run.Store.IsBuying && run.Game.Link.CallsTo("CreatePaymentOrder").Count == 0 && run.Features.WaitClock > at + 1.5)
            {
                run.Store.Begin(Product.DiamondPack, answered => client.Server_BuyMoneyDiamond(0, result => answered(result.ErrorTerm)),
                    PurchaseEnd.Normal);
            }
            // She waits two seconds for what the mail brings before she stops.
            coveredAsSheStopped |= Math.Abs(run.Features.WaitClock - (at + 2.5)) < 0.2 && UIManager.openWait;
            run.Store.Act();
        }, seconds: 600));
        run.Game.Link.Rule = null;

        run.Settle();
        Assert.True(coveredAsSheStopped);
        Assert.Equal(0, run.Features.ClaimsLeftHeld);
    }

    /// <summary>A stage of the first purchase is bought, claimed from its popup, and its equipment kept or sold as forged items are.</summary>
    [Fact]
    public void AFirstPurchaseIsBoughtAndItsEquipmentClaimedAndJournaled()
    {
        Start();
        Assert.True(PlayUntil(() => run.Ledger.Counts.ContainsKey("first purchase items"), BuyTheFirstPurchase, seconds: 600));

        run.Settle();
    }

    /// <summary>The server forgets the tickets of a claim whose reply is lost: the equipment reaches neither side.</summary>
    [Fact]
    public void TheLedgerFindsAFirstPurchaseRewardThatIsLost()
    {
        Start();
        run.Game.Link.Rule = call => call.Name == PlayFabManager.FirstPayClaimFunction ? Fault.LoseReply : Fault.None;
        run.Game.Link.Delivered += call =>
        {
            if (call.Name == PlayFabManager.FirstPayClaimFunction)
                run.Game.Arrange(account => new Smithy(account).State.rollTickets.RemoveAll(ticket => ticket.IsFirstPayReward));
        };
        Assert.True(PlayUntil(() => run.Ledger.Counts.ContainsKey("first purchase rewards granted"), BuyTheFirstPurchase, seconds: 600));
        CrashOntoASoundLink();

        Assert.Contains("Lost: the first purchase's reward pack_firstpay", Failure());
    }

    /// <summary>
    /// The first purchase's rewards stand at the same place in the queue. One that waited when the game died, and the other
    /// forged by hand once the rolled tickets are spent, are each journaled alone, under the same group id.
    /// </summary>
    [Fact]
    public void TheLedgerBooksTwoRewardsOfTheFirstPurchaseThatShareAGroupId()
    {
        List<string> rewards = [];
        run = new SoakRun(seed: 1, midGame: true, arrange: call =>
        {
            var forge = new Smithy(call);
            var stage = call.Tables.Find<FirstPayConfigDataClassObject>(TableNames.FirstPay)!.Table.Rows
                .First(row => row.storePlayFabID == "pack_firstpay2");
            forge.State.rollTickets.Clear();
            forge.State.rollTickets.AddRange(FirstPayRules.ParseEquipmentRewards(stage.equipmentRewards).Select((reward, i) =>
                new ForgeRollTicket
                {
                    ticketEpoch = forge.State.ticketEpoch, forgeIndex = forge.State.forgeIndex,
                    configVersion = ForgeCatalog.ConfigVersion, rollRuleVersion = ForgeRollTicket.CurrentRuleVersion,
                    instanceId = forge.NextId(), hammerCost = 0, grantSource = ForgeRollTicket.FirstPayGrantSource,
                    grantId = $"{stage.storePlayFabID}:{i}", fixedEquipmentItemId = reward.EquipmentItemId,
                    fixedAffixId = reward.AffixID, fixedAffixValue = reward.AffixValue,
                }));
            rewards.AddRange(forge.State.rollTickets.Select(ticket => ticket.instanceId));
            call.Account.Items.Set(ItemIds.Hammer, 1000);
        });
        run.Game.Boot();

        // The first is shown in a group of its own. The game dies while it waits, and after the restart it waits again alone.
        WaitForAnItem(forgeByHand: false);
        run.Mishaps.Crash();
        WaitForAnItem(forgeByHand: false);

        // Its sale stays in the journal, and holds back the showing of the second, which the hammer forges once the rolled
        // tickets that the restart brought are spent.
        run.Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.Unreachable : Fault.None;
        Forge.RequestSellPending(confirmHighRarity: true);
        do
        {
            WaitForAnItem(forgeByHand: true);
            Forge.RequestSellPending(confirmHighRarity: true);
        }
        while (!Forge.State.rollTickets[0].IsFirstPayReward);
        WaitForAnItem(forgeByHand: true);
        Forge.RequestSellPending(confirmHighRarity: true);
        var journaled = ForgeOperationJournal.StoreOf(PlayFabManager.playfabID).Read("")!.list_operations
            .FindAll(operation => rewards.Contains(operation.expectedInstanceId));
        Assert.Equal(2, journaled.Count);
        Assert.Equal(journaled[0].forgeGroupId, journaled[1].forgeGroupId);
        run.Game.Link.Rule = null;

        run.Settle();
    }

    /// <summary>All of a batch is in the journal, but not in order: the game can never send it, nor keep it past a restart.</summary>
    [Fact]
    public void TheLedgerFindsABatchThatIsJournaledWholeButOutOfOrder()
    {
        Start();
        var store = ForgeOperationJournal.StoreOf(PlayFabManager.playfabID);
        var journal = store.Read("")!;
        journal.list_operations = [.. new[] { 1, 0 }.Select((index, place) => new ForgePendingOperation
        {
            opSeq = journal.nextOpSeq + place, action = ForgeActions.Sell, expectedInstanceId = $"item{index}",
            forgeGroupId = "scattered", forgeGroupIndex = index, forgeGroupCount = 2,
        })];
        store.Write(journal);

        Assert.Contains("Lost: the batch scattered is journaled whole, but out of order", run.Ledger.Findings);
    }

    [Theory]
    [InlineData(SaveManager.CoinJournalKeyPrefix, "kills", "Lost: item 4 ")]
    [InlineData(ForgeOperationJournal.PlayerPrefsKeyPrefix, "items by auto forge", "Lost: items forged ")]
    [InlineData(ForgeOperationJournal.PlayerPrefsKeyPrefix, "upgrades", "Lost: forge level ")]
    [InlineData(Ledger.TaskJournalKeyPrefix, "task claims", "Lost: task is ")]
    public void TheLedgerFindsAJournalThatIsLost(string journal, string entry, string finding)
    {
        Start();
        run.Game.Link.Rule = _ => Fault.Unreachable;
        Assert.True(PlayUntil(() => run.Ledger.Counts.ContainsKey(entry)));
        SaveManager.me!.SaveCoinJournal();
        Settings.Delete(journal + PlayFabManager.playfabID);
        Settings.Save();
        CrashOntoASoundLink();

        Assert.Contains(finding, Failure());
    }

    /// <summary>
    /// A mail's take meets the link's faults on each of its sends, or the last of them is the server's own refusal. Only
    /// the link may make a call give up: then the game sends the player back to the login, and must lose nothing. Reads
    /// of one request that are answered as the take gives up are not taken for the call that gave up.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unreachable, true, false)]
    [InlineData(Fault.Unreachable, true, true)]
    [InlineData(Fault.TooManyRequests, true, false)]
    [InlineData(Fault.Unavailable, true, false)]
    [InlineData(Fault.DiskFull, false, false)]
    public void AMailTakeThatGivesUpPassesOnlyWhenTheLinkFaultedEverySend(Fault last, bool passes, bool readsAnswered)
    {
        string mail = "";
        Start(call =>
        {
            var body = new MailBody { get = $"{ItemIds.Gold}=50" };
            body.content[MailBody.Languages[0]] = "A gift|For the road.";
            mail = call.Section<Mailbox>().Send(body, call.Now);
        });

        int sends = 0, logins = run.Game.Link.CallsTo("LoginWithCustomID").Count;
        run.Game.Link.Rule = call => call.Name != "MailItemTake" ? Fault.None : ++sends < 7 ? Fault.Unreachable : last;
        if (readsAnswered)
        {
            run.Game.Link.Sending += sent =>
            {
                if (sent.Name != "MailItemTake" || sends != 7) return;
                for (int read = 0; read < 7; read++) PlayFabManager.me!.DownLoadExchangeRate(0);
            };
        }
        PlayFabManager.me!.PlayFab_Mail_TakeItems(mail, (_, _) => { });
        if (!passes)
        {
            Assert.Contains("An error was logged: [PlayFab] 重试放弃 attempt=6 http=503", Failure(seconds: 300));
            return;
        }

        Assert.True(PlayUntil(() => run.GiveUps.Accepted == 1, seconds: 300));
        run.Game.Link.Rule = null;
        run.Settle();
        Assert.Equal(7, run.Game.Link.CallsTo("MailItemTake").Count(call => call.Fault != Fault.None));
        Assert.True(run.Game.Link.CallsTo("LoginWithCustomID").Count > logins);
    }

    [Fact]
    public void TheAuditNamesEveryDisagreementAndLeftover()
    {
        Start();
        run.Play(seconds: 5);
        run.Settle();
        run.Game.Arrange(call =>
        {
            call.Account.Items.Add(ItemIds.Gold, 1);
            new Smithy(call).State.equipped[0].level++;
            call.Section<MainlineRecord>().subStage++;
            call.Section<MainTaskChain>().serial++;
            call.Section<AttributeLevels>().levels[1] = 999;
            call.Section<HeroLevels>().levels[2] = 3;
        });
        // Levels raised on the device whose save has not yet gone out.
        PlayFabManager.me!.AddMainRoleLevelToReadyDic(0, 1);
        SaveManager.me!.TryReserveExternalCurrencySync(out _);
        SaveManager.me.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, 1);
        UIManager.openWait = true;

        string failure = Failure(seconds: 0.1);
        Assert.All(
            [
                "Disagree: item 1 ", "Disagree: gear ", "Disagree: position ", "Disagree: task ", "Disagree: attribute 1 ",
                "Disagree: hero levels ", "Not drained: hero levels",
                "Lost: gear ", "Not drained: coins", "Turn held", "Mask up", "Seed 1,",
            ],
            finding => Assert.Contains(finding, failure));
    }

    private static ForgeLoopController Forge => ForgeLoopController.me!;

    /// <summary>Until an item waits in the forge, forging one by hand if asked, as the ledger watches the game.</summary>
    private void WaitForAnItem(bool forgeByHand) => run.Game.WaitUntil(() =>
    {
        run.Ledger.Watch();
        if (forgeByHand && ForgeLoopController.me.OrNull() is { CanAcceptInput: true, PendingEquipment: null } idle)
            idle.RequestForgeOnce();
        return ForgeLoopController.me.OrNull()?.PendingEquipment is not null;
    });

    private void Start() => Start(call => call.Account.Items.Set(ItemIds.Gold, 100_000));

    /// <summary>The seasoned player of seed 1, with her account arranged on the server, logged in and settled.</summary>
    private void Start(Action<Call> arrange)
    {
        run = new SoakRun(seed: 1, midGame: true, arrange);
        run.Game.Boot();
        run.Settle();
    }

    private void CrashOntoASoundLink()
    {
        run.Game.Link.Rule = null;
        run.Mishaps.Crash();
    }

    private bool PlayUntil(Func<bool> condition, Action? afterFrame = null, int seconds = 120)
    {
        for (int second = 0; second < seconds && !condition(); second++) run.Play(seconds: 1, afterFrame);
        return condition();
    }

    /// <summary>The first purchase's visits, and the payment sheet that they open.</summary>
    private void BuyTheFirstPurchase()
    {
        run.FirstPurchase.Act();
        run.Store.Finish();
    }

    private string Failure(double seconds = 200) => Assert.Throws<ScenarioException>(() => run.Settle(seconds)).Message;
}
