using System.Globalization;

namespace Emberway.Backend.Tests.Store;

using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

public sealed class PaymentTests : StoreTest
{
    private JsonNode Order(string productID) => Invoke("CreatePaymentOrder", new { rc_productID = productID })!;

    private JsonNode Deliver(string productID, string token) =>
        Invoke("DeliverPurchase", new { rc_productID = productID, rc_token = token, rc_orderID = "" })!;

    [Fact]
    public void APaidOrderGrantsOnceAndEveryRepeatGetsTheFirstReceiptWithTheBalancesOfNow()
    {
        var order = Order("18");
        string token = order["token"].Text();
        Assert.Equal(32, token.Length);
        int diamonds = Balance(ItemIds.Diamond);

        var first = Deliver("18", token);
        Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Add(ItemIds.Diamond, -5));
        var again = Deliver("18", token);

        Assert.True(first["success"].IsTrue());
        Assert.Equal(["20|120"], first["item"]!.AsArray().Select(item => item.Text()));
        Assert.Equal(diamonds + 115, Balance(ItemIds.Diamond));
        first["itemBalances"]![0]!["count"] = diamonds + 115;
        Assert.Equal(first.ToJsonString(), again.ToJsonString());
        Assert.Equal(199, Server.WithAccount(Player.PlayFabId, call => call.Section<StoreState>().spentCents));
    }

    [Fact]
    public void AForgedReusedOrForeignTokenAndASoldOutRowAreRefusedAndChangeNothing()
    {
        string mine = Order("pack_firstpay1")["token"].Text();
        Deliver("pack_firstpay1", mine);
        int diamonds = Balance(ItemIds.Diamond);

        Assert.Equal("purchase_limit_reached", Order("pack_firstpay1")["error"].Text());
        Assert.Equal("order_not_found", Deliver("pack_firstpay1", "0123456789abcdef0123456789abcdef")["error"].Text());
        Assert.Equal("order_not_found", Deliver("19", mine)["error"].Text());
        Assert.Equal("0", Invoke("MoneyBuyDiamond", new { rc_storeItemLine = "0", rc_checkItemArr = mine, rc_buyCount = "1" }).Text());
        Assert.False(Invoke("MoneyBuyPack", new { rc_storeItemLine = "0", rc_checkItemArr = mine, rc_buyCount = "1" })
            .Get("success").IsTrue());

        string theirs = Order("19")["token"].Text();
        Player = LoginGuest("second guest");
        int start = Balance(ItemIds.Diamond);
        Assert.Equal("order_not_found", Deliver("19", theirs)["error"].Text());
        Assert.Equal(start, Balance(ItemIds.Diamond));

        Player = LoginGuest("first guest");
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// A paid order that is not delivered yet is bought already: the limit that it fills sells no second order beside it,
    /// from another device or after its answer was lost, but hands that same order out again, which delivers once. Rows
    /// without a limit book every order anew.
    /// </summary>
    [Theory]
    [InlineData("pack_firstpay1", 1, "purchase_limit_reached")]
    [InlineData("pack_hammer_popup", 3, "purchase_limit_reached")]
    [InlineData("vip_card_2", 1, "already_purchased")] // runs for good, so it is bought once
    [InlineData("18", 0, "")]
    public void AnOpenOrderFillsItsLimitAndIsHandedOutAgainRatherThanASecondOne(string productID, int limit, string soldOut)
    {
        int orders = Math.Max(limit, 1) + 1;
        var booked = Enumerable.Range(0, orders).Select(_ => Order(productID)).ToList();
        Assert.All(booked, order => Assert.True(order["success"].IsTrue()));
        string[] tokens = [.. booked.Select(order => order["token"].Text()).Distinct()];
        Assert.Equal(limit > 0 ? limit : orders, tokens.Length);
        if (limit > 0) Assert.Equal(booked[limit - 1]["orderID"].Text(), booked[limit]["orderID"].Text());

        foreach (string token in tokens) Assert.True(Deliver(productID, token)["success"].IsTrue());
        Assert.Equal(tokens.Length * booked[0]["usdCents"].ToInt(),
            Server.WithAccount(Player.PlayFabId, call => call.Section<StoreState>().spentCents));
        if (limit > 0) Assert.Equal(soldOut, Order(productID)["error"].Text());
    }

    /// <summary>
    /// A pack paid for and then gone from the tables, taken out or stopped with the rest by a bad row: its delivery is
    /// refused and grants nothing, and the order stays open, so that once the tables hold the pack again (the next run)
    /// the same order grants it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APaidPackThatTheTablesNoLongerHoldIsRefusedAndDeliveredOnceTheyDo(bool b_packRemoved)
    {
        const string Pack = "pack_hammer_popup";
        var packs = Tables.Get<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack);
        var rows = packs.Table.Rows.ToArray();
        string token = Order(Pack)["token"].Text();
        var rewards = Tables.Get<PackDataClassObject>(StoreTableNames.Pack).Table.Rows[rows.Single(row => row.playfabID == Pack)._line]
            .id.Split('|').Select(pair => pair.Split('=').Select(number => int.Parse(number, CultureInfo.InvariantCulture)).ToArray())
            .GroupBy(pair => pair[0], pair => pair[1]).ToDictionary(group => group.Key, group => group.Sum());
        var before = rewards.Keys.ToDictionary(item => item, Balance);

        // A row twice is a bad row: it stops every pack.
        var broken = new StoreGiftPackDataClassObject { Name = StoreTableNames.GiftPack };
        broken.SetRows(b_packRemoved ? rows.Where(row => row.playfabID != Pack) : [.. rows, rows[0]]);
        Tables.Add(broken);

        var refused = Deliver(Pack, token);
        Assert.Equal((false, "product_config_invalid"), (refused["success"].IsTrue(), refused["error"].Text()));
        Assert.All(rewards, reward => Assert.Equal(before[reward.Key], Balance(reward.Key)));
        Assert.Equal(0, Server.WithAccount(Player.PlayFabId, call => call.Section<StoreState>().spentCents));

        Tables.Add(packs);
        Reopen();
        Assert.True(Deliver(Pack, token)["success"].IsTrue());
        Assert.All(rewards, reward => Assert.Equal(before[reward.Key] + reward.Value, Balance(reward.Key)));
    }

    /// <summary>
    /// The coin blessing is the forge's: while the forge's tables are broken it is not sold, and one paid before they broke is
    /// neither delivered nor sold out, so that once they are whole the same order blesses the forge.
    /// </summary>
    [Fact]
    public void ACoinBlessingWaitsForAForgeThatCanTakeIt()
    {
        const string Blessing = "pack_coin_blessing";
        string token = Order(Blessing)["token"].Text();
        var ages = Tables.Get<ForgeAgeDataClassObject>(TableNames.ForgeAge);
        var broken = new ForgeAgeDataClassObject { Name = TableNames.ForgeAge };
        broken.SetRows([]);
        Tables.Add(broken);

        Assert.Equal("product_config_invalid", Order(Blessing)["error"].Text());
        var refused = Deliver(Blessing, token);
        Assert.Equal((false, "product_config_invalid"), (refused["success"].IsTrue(), refused["error"].Text()));
        Assert.Equal(0, Server.WithAccount(Player.PlayFabId, call => call.Section<StoreState>().spentCents));

        Tables.Add(ages);
        Reopen();
        Assert.True(Deliver(Blessing, token)["success"].IsTrue());
        Assert.True(Server.WithAccount(Player.PlayFabId, call => new Smithy(call).State.hasGoldBlessing));
        Assert.Equal("purchase_limit_reached", Order(Blessing)["error"].Text());
    }

    [Theory]
    [InlineData("MoneyBuyDiamond", "null")] // no payment provider: no payment items at all
    [InlineData("MoneyBuyDiamond", "")]
    [InlineData("BuyVIPCard", "null")] // a card's price was once left at 0, and the call went out without a payment
    public void ARealMoneyRowWithoutAPaidOrderIsRefusedWithZero(string function, string paymentItems)
    {
        int diamonds = Balance(ItemIds.Diamond);
        Assert.Equal("0", Invoke(function, new { rc_storeItemLine = "0", rc_checkItemArr = paymentItems, rc_buyCount = "1" }).Text());
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));
    }

    [Theory]
    [InlineData("pack_chapter_1", -1, true)]
    [InlineData("pack_chapter_2", -1, false)]
    [InlineData("pack_chapter_2", 2, false)]
    [InlineData("pack_chapter_2", 3, true)]
    [InlineData("pack_chapter_3", 5, false)]
    [InlineData("pack_chapter_3", 6, true)]
    public void AChapterPackIsSoldOnlyOnceItsLoopLayerIsCleared(string pack, int layer, bool sold)
    {
        Arrange(call => call.Section<LoopLayers>().highestCleared = layer);

        var order = Order(pack);

        Assert.Equal(sold, order["success"].IsTrue());
        if (!sold) Assert.Equal("condition_not_met", order["error"].Text());
    }

    /// <summary>
    /// The editions that take no money book no order, or any player could call for diamonds and packs for nothing; an order
    /// booked before the switch still delivers once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnEditionThatTakesNoMoneyBooksNoOrderAndStillDeliversOneBookedBefore(bool b_adPaid)
    {
        string booked = Order("18")["token"].Text();
        if (b_adPaid) Options.AdPaidEdition = true;
        else Options.PurchasesClosed = true;
        int diamonds = Balance(ItemIds.Diamond);

        foreach (string product in new[] { "18", "pack_hammer_popup", "vip_card_0" })
        {
            var refused = Order(product);
            Assert.Equal((false, "purchase_not_available"), (refused["success"].IsTrue(), refused["error"].Text()));
        }

        Assert.Equal(diamonds, Balance(ItemIds.Diamond));
        Assert.True(Deliver("18", booked)["success"].IsTrue());
        Assert.Equal(diamonds + 120, Balance(ItemIds.Diamond));
    }

    [Fact]
    public void ADiamondPackBoughtWithItsPaidOrderAnswersTheDiamondsOnce()
    {
        string token = Order("18")["token"].Text();
        int diamonds = Balance(ItemIds.Diamond);
        var args = new { rc_storeItemLine = "0", rc_checkItemArr = token, rc_buyCount = "1" };

        Assert.Equal("120", Invoke("MoneyBuyDiamond", args).Text());
        Assert.Equal("0", Invoke("MoneyBuyDiamond", args).Text());
        Assert.Equal(diamonds + 120, Balance(ItemIds.Diamond));
    }

    [Fact]
    public void ATrainingGiftSoldOutComesBackWithTheNextThreeDayCycleAtMidnightUtcPlus8()
    {
        const string Gift = "pack_training_skill_1";
        int line = Array.FindIndex(
            Tables.Get<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack).Table.Rows, row => row.playfabID == Gift);
        for (int bought = 0; bought < 2; bought++) Deliver(Gift, Order(Gift)["token"].Text());
        Assert.Equal("purchase_limit_reached", Order(Gift)["error"].Text());
        Assert.Equal(0, Remaining("once", line));

        // The cycles are whole spans of three days from 1970, each beginning at midnight UTC+8.
        int span = ServerDay.Number(Now) / 3;
        Now = DateTime.UnixEpoch.AddDays((span + 1) * 3) - ServerDay.Offset - TimeSpan.FromSeconds(1);
        Assert.Equal("purchase_limit_reached", Order(Gift)["error"].Text());
        Now += TimeSpan.FromSeconds(1);
        Assert.Equal(2, Remaining("once", line));
        Assert.True(Deliver(Gift, Order(Gift)["token"].Text())["success"].IsTrue());
        Assert.Equal(1, Remaining("once", line));
    }

    /// <summary>
    /// The day's last hammer pack is paid a minute before midnight UTC+8 and delivered after it: it counts on the day it was
    /// paid, and the new day keeps its three.
    /// </summary>
    [Fact]
    public void APackPaidBeforeMidnightAndDeliveredAfterCountsOnTheDayItWasPaid()
    {
        const string Pack = "pack_hammer_popup";
        int line = GiftPacks.ToList().FindIndex(row => row.playfabID == Pack);
        Now = ServerDay.Start(Now).AddDays(1) - TimeSpan.FromMinutes(1);
        for (int bought = 0; bought < 2; bought++) Deliver(Pack, Order(Pack)["token"].Text());
        string last = Order(Pack)["token"].Text();

        Now += TimeSpan.FromMinutes(2);
        Assert.True(Deliver(Pack, last)["success"].IsTrue());
        Assert.Equal(3, Remaining("day", line));
        for (int bought = 0; bought < 3; bought++) Assert.True(Deliver(Pack, Order(Pack)["token"].Text())["success"].IsTrue());
        Assert.Equal("purchase_limit_reached", Order(Pack)["error"].Text());
    }

    /// <summary>
    /// A pack paid before midnight and delivered only after the new day's first purchase of it takes nothing of the new
    /// day's three: that one was checked against a day on which the late one had not been bought.
    /// </summary>
    [Fact]
    public void APackPaidYesterdayAndDeliveredAfterTodaysPurchaseLeavesTodaysLimit()
    {
        const string Pack = "pack_hammer_popup";
        int line = GiftPacks.ToList().FindIndex(row => row.playfabID == Pack);
        Now = ServerDay.Start(Now).AddDays(1) - TimeSpan.FromMinutes(1);
        string late = Order(Pack)["token"].Text();

        Now += TimeSpan.FromMinutes(2);
        Assert.True(Deliver(Pack, Order(Pack)["token"].Text())["success"].IsTrue());
        Assert.True(Deliver(Pack, late)["success"].IsTrue());
        Assert.Equal(2, Remaining("day", line));
    }

    /// <summary>
    /// A booking refused while its pack is sold out gets that refusal again when a copy of it comes once the day has given
    /// the pack back: the sheet told its player that nothing was bought, so an order booked for the copy would be paid for
    /// nothing. A new booking then buys it.
    /// </summary>
    [Fact]
    public void ABookingRefusedWhileSoldOutIsRefusedAgainWhenACopyComesOnceThePackIsBack()
    {
        const string Pack = "pack_hammer_popup";
        var booking = new { rc_productID = Pack, rc_operationId = "0123456789abcdef0123456789abcdef" };
        for (int bought = 0; bought < 3; bought++) Deliver(Pack, Order(Pack)["token"].Text());
        Assert.Equal("purchase_limit_reached", Invoke("CreatePaymentOrder", booking)!["error"].Text());

        Now = ServerDay.Start(Now).AddDays(1);
        var copy = Invoke("CreatePaymentOrder", booking)!;
        Assert.Equal((false, "purchase_limit_reached"), (copy["success"].IsTrue(), copy["error"].Text()));
        Assert.True(Order(Pack)["success"].IsTrue());
    }
}
