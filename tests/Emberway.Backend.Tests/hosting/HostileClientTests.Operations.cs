using System.Globalization;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Progression;
using Emberway.Rules.Store;

// One operation raced against itself, orders named for other products, a reward named twice in one claim, and where a main
// task claim says the forge stood: each is carried out once, for what was paid, and counts nothing that the server did not see.
public sealed partial class HostileClientTests
{
    /// <summary>Functions whose one operation the game may send again while the first send is still on its way.</summary>
    public static TheoryData<string> Raced =>
    [
        "BuyADBox", "OpenBox", "GetMainRoleLevelReward", "GetVipCardDayReward", "UpgradeDiaAttUpBatch", "SetOnlineRewardTracking",
        "ClaimOnlineRewardsBatch", "UpgradeCampRoom", "GetPassReward", "ForgeSync", "SyncMainLoopTaskBatch",
        "SaveLobbyMainlineProgress",
    ];

    /// <summary>The functions whose operation id is named as a request's.</summary>
    private static readonly HashSet<string> ByRequestId = ["GetPassReward", "GetADPassReward", "GetDayLevelReward", "ClaimSupplyLineFreeStage"];

    /// <summary>
    /// One operation id sent many times at once, half of them with another payload: it is carried out once, every send of
    /// that payload gets the same answer, and every send of the other is refused as a mismatch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Raced))]
    public void AnOperationSentManyTimesAtOnceIsCarriedOutOnce(string function)
    {
        Dictionary<string, string> answered = [];
        foreach (var (prelude, arguments) in Preludes.GetValueOrDefault(function, []))
            answered[prelude] = Call(prelude, Resolved(arguments, answered: answered));
        if (Arrangements.TryGetValue(function, out var arrange)) host!.Server.WithAccount(Player.PlayFabId, arrange);
        var (changed, value) = OtherValues.First(pair => pair.Key.Function == function);
        string id = ByRequestId.Contains(function) ? "rc_requestID" : "rc_operationId";
        var one = With(Resolved(Seeds[function]), id, Json.Write("raced"));
        var another = With(one, changed.Parameter, Json.Write(value));
        string before = Document(Player.PlayFabId);

        // Threads of their own, which wait for the answers without holding the pool that the server answers on.
        string[] replies = new string[16];
        var sends = Enumerable.Range(0, replies.Length)
            .Select(send => new Thread(() => replies[send] = Call(function, send % 2 == 0 ? one : another))).ToList();
        sends.ForEach(thread => thread.Start());
        sends.ForEach(thread => thread.Join());
        var carried = replies.Where(reply => !IsMismatch(reply)).Select(Outcome).Distinct().ToList();
        Assert.True(carried.Count == 1, $"{function} answered otherwise: {string.Join('\n', carried.Select(reply => Shorten(reply)))}");
        Assert.Equal(8, replies.Count(IsMismatch));
        Assert.False(IsRefusal(carried[0]), $"{function} carried nothing out: {Shorten(carried[0])}");
        Assert.NotEqual(before, Document(Player.PlayFabId));

        // And nothing more is left to it under that id.
        string after = Document(Player.PlayFabId);
        Call(function, one);
        Call(function, another);
        Assert.Equal(after, Document(Player.PlayFabId));
    }

