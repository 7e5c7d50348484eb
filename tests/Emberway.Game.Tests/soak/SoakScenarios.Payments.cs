namespace Emberway.Game.Tests.Soak;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Testing;
using Emberway.Testing.Soak;

// The soak's purchases on their payment sheet, as the player leaves, the game gives up or dies, and the keys of a pack.
public sealed partial class SoakScenarios
{
    /// <summary>The payment sheet is open when the player leaves the game for a while; she comes back, and ends it either way.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASheetThatEndsAfterAMinimiseHoldsNoCurrencyTurn(bool pays)
    {
        Start();
        PlayFabManager.me!.Server_BuyMoneyDiamond(0);
        Assert.True(PlayUntil(() => NativeSheet.Current is not null));
        run.Game.PassTime(TimeSpan.FromMinutes(10));
        if (pays) NativeSheet.Current!.BtnConfirm();
        else NativeSheet.Current!.BtnCancel();

        run.Settle();
    }

    /// <summary>
    /// A tap on a gift sold for money opens its sheet late, once the store's snapshot has come back, when the tapping player
    /// has gone on or stopped: the sheet is put away, and the forge's sync does not wait behind it.
    /// </summary>
    [Fact]
    public void ASheetThatNoPurchaseOfTheSoakOpenedIsPutAway()
    {
        Start();
        PlayFabManager.me!.Server_BuyMoneyDiamond(0);
        Assert.True(PlayUntil(() => NativeSheet.Current is not null));

        run.Settle();
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>
    /// A purchase that is to end with the game killed right after Pay finds its order never made, as the booking's call did not
    /// get through: no order will be held, and so no death comes. The game says so, and the purchase is over: a sheet that a
    /// gift's tap opens then is another's, and is put away as any other, or it held the currencies and the forge's sync behind
    /// it; and the soak goes on buying in the same run.
    /// </summary>
    [Fact]
    public void APaidPurchaseThatFoundNoOrderIsOverAndTheSoakBuysAgain()
    {
        Start();
        var client = PlayFabManager.me!;
        // Every send of the booking is refused at its connection, so that none of its tries gets through.
        var rule = run.Game.Link.Rule;
        run.Game.Link.Rule = call => call.Name == "CreatePaymentOrder" ? Fault.Unreachable : rule?.Invoke(call) ?? Fault.None;
        string? failure = null;
        run.Store.Begin(Product.DiamondPack, done => client.Server_BuyMoneyDiamond(0, result =>
        {
            failure = result.ErrorTerm;
            done(result.ErrorTerm);
        }), PurchaseEnd.CrashAfterPay);
        // Once answered the soak may buy again within the same second, so it stops acting there.
        Assert.True(PlayUntil(() => failure is not null, () =>
        {
            if (failure is null) run.Store.Act();
        }));
        run.Game.Link.Rule = rule;
        Assert.Contains("[order_not_created]", failure);
        Assert.Equal("", Store.HeldOrders);
        Assert.False(run.Store.IsBuying);

        client.Server_BuyMoneyDiamond(0);
        Assert.True(PlayUntil(() => NativeSheet.Current is not null));
        run.Store.Act();
        Assert.Null(NativeSheet.Current);

        // Another purchase begins while the game still runs in the session that found no order.
        int Begun() => run.Store.Counts.Where(count => Enum.TryParse<Product>(count.Key.Split(' ')[0], out _))
            .Sum(count => count.Value);
        bool buysAgain = false;
        Assert.True(PlayUntil(() => buysAgain, () =>
        {
            run.Store.Act();
            buysAgain |= Begun() > 1 && PlayFabManager.me == client;
        }, seconds: 900));
        run.Settle();
    }

    /// <summary>The soak's purchase is on its sheet when the player leaves for longer than the game waits for a payment.</summary>
    [Fact]
    public void APurchaseThatTheGameGaveUpIsStillAnsweredOnItsSheet()
    {
        Start();
        bool opened = false;
        for (int second = 0; second < 600 && !opened; second++)
        {
            run.Play(seconds: 1, () =>
            {
                opened |= NativeSheet.Current is not null;
                if (!opened) run.Store.Act();
            });
        }
        Assert.True(opened);
        run.Game.PassTime(TimeSpan.FromMinutes(20));

        run.Settle();
        Assert.Null(NativeSheet.Current);
    }

    /// <summary>
    /// The plug-in answers a paid purchase only after the game gave its payment up, in the same session, with the player
    /// there or away meanwhile, or away with the sheet open so that the game gave up before Pay. She taps the pack again
    /// before the answer, or does not: the late order is delivered once, the tap pays nothing, nothing stays held, covered or
    /// locked, and the purchase is followed to that delivery.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void APaymentAnsweredAfterTheGameGaveItUpIsDeliveredOnce(bool tapsAgain, bool away, bool awayBeforePay)
    {
        const string LateAnswer = "answers the payment late";
        Start();
        var client = PlayFabManager.me!;
        run.Store.TapsAgainWhenLate = tapsAgain;
        var row = SaveManager.me!.dataStoreMoneyM!.Table.Rows[0];
        long diamonds = run.Ledger.Balances.GetValueOrDefault(row._line);
        var answers = new List<string>();
        bool answeredBeforeGiveUp = false;
        run.Store.Begin(Product.DiamondPack, answered => client.Server_BuyMoneyDiamond(0, result =>
        {
            answeredBeforeGiveUp |= answers.Count == 0 && run.Game.HasLogged(LateAnswer);
            answers.Add(result.ErrorTerm);
            answered(result.ErrorTerm);
        }), PurchaseEnd.AnsweredLate);
        if (awayBeforePay)
        {
            Assert.True(PlayUntil(() => NativeSheet.Current is not null));
            run.Game.PassTime(TimeSpan.FromSeconds(StorePaymentService.PaymentSeconds + 30));
        }
        Assert.True(PlayUntil(() => Store.HeldOrders != "", run.Store.Act));
        if (away) run.Game.PassTime(TimeSpan.FromSeconds(StorePaymentService.PaymentSeconds + 30));
        Assert.True(PlayUntil(() => answers.Count > 0, run.Store.Act, seconds: 200));
        Assert.NotEqual("", answers[0]);
        Assert.False(answeredBeforeGiveUp);

        Assert.True(PlayUntil(() => !run.Store.IsBuying, run.Store.Act, seconds: 400));
        Assert.Equal(1, run.Game.LogLines.Count(line => line.Contains(LateAnswer, StringComparison.Ordinal)));
        Assert.Equal(tapsAgain ? 2 : 1, answers.Count);
        Assert.Equal(1, run.Store.Counts.GetValueOrDefault("AnsweredLate, delivered in the same session"));
        run.Settle();
        Assert.Equal(diamonds + row._count, run.Ledger.Balances[row._line]);
        Assert.Single(run.Game.Link.CallsTo("DeliverPurchase").Select(call => call.Parameters.Get("rc_token").Text()).Distinct());
    }

    /// <summary>
    /// A purchase that is to end with the game killed right after Pay books its order slowly: the game has given its wait for
    /// the payment up by the time the order is held. The game must be killed all the same, as the ending says, or the
    /// plug-in, which answers nothing in that ending, would hold the paid order until some later start. The game gives up
    /// either way: the payment's own wait runs out, or, after a longer absence, the wait for the plug-in's answer, which
    /// ends as the plug-in's failures do, though an order may come all the same.
    /// </summary>
    [Theory]
    [InlineData(StorePaymentService.PaymentSeconds + 10)]
    [InlineData(CoroutineHelper.PaymentDialogTimeoutSeconds + 10)]
    public void APurchaseThatEndsInACrashAfterPayEndsSoAfterTheGameGaveItsPaymentUp(double secondsAway)
    {
        var client = BeginCrashAfterPayOnASlowOrder();
        // The player is away meanwhile; the order's answer comes after she is back.
        run.Game.PassTime(TimeSpan.FromSeconds(secondsAway));
        run.Game.WaitUntil(() => Store.HeldOrders != "", seconds: 10);

        run.Settle();
        Assert.NotSame(client, PlayFabManager.me);
        Assert.Equal("", Store.HeldOrders);
    }

    /// <summary>
    /// A purchase that is to end with the game killed right after Pay sees the game go back to the login while its order is
    /// booked, as after another call's lost connection: the game is killed all the same once the order is held, so that the
    /// next start hands it over, instead of living on with an order that the plug-in holds and answers nothing of.
    /// </summary>
    [Fact]
    public void APurchaseThatEndsInACrashAfterPayEndsSoAfterTheGameWentBackToTheLogin()
    {
        var client = BeginCrashAfterPayOnASlowOrder();
        client.ErrorToRetrun(b_frmSignOut: false);
        run.Play(seconds: 30, run.Store.Act);

        run.Settle();
        Assert.Equal("", Store.HeldOrders);
    }

    /// <summary>
    /// The sheet outlives the session, and is paid at the login screen, where there is no store to price the order. The next
    /// login delivers it as soon as the store has come, before any other write: the ledger books it all the same.
    /// </summary>
    [Fact]
    public void TheLedgerBooksAnOrderPaidBeforeTheStoreCame()
    {
        Start();
        var card = Store.VipCards.First();
        long diamonds = run.Ledger.Balances.GetValueOrDefault(card.Item);
        StorePaymentService.Purchase(new StorePaymentRequest(card.Product, 0, StorePaymentRequest.VipCard,
            GooglePurchaseCatalog.BuyVIPCard), _ => { });
        Assert.True(PlayUntil(() => NativeSheet.Current is not null));
        run.Game.Link.Rule = call => call.Name == "LoginWithCustomID" ? Fault.Unreachable : Fault.None;
        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        Assert.True(PlayUntil(() => SaveManager.me is null));
        NativeSheet.Current!.BtnConfirm();
        Assert.True(PlayUntil(() => Store.HeldOrders != ""));
        run.Game.Link.Rule = null;

        run.Settle();
        Assert.Equal(diamonds + card.Count, run.Ledger.Balances[card.Item]);
    }

    /// <summary>
    /// A sweep waits in the journal through two turns of the day, and a pack of keys paid before the first is delivered
    /// between them. The server charges the sweep to the day before the last top-up, which counted the pack's keys, and
    /// the first top-up counted the key that the sweep had not yet spent there: the ledger must reckon both as it does.
    /// </summary>
    [Fact]
    public void TheLedgerChargesASweepThatOutlivesTwoTopUpsToTheDayBeforeTheLast()
    {
        const int Dungeon = 1;
        int key = DungeonRules.KeyItemOf(Dungeon);
        Start(call =>
        {
            call.Section<DungeonState>().highestCleared[Dungeon] = 1;
            call.Account.Items.Set(key, DungeonRules.DailyKeys);
        });
        var pack = StoreGiftPackCatalog.Entries.First(entry => entry.Rewards.Any(reward => reward.ItemID == key)
            && PlayFabManager.CanContinuePlatformGiftPackPurchase(entry.PlayFabID, entry.StoreItemLine));
        int packKeys = pack.Rewards.Where(reward => reward.ItemID == key).Sum(reward => reward.Count);
        bool holdsSweep = true, holdsPack = true;
        run.Game.Link.Rule = call => holdsSweep && call.Name.Contains("LobbyDungeon", StringComparison.Ordinal)
            || holdsPack && call.Name == "DeliverPurchase" ? Fault.Unreachable : Fault.None;

        PlayFabManager.me!.Server_SweepLobbyDungeon(Dungeon, 1, (_, _) => { });
        run.Store.Begin(Product.GiftPack, answered => PlayFabManager.me!.Server_BuyStoreGiftPack(pack.PlayFabID,
            result => answered(result.ErrorTerm)), PurchaseEnd.Normal);
        Assert.True(PlayUntil(() => Store.HeldOrders != "", run.Store.Finish));
        TurnTheDay();
        holdsPack = false;
        Assert.True(PlayUntil(() => run.Game.OnServer(call => call.Account.Items.Count(key)) == DungeonRules.DailyKeys + packKeys,
            run.Store.Finish, seconds: 600));
        TurnTheDay();
        holdsSweep = false;

        run.Settle();
        Assert.Equal(DungeonRules.DailyKeys + packKeys - 1, run.Game.OnServer(call => call.Account.Items.Count(key)));
    }

    /// <summary>Just past the server's next midnight, until a call of the new day has topped the keys up.</summary>
    private void TurnTheDay()
    {
        int refills = run.Ledger.Counts.GetValueOrDefault("key refills");
        var now = run.Game.ServerClock.Now.UtcDateTime;
        run.Game.PassTime(ServerDay.Start(now).AddDays(1) - now + TimeSpan.FromMinutes(1));
        Assert.True(PlayUntil(() => run.Ledger.Counts.GetValueOrDefault("key refills") > refills, run.Store.Finish));
    }

    /// <summary>
    /// Starts a diamond pack that is to end with the game killed after Pay, its order booked slowly; it returns once the
    /// order is asked for.
    /// </summary>
    private PlayFabManager BeginCrashAfterPayOnASlowOrder()
    {
        Start();
        var client = PlayFabManager.me!;
        run.Game.Link.FailNext("CreatePaymentOrder", Fault.Delay);
        run.Store.Begin(Product.DiamondPack, answered => client.Server_BuyMoneyDiamond(0, result => answered(result.ErrorTerm)),
            PurchaseEnd.CrashAfterPay);
        run.Game.WaitUntil(() =>
        {
            run.Store.Act();
            return run.Game.Link.CallsTo("CreatePaymentOrder").Count > 0;
        });
        return client;
    }
}