    /// <summary>
    /// What may be paid once, claimed on many connections at once in each way that the game has of claiming it: a paid order
    /// of each kind, through the delivery and through the purchase of its line, and the welcome mail with and without
    /// operation ids. The player gains what the other account gains by one claim of its own, and nothing more.
    /// </summary>
    [Fact]
    public void WhatIsPaidOnceIsPaidOnceThoughClaimedAtOnceInEveryWay()
    {
        var mail = new Dictionary<string, string> { ["rc_newsID"] = Json.Write("m1") };
        (string Function, string Product)[] lines =
            [("MoneyBuyDiamond", DiamondPack), ("BuyVIPCard", VipCard), ("MoneyBuyPack", FirstPayPack)];
        (string What, Func<string, (string Function, Dictionary<string, string> Parameters)[]> Ways)[] claims =
        [
            .. lines.Select(line =>
            {
                var (function, product) = line;
                return ($"an order of {product}", (Func<string, (string, Dictionary<string, string>)[]>)(ticket =>
                {
                    string token = Json.Parse(Call("CreatePaymentOrder", new() { ["rc_productID"] = Json.Write(product) }, ticket))
                        .Get("FunctionResult").Get("token").Text();
                    return [("DeliverPurchase", Paying("DeliverPurchase", product, token)), (function, Paying(function, product, token))];
                }));
            }),
            ("the welcome mail", _ => [("MailItemTake", mail), .. ((string[])["a", "b", "c"])
                .Select(id => ("MailItemTake", With(mail, "rc_operationId", Json.Write(id))))]),
        ];
        foreach (var (what, of) in claims)
        {
            var (before, othersBefore) = (Counts(Player.PlayFabId), Counts(other.PlayFabId));
            // The other account claims in the last way, so that it shows that way paying by itself.
            var (theirs, ways) = (of(other.SessionTicket)[^1], of(Player.SessionTicket));
            Call(theirs.Function, theirs.Parameters, other.SessionTicket);
            var once = Gains(othersBefore, Counts(other.PlayFabId));
            Assert.True(once.Count > 0, $"{what} paid the other account nothing");

            // Threads of their own, which wait for the answers without holding the pool that the server answers on.
            var sends = Enumerable.Range(0, 16).Select(send => new Thread(() => Call(ways[send % ways.Length].Function,
                ways[send % ways.Length].Parameters))).ToList();
            sends.ForEach(thread => thread.Start());
            sends.ForEach(thread => thread.Join());
            Assert.True(once.SequenceEqual(Gains(before, Counts(Player.PlayFabId))),
                $"{what} paid {string.Join(", ", Gains(before, Counts(Player.PlayFabId)))}, not {string.Join(", ", once)}");
        }
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>A pass claim that names one row's group twice, once in the game's spelling and once in another of its number.</summary>
    public static TheoryData<string> PassRowsNamedTwice =>
        ["['0|freeRewards','0|freeRewards']", "['0|freeRewards','00|freeRewards']", "['000|freeRewards','1|freeRewards','0|freeRewards']"];

    /// <summary>A claim that names a reward twice, however it spells it, is refused whole and pays nothing.</summary>
    [Theory]
    [MemberData(nameof(PassRowsNamedTwice))]
    public void APassClaimThatNamesARowTwiceIsRefused(string lines)
    {
        string before = Document(Player.PlayFabId);
        string reply = Call("GetPassReward", Fragments(new { rc_dataLines = lines, rc_schemaVersion = "3", rc_requestID = "twice" }));
        Assert.True(IsRefusal(reply), Shorten(reply));
        Assert.Equal(before, Document(Player.PlayFabId));
        // Each row once is paid.
        string once = Call("GetPassReward", Fragments(new { rc_dataLines = "['0|freeRewards']", rc_schemaVersion = "3", rc_requestID = "once" }));
        Assert.True(Json.Parse(once).Get("FunctionResult").Get("ok").IsTrue(), Shorten(once));
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    private SortedDictionary<int, int> Counts(string account) =>
        host!.Server.WithAccount(account, call => new SortedDictionary<int, int>(call.Account.Items.counts));

    private static List<(int Item, int Gain)> Gains(SortedDictionary<int, int> before, SortedDictionary<int, int> after) =>
        [.. after.Keys.Union(before.Keys).Order().Select(item => (item, after.GetValueOrDefault(item) - before.GetValueOrDefault(item)))
            .Where(gain => gain.Item2 != 0)];

    /// <summary>A paid order, named for another product by each function that delivers with an order's token.</summary>
    public static TheoryData<string, string, string> OrdersForOtherProducts => new()
    {
        { "DeliverPurchase", "18", "21" },
        { "MoneyBuyDiamond", "18", "21" },
        { "MoneyBuyDiamond", "vip_card_0", "18" },
        { "MoneyBuyPack", "18", "pack_hammer_popup" },
        { "BuyVIPCard", "vip_card_0", "vip_card_2" },
        { "BuyVIPCard", "18", "vip_card_0" },
    };

    /// <summary>
    /// A token is the operation id of a payment: one paid for a cheap product buys no dearer one, neither before it is
    /// delivered nor after, and still delivers what it paid for.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrdersForOtherProducts))]
    public void AnOrderDeliversOnlyWhatItPaidFor(string function, string paid, string named)
    {
        string token = Json.Parse(Call("CreatePaymentOrder", new() { ["rc_productID"] = Json.Write(paid) }))
            .Get("FunctionResult").Get("token").Text();
        Assert.NotEqual("", token);
        var elsewhere = Paying(function, named, token);
        foreach (string when in (string[])["before its delivery", "after it"])
        {
            string before = Document(Player.PlayFabId), reply = Call(function, elsewhere);
            Assert.True(IsRefusal(reply), $"{function} of {named} with an order of {paid} {when}: {Shorten(reply)}");
            Assert.Equal(before, Document(Player.PlayFabId));
            if (when != "after it")
            {
                string delivered = Call("DeliverPurchase", new() { ["rc_productID"] = Json.Write(paid), ["rc_token"] = Json.Write(token) });
                Assert.True(Json.Parse(delivered).Get("FunctionResult").Get("success").IsTrue(), delivered);
                Assert.NotEqual(before, Document(Player.PlayFabId));
            }
        }
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>
    /// The end of a main task's claim that says where the forge's journal stood, and the progress that the selling task after
    /// it then shows: the server saw three sales after the forging task was done, so no position may count more. What is no
    /// plain count, or comes on a progress entry, is refused (null).
    /// </summary>
    public static TheoryData<string, int?> ForgePositions => new()
    {
        { "c|0|6", 3 }, { "c|0|1", 3 }, { "c|0|9", 0 }, { "c|0|1000000", 0 }, { "c|0|9223372036854775807", 0 }, { "c|0|0", 0 },
        { "c|0", 0 }, { "c|0|-1", null }, { "c|0|-9223372036854775808", null }, { "c|0|9223372036854775808", null },
        { "c|0|x", null }, { "c|0|1.5", null }, { "c|0|+6", null }, { "c|0| 6", null }, { "c|0|6e0", null }, { "c|0|0x6", null },
        { "c|0|", null }, { "c|0|6|6", null }, { "p|1|6", null }, { "p|1|0", null },
    };

    /// <summary>
    /// The forge journal brings eight forged and sold pieces before the claim of the task that forging five finished. The
    /// claim names the forge operation that was to come next; the selling task after it counts from there, but never from
    /// before the fifth piece, nor from beyond what the journal applied, so no claim pays a sale that the server did not see.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgePositions))]
    public void AClaimsForgePositionIsHeldToWhatTheServerApplied(string end, int? nextProgress)
    {
        var rows = Content.Find<MainLoopTaskDataClassObject>(TableNames.MainLoopTask)!.Table.Rows;
        int forging = Enumerable.Range(0, rows.Length - 1).FirstOrDefault(at => rows[at].taskType == (int)MainLoopTaskType.ForgeEquipment
            && rows[at].targetValue == 5 && rows[at + 1].taskType == (int)MainLoopTaskType.SellEquipment, -1) + 1;
        Assert.True(forging > 0, "no task forges five before a selling task");
        Call("GetMainLoopTaskData", []);
        host!.Server.WithAccount(Player.PlayFabId, call =>
        {
            var chain = call.Section<MainTaskChain>();
            (chain.serial, chain.progress, chain.countedFrom) = (forging, 0, Tally.Of(call, MainLoopTaskType.ForgeEquipment) ?? 0);
            (chain.marks, chain.claimedUpTo) = ([], []);
        });

        var forge = Json.Read<ForgeServerEnvelope>(Json.Parse(Call("GetForgeData", [])).Get("FunctionResult"));
        var sales = forge.state!.rollTickets.Take(8).Select(ForgePendingOperation.For).ToList();
        Assert.Equal(8, sales.Count);
        for (int i = 0; i < sales.Count; i++)
            (sales[i].opSeq, sales[i].action, sales[i].forgeGroupId) = (forge.state.ackedOpSeq + i + 1, ForgeActions.Sell, $"sale {i}");
        string synced = Call("ForgeSync", Fragments(new
        {
            rc_operationId = "sales", rc_revision = $"{forge.state.serverRevision}", rc_fromOpSeq = $"{forge.state.ackedOpSeq + 1}",
            rc_operations = Json.Write(new ForgeOperationList { operations = sales }), rc_ticketProtocolVersion = "1",
        }));
        Assert.Equal("", Json.Read<ForgeServerEnvelope>(Json.Parse(synced).Get("FunctionResult")).error);

        // The positions are the forge's own numbers, from the first operation of the eight.
        string[] parts = end.Split('|');
        if (parts.Length == 3 && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long position)
            && position is > 0 and < 100)
            parts[2] = $"{forge.state.ackedOpSeq + position}";
        var tasks = Json.Parse(Call("GetMainLoopTaskData", [])).Get("FunctionResult");
        long next = long.Parse(tasks.Get("ackedOpSeq").Text(), CultureInfo.InvariantCulture) + 1;
        var batch = Fragments(new
        {
            rc_operationId = "claim", rc_configVersion = $"{MainLoopTaskCatalog.ConfigVersion}", rc_epoch = tasks.Get("epoch").Text(),
            rc_configHash = tasks.Get("configHash").Text(),
            rc_operations = $"{next}|{forging}|0|p|5,{next + 1}|{forging}|0|{string.Join('|', parts)}",
        });
        string before = Document(Player.PlayFabId), reply = Call("SyncMainLoopTaskBatch", batch);
        if (nextProgress is null)
        {
            Assert.True(IsRefusal(reply), $"{end}: {Shorten(reply)}");
            Assert.Equal(before, Document(Player.PlayFabId));
        }
        else
        {
            Assert.True(Json.Parse(reply).Get("FunctionResult").Get("success").IsTrue(), $"{end}: {Shorten(reply)}");
            host.Server.WithAccount(Player.PlayFabId, call =>
            {
                var chain = call.Section<MainTaskChain>();
                Assert.Equal(forging + 1, chain.serial);
                Assert.Equal(nextProgress, Tally.Of(call, MainLoopTaskType.SellEquipment) - chain.countedFrom);
            });
        }
        Assert.True(seenFaults.IsEmpty, string.Join('\n', seenFaults));
    }

    /// <summary>The parameters with which a function delivers a product with an order's token, as the game sends them.</summary>
    private Dictionary<string, string> Paying(string function, string product, string token)
    {
        if (function == "DeliverPurchase")
            return new() { ["rc_productID"] = Json.Write(product), ["rc_token"] = Json.Write(token) };
        // A product's line is its row in the table that sells it.
        var tables = Options.Tables!;
        string[][] tablesOfRows =
        [
            [.. tables.Find<StoreItemDataClassObject>(TableNames.StoreMoney)!.Table.Rows.Select(row => row.playfabID)],
            [.. tables.Find<StoreItemDataClassObject>(StoreTableNames.VipCard)!.Table.Rows.Select(row => row.playfabID)],
            [.. tables.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)!.Table.Rows.Select(row => row.playfabID)],
        ];
        int line = tablesOfRows.Select(ids => Array.IndexOf(ids, product)).FirstOrDefault(found => found >= 0, -1);
        Assert.True(line >= 0, $"{product} is on no row");
        return new()
        {
            ["rc_storeItemLine"] = Json.Write($"{line}"), ["rc_checkItemArr"] = Json.Write(token), ["rc_buyCount"] = Json.Write("1"),
        };
    }
}
