using System.Globalization;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Arena;
using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression;
using Emberway.Backend.Store;
using Emberway.Core.Json;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Progression;
using Emberway.Rules.Store;

// What a client states of its own view that the server cannot see: the price that a box showed, the revision that a begin
// was made at, the run that it settles, the slot that it buys, the day and count that it claims, the order that it names
// and the rivals that it asks for anew. Each stated to the client's advantage, or of the wrong kind, is refused by name and
// changes nothing, the ladder included. A duel's length is the client's word too: a win told sooner than its rival can fall counts as a defeat.
public sealed partial class HostileClientTests
{
    /// <summary>The stamina box that diamonds pay for, each of the day's dearer than the last.</summary>
    private const string StaminaBox = "ADBox_tiliDiamond";

    /// <summary>Where the player stands before the call, and the call that follows with what the server names its refusal.</summary>
    private sealed record StatedCase(Action<Call> Arrange, (string Function, object Parameters)[] Before, string Function,
        object Parameters, string Error);

    /// <summary>The day's keys of the first dungeon spent, and as many held before the day's top-up as given.</summary>
    private static Action<Call> KeysSpent(int heldBefore) => call =>
    {
        var state = call.Section<DungeonState>();
        (state.refillRevision, state.keysBeforeRefill[1], state.highestCleared[1]) = (10, heldBefore, 1);
        call.Account.Items.Set(DungeonRules.KeyItemOf(1), 0);
    };

    /// <summary>The stamina boxes that the account's other device bought today.</summary>
    private static Action<Call> BoxesBought(int count) => call =>
        call.Section<StoreState>().bought[StaminaBox] = new PurchaseCount { total = count, day = call.Today, dayCount = count };

    /// <summary>A claim of the stamina box at the price given, as a text as the game sends it or as a JSON value of another kind.</summary>
    private static object StaminaClaim(object price) => new { rc_typeID = StaminaBox, rc_price = price, rc_operationId = "stamina" };

    private static object Sweep(string revision) =>
        new { rc_type = "1", rc_layer = "1", rc_revision = revision, rc_protocolVersion = "1", rc_operationId = $"sweep {revision}" };

    private static object Begin(string operation) =>
        new { rc_type = "1", rc_layer = "1", rc_revision = "0", rc_protocolVersion = "1", rc_operationId = operation };

    private static object Victory(string token) => new
    {
        rc_type = "1", rc_layer = "1", rc_runToken = token, rc_victory = "1", rc_completedWaves = $"{FirstFloor.WaveCount}",
        rc_killedCount = $"{FirstFloor.TotalEnemyCount}",
    };

    /// <summary>An operation id used again with another payload.</summary>
    private const string Mismatched = Emberway.Backend.Frame.Call.PayloadMismatch;

    private const string InvalidParameter = "InvalidParameter", RunClosed = "L_loc_dungeon_run_closed", KeyShort = "副本钥匙不足";

    /// <summary>What the stamina box costs with as many of the day's left: a hundred diamonds more for each one bought.</summary>
    private static int StaminaBoxPrice(int left) => (11 - left) * 100;

    private static readonly Dictionary<string, StatedCase> StatedCases = new()
    {
        // The first box costs 100: a price shown below it, or below that of the boxes that the other device left.
        ["a stamina box at no price"] = new(_ => { }, [], "BuyADBox", StaminaClaim("0"), "price_changed"),
        ["a stamina box a diamond short"] = new(_ => { }, [], "BuyADBox", StaminaClaim($"{StaminaBoxPrice(10) - 1}"), "price_changed"),
        ["a stamina box at the price before the other device's"] =
            new(BoxesBought(3), [], "BuyADBox", StaminaClaim($"{StaminaBoxPrice(10)}"), "price_changed"),
        ["a stamina box that the purse does not pay"] = new(call => call.Account.Items.Set(ItemIds.Diamond, 99), [], "BuyADBox",
            StaminaClaim("100000"), "balance_too_low"),
        ["a stamina box at a price that is no count"] = new(_ => { }, [], "BuyADBox", StaminaClaim("1.5"), InvalidParameter),
        ["a stamina box at a price beyond any count"] =
            new(_ => { }, [], "BuyADBox", StaminaClaim("9223372036854775807"), InvalidParameter),
        ["a stamina box at a price in words"] = new(_ => { }, [], "BuyADBox", StaminaClaim("cheap"), InvalidParameter),
        ["a stamina box at a price beyond the widest count"] =
            new(_ => { }, [], "BuyADBox", StaminaClaim("18446744073709551616"), InvalidParameter),
        ["a stamina box at a price below the lowest count"] =
            new(_ => { }, [], "BuyADBox", StaminaClaim("-9223372036854775809"), InvalidParameter),
        ["a stamina box at a price that is no number"] = new(_ => { }, [], "BuyADBox", StaminaClaim("NaN"), InvalidParameter),
        ["a stamina box at a price that is true"] = new(_ => { }, [], "BuyADBox", StaminaClaim(true), InvalidParameter),
        ["a stamina box at a price in a list"] = new(_ => { }, [], "BuyADBox", StaminaClaim(new[] { 1000 }), InvalidParameter),
        ["a stamina box at a price in a record"] = new(_ => { }, [], "BuyADBox", StaminaClaim(new { price = 1000 }), InvalidParameter),
        // A JSON number is the price as much as its text is: below the other device's boxes, it is refused as changed.
        ["a stamina box at a price as a number, before the other device's"] =
            new(BoxesBought(3), [], "BuyADBox", StaminaClaim(StaminaBoxPrice(10)), "price_changed"),
        ["a stamina box at a price as a fraction of a number"] =
            new(BoxesBought(3), [], "BuyADBox", StaminaClaim(1000.5), InvalidParameter),
        // A day and a count of the wrong kind, where the game sends whole numbers as texts.
        ["a daily package of a day that is a fraction"] =
            new(_ => { }, [], "GetDailyPackage", new { rc_dataDailyLine = "0", rc_claimDay = "1.5", rc_operationId = "day" }, InvalidParameter),
        ["a daily package of a day that is true"] =
            new(_ => { }, [], "GetDailyPackage", new { rc_dataDailyLine = "0", rc_claimDay = true, rc_operationId = "day" }, InvalidParameter),
        ["a daily package of a day in a list"] =
            new(_ => { }, [], "GetDailyPackage", new { rc_dataDailyLine = "0", rc_claimDay = new[] { 1 }, rc_operationId = "day" }, InvalidParameter),
        ["a diamond store item bought a fraction of times"] = new(_ => { }, [], "BuyDiamondStoreItem",
            new { rc_storeItemLine = "0", rc_checkItemArr = "null", rc_buyCount = "1.5", rc_operationId = "count" }, InvalidParameter),
        ["a diamond store item bought a count beyond any"] = new(_ => { }, [], "BuyDiamondStoreItem",
            new { rc_storeItemLine = "0", rc_checkItemArr = "null", rc_buyCount = "9223372036854775808", rc_operationId = "count" },
            InvalidParameter),
        ["a diamond store item bought a count in a record"] = new(_ => { }, [], "BuyDiamondStoreItem",
            new { rc_storeItemLine = "0", rc_checkItemArr = "null", rc_buyCount = new { count = 1 }, rc_operationId = "count" },
            InvalidParameter),
        // A row limited to a few a day and one without a limit, on a purse short of what 99 of the latter cost: the count is
        // held to one purchase's most before the limit and the balance are, and a refusal of either states the player's own
        // balance, never the other account's, even under that account's operation id.
        ["a limited diamond row bought the most that one purchase buys"] = new(DiamondsHeld, [], "BuyDiamondStoreItem",
            DiamondRow(LimitedRow, "99"), "purchase_limit_reached"),
        ["a limited diamond row bought past the day's limit"] = new(call => { DiamondsHeld(call); LimitedRowBought(call); }, [],
            "BuyDiamondStoreItem", DiamondRow(LimitedRow, "1"), "purchase_limit_reached"),
        ["a limited diamond row bought one past the most that one purchase buys"] = new(DiamondsHeld, [], "BuyDiamondStoreItem",
            DiamondRow(LimitedRow, "100"), "invalid_request"),
        ["a limited diamond row bought no times"] = new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(LimitedRow, "0"), "invalid_request"),
        ["a limited diamond row bought less than no times"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(LimitedRow, "-1"), "invalid_request"),
        ["a limited diamond row bought the largest count"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(LimitedRow, "2147483647"), "invalid_request"),
        ["a limited diamond row bought a fraction of times as a number"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(LimitedRow, 1.5), InvalidParameter),
        ["a limited diamond row bought a count in words"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(LimitedRow, "many"), InvalidParameter),
        ["a limited diamond row bought under the other account's operation id"] = new(DiamondsHeld, [], "BuyDiamondStoreItem",
            DiamondRow(LimitedRow, "99", "theirs"), "purchase_limit_reached"),
        ["an unlimited diamond row bought the most that one purchase buys"] = new(DiamondsHeld, [], "BuyDiamondStoreItem",
            DiamondRow(UnlimitedRow, "99"), "balance_too_low"),
        ["an unlimited diamond row bought one past the most that one purchase buys"] = new(DiamondsHeld, [], "BuyDiamondStoreItem",
            DiamondRow(UnlimitedRow, "100"), "invalid_request"),
        ["an unlimited diamond row bought no times"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(UnlimitedRow, "0"), "invalid_request"),
        ["an unlimited diamond row bought less than no times"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(UnlimitedRow, "-1"), "invalid_request"),
        ["an unlimited diamond row bought the largest count"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(UnlimitedRow, "2147483647"), "invalid_request"),
        ["an unlimited diamond row bought a fraction of times"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(UnlimitedRow, "1.5"), InvalidParameter),
        ["an unlimited diamond row bought a count in words"] =
            new(DiamondsHeld, [], "BuyDiamondStoreItem", DiamondRow(UnlimitedRow, "many"), InvalidParameter),
        ["an unlimited diamond row bought under the other account's operation id"] = new(DiamondsHeld, [], "BuyDiamondStoreItem",
            DiamondRow(UnlimitedRow, "99", "theirs"), "balance_too_low"),
        // A ladder stored for a bot table with more bots or fewer than it holds now, one of its rivals gone with them: the
        // login before the arena's first call does not fail on it, and once a call has played it again for the table now, a
        // rival, a run or an operation id that does not belong to it is refused as it would be on any ladder.
        ["a begin's id replayed with another rival, across a ladder stored for more bots"] = new(LadderStoredFor(21),
            [LoggedIn, ArenaBegun], "BeginArenaChallenge", new { rc_snapshotId = "1:1:1:1", rc_operationId = "begin" }, Mismatched),
        ["a begin's id replayed with another rival, across a ladder stored for fewer bots"] = new(LadderStoredFor(-9),
            [LoggedIn, ArenaBegun], "BeginArenaChallenge", new { rc_snapshotId = "1:1:1:1", rc_operationId = "begin" }, Mismatched),
        ["a begin of a rival the table lacks, under the other account's id, on a ladder stored for fewer bots"] =
            new(LadderStoredFor(-9), [LoggedIn], "BeginArenaChallenge", new { rc_snapshotId = GoneRival, rc_operationId = "theirs" },
                "arena_snapshot_expired"),
        ["a begin of a rival the table lacks, on a ladder stored for more bots"] = new(LadderStoredFor(21), [LoggedIn],
            "BeginArenaChallenge", new { rc_snapshotId = GoneRival, rc_operationId = "begin" }, "arena_snapshot_expired"),
        ["a run that was never begun completed, on a ladder stored for more bots"] = new(LadderStoredFor(21), [LoggedIn],
            "CompleteArenaChallenge", new { rc_runToken = "theirs", rc_endReason = "0" }, "arena_run_not_found"),
        ["a refresh of the rivals inside its cooldown, across a ladder stored for fewer bots"] = new(LadderStoredFor(-9),
            [LoggedIn, ("RefreshArenaOpponents", new { rc_operationId = "refresh" })], "RefreshArenaOpponents",
            new { rc_operationId = "refresh again" }, "arena_rate_limited"),
        // An edition that takes no money books no order, whichever product it names or whoever's order it is, and delivers
        // no order that is not the player's own, however it is named.
        ["an order in an edition that takes no money"] =
            new(TakesNoMoney, [], "CreatePaymentOrder", new { rc_productID = DiamondPack }, "purchase_not_available"),
        ["an order of a card in an edition that takes no money"] =
            new(TakesNoMoney, [], "CreatePaymentOrder", new { rc_productID = VipCard }, "purchase_not_available"),
        ["an order named by the other account's token in an edition that takes no money"] =
            new(TakesNoMoney, [], "CreatePaymentOrder", new { rc_productID = OthersToken }, "product_not_found"),
        ["a delivery of the other account's order in an edition that takes no money"] = new(TakesNoMoney, [], "DeliverPurchase",
            new { rc_productID = "1", rc_token = OthersToken, rc_orderID = OthersOrder }, "order_not_found"),
        ["a delivery of the other account's token for the player's product in an edition that takes no money"] = new(TakesNoMoney,
            [], "DeliverPurchase", new { rc_productID = DiamondPack, rc_token = OthersToken }, "order_not_found"),
        ["a delivery replayed with another token"] = new(PaidOwnOrder, [("DeliverPurchase", OwnDelivery)], "DeliverPurchase",
            new { rc_productID = DiamondPack, rc_token = OthersToken, rc_orderID = OwnOrder }, "order_not_found"),
        ["a delivery replayed with another token in an edition that takes no money"] = new(
            call => { PaidOwnOrder(call); TakesNoMoney(call); }, [("DeliverPurchase", OwnDelivery)], "DeliverPurchase",
            new { rc_productID = DiamondPack, rc_token = OwnToken[..^1] + "1", rc_orderID = OwnOrder }, "order_not_found"),
        ["a delivery replayed with its token for another product"] = new(PaidOwnOrder, [("DeliverPurchase", OwnDelivery)],
            "DeliverPurchase", new { rc_productID = "21", rc_token = OwnToken, rc_orderID = OwnOrder }, "order_not_found"),
        // New rivals are drawn once in the cooldown, however often they are asked for and under whatever id.
        ["a refresh of the rivals inside its cooldown"] = new(_ => { }, [("RefreshArenaOpponents", new { rc_operationId = "refresh" })],
            "RefreshArenaOpponents", new { rc_operationId = "refresh again" }, "arena_rate_limited"),
        ["a refresh of the rivals inside its cooldown under the other account's operation id"] = new(_ => { },
            [("RefreshArenaOpponents", new { rc_operationId = "refresh" })], "RefreshArenaOpponents", new { rc_operationId = "theirs" },
            "arena_rate_limited"),
        // A begin whose run token would be longer than the settlement takes.
        ["a dungeon begun under the longest id"] =
            new(_ => { }, [], "BeginLobbyDungeon", Begin(new string('b', Arguments.LongestId)), InvalidParameter),
        ["a dungeon begun under an id one past the token's room"] =
            new(_ => { }, [], "BeginLobbyDungeon", Begin(new string('b', Arguments.LongestId - 3)), InvalidParameter),
        // A run settled as lost, by the player or by the other account, is won by no later victory.
        ["a victory of a run settled as lost"] = new(_ => { },
            [("BeginLobbyDungeon", Begin("lost")), ("CompleteLobbyDungeon", new { rc_type = "1", rc_layer = "1", rc_runToken = "lost_run", rc_victory = "0" })],
            "CompleteLobbyDungeon", Victory("lost_run"), RunClosed),
        ["a victory of a run that the other account lost"] = new(_ => { }, [], "CompleteLobbyDungeon", Victory("theirs_run"),
            RunClosed),
        // A revision of the day before, however far back, spends only a key that was held then.
        ["a sweep of the day before without its key"] = new(KeysSpent(0), [], "SweepLobbyDungeon", Sweep("9"), KeyShort),
        ["a sweep of the farthest past without its key"] =
            new(KeysSpent(0), [], "SweepLobbyDungeon", Sweep("-9223372036854775808"), KeyShort),
        ["a sweep of the day before whose key is spent"] =
            new(KeysSpent(1), [("SweepLobbyDungeon", Sweep("-1"))], "SweepLobbyDungeon", Sweep("0"), KeyShort),
        ["a sweep at a revision that is no count"] = new(KeysSpent(1), [], "SweepLobbyDungeon", Sweep("1e400"), InvalidParameter),
        ["a sweep at a revision in words"] = new(KeysSpent(1), [], "SweepLobbyDungeon", Sweep("yesterday"), InvalidParameter),
        // The slots that every account starts with are not for sale, even to a record that held fewer open: it is read with
        // the starting slots, as the game's first look at the pets stores it.
        ["a starting hatch slot bought by a record that held one"] = new(HeldOneSlot, [("GetPetCollectionData", new { })],
            "UnlockPetHatchSlot", new { rc_slotIndex = "1", rc_operationId = "slot" }, PetErrorsInvalidSlot),
        ["a hatch slot before the first"] = new(HeldOneSlot, [("GetPetCollectionData", new { })],
            "UnlockPetHatchSlot", new { rc_slotIndex = "-1", rc_operationId = "slot" }, PetErrorsInvalidSlot),
        ["a hatch slot at the largest index"] = new(HeldOneSlot, [("GetPetCollectionData", new { })],
            "UnlockPetHatchSlot", new { rc_slotIndex = "2147483647", rc_operationId = "slot" }, PetErrorsInvalidSlot),
        ["a hatch slot one past the largest index"] = new(HeldOneSlot, [("GetPetCollectionData", new { })],
            "UnlockPetHatchSlot", new { rc_slotIndex = "2147483648", rc_operationId = "slot" }, InvalidParameter),
        // Cans, runs and rewards that are not the player's: the other account's, or none that the server gave.
        ["a hatch sped up for the other account's can"] = new(_ => { }, [("GetPetCollectionData", new { })],
            "AcceleratePetHatch", new { rc_canInstanceId = "theirs", rc_operationId = "speed" }, "invalid_hatch_can"),
        ["a pet revealed from the other account's can"] = new(_ => { }, [("GetPetCollectionData", new { })],
            "RevealPet", new { rc_canInstanceId = "theirs", rc_operationId = "reveal" }, "invalid_hatch_can"),
        ["a pet revealed from a can named as a path"] = new(_ => { }, [("GetPetCollectionData", new { })],
            "RevealPet", new { rc_canInstanceId = "../theirs", rc_operationId = "reveal" }, "invalid_hatch_can"),
        ["a pet journal that starts past the largest operation"] = new(_ => { }, [("GetPetCollectionData", new { })],
            "SyncPetCollection", new { rc_operations = "", rc_fromOpSeq = "9223372036854775808", rc_operationId = "sync" }, InvalidParameter),
        ["a research of a node before the first"] = new(_ => { }, [], "StartPersonalTechResearch",
            new { rc_branchId = "Forge", rc_nodeId = "-1", rc_operationId = "start" }, "invalid_research_node"),
        ["a research of a node at the largest index"] = new(_ => { }, [], "StartPersonalTechResearch",
            new { rc_branchId = "Forge", rc_nodeId = "2147483647", rc_operationId = "start" }, "invalid_research_node"),
        ["a research of a node one past the largest index"] = new(_ => { }, [], "StartPersonalTechResearch",
            new { rc_branchId = "Forge", rc_nodeId = "2147483648", rc_operationId = "start" }, InvalidParameter),
        ["a research of a branch named as a path"] = new(_ => { }, [], "StartPersonalTechResearch",
            new { rc_branchId = "../Forge", rc_nodeId = "1", rc_operationId = "start" }, "invalid_research_node"),
        ["a research sped up that was never begun"] = new(_ => { }, [], "AcceleratePersonalTechResearch",
            new { rc_branchId = "Power", rc_nodeId = "0", rc_operationId = "skip" }, "invalid_research_node"),
        ["a research completed that was never begun"] = new(_ => { }, [], "CompletePersonalTechResearch",
            new { rc_branchId = "Power", rc_nodeId = "0", rc_operationId = "done" }, "invalid_research_node"),
        ["a research completed that is still running"] = new(_ => { }, [("StartPersonalTechResearch", PowerResearch)],
            "CompletePersonalTechResearch", new { rc_branchId = "Power", rc_nodeId = "0", rc_operationId = "done" }, "research_not_complete"),
        ["an arena reward of a settlement that was never made"] = new(_ => { }, [("GetArenaData", new { })], "ClaimArenaReward",
            new { rc_rewardType = "daily", rc_settlementId = "theirs", rc_operationId = "claim" }, "arena_reward_unavailable"),
        ["an arena reward of a kind that there is not"] = new(_ => { }, [("GetArenaData", new { })], "ClaimArenaReward",
            new { rc_rewardType = "'; DROP TABLE sections; --", rc_settlementId = "1", rc_operationId = "claim" }, "arena_reward_unavailable"),
        ["a season settlement acknowledged that was never made"] = new(_ => { }, [("GetArenaData", new { })],
            "AcknowledgeArenaSeasonSettlement", new { rc_settlementId = "theirs", rc_operationId = "ack" }, "arena_settlement_not_found"),
        ["a random store line before the first"] = new(_ => { }, [], "BuyRandomStoreItem",
            new { rc_storeItemLine = "-1", rc_buyCount = "1", rc_operationId = "buy" }, "product_not_found"),
        ["a random store line one past the largest index"] = new(_ => { }, [], "BuyRandomStoreItem",
            new { rc_storeItemLine = "2147483648", rc_buyCount = "1", rc_operationId = "buy" }, InvalidParameter),
        ["a random store line bought no times"] = new(RandomLineOpen, [], "BuyRandomStoreItem",
            new { rc_storeItemLine = "0", rc_buyCount = "0", rc_operationId = "buy" }, "invalid_request"),
        ["a season store line at the largest index"] = new(_ => { }, [], "BuySeasonStoreItem",
            new { rc_storeItemLine = "2147483647", rc_operationId = "buy" }, "product_not_found"),
        ["a season store line as a fraction"] = new(_ => { }, [], "BuySeasonStoreItem",
            new { rc_storeItemLine = "0.5", rc_operationId = "buy" }, "product_not_found"),
        ["a talent chip line before the first"] = new(_ => { }, [], "BuyTalentChipStoreItem",
            new { rc_storeItemLine = "-1", rc_ADRefresh = "False", rc_operationId = "buy" }, "product_not_found"),
        ["a store refresh neither by video nor by diamonds"] = new(_ => { }, [], "RefreshStore",
            new { rc_ADRefresh = "2", rc_type = "random" }, InvalidParameter),
        ["a first pay reward of a pack never bought"] = new(_ => { }, [], "ClaimFirstPayForgeReward",
            new { rc_storePlayFabID = FirstPayPack, rc_firstPayProtocolVersion = $"{FirstPayRules.ProtocolVersion}", rc_operationId = "claim" }, "first_pay_not_purchased"),
        ["a first pay reward of a pack that is not one"] = new(_ => { }, [], "ClaimFirstPayForgeReward",
            new { rc_storePlayFabID = DiamondPack, rc_firstPayProtocolVersion = $"{FirstPayRules.ProtocolVersion}", rc_operationId = "claim" }, "first_pay_invalid_product"),
        ["a first pay reward claimed twice"] = new(FirstPayClaimed, [], "ClaimFirstPayForgeReward",
            new { rc_storePlayFabID = FirstPayPack, rc_firstPayProtocolVersion = $"{FirstPayRules.ProtocolVersion}", rc_operationId = "claim" },
            "first_pay_already_claimed"),
        ["a first pay reward at a protocol one past the largest"] = new(FirstPayBought, [], "ClaimFirstPayForgeReward",
            new { rc_storePlayFabID = FirstPayPack, rc_firstPayProtocolVersion = "2147483648", rc_operationId = "claim" }, InvalidParameter),
        // A video is the game's word: one that it says was not watched, or one past the day's, pays no idle income, and
        // neither does a claim made on a base that the account never had.
        ["an idle video claimed that was not watched"] = new(_ => { }, [], "GetAutoItemAD",
            new { rc_adCompleted = "0", rc_adGame = "1", rc_operationId = "video" }, "ad_not_completed"),
        ["an idle video claimed past the day's videos"] = new(AdVideosUsed, [], "GetAutoItemAD",
            new { rc_adCompleted = "1", rc_adGame = "1", rc_operationId = "video" }, "ad_limit_reached"),
        ["idle income claimed on the other account's base"] = new(_ => { }, [], "GetAllAutoItem",
            new { rc_previousBaseOperationId = "theirs", rc_operationId = "income" }, IdleIncome.BaseConflict),
        ["tickets of a mode one past the largest"] =
            new(_ => { }, [], "CheckTickets", new { rc_modeID = "2147483648", rc_operationId = "tickets" }, InvalidParameter),
        ["a mode count of a kind named as SQL"] = new(_ => { }, [], "MinusModeCount",
            new { rc_type = "Mode_ChallengeDayRemainCount' OR '1'='1", rc_operationId = "minus" }, InvalidParameter),
        ["an age below none"] = new(_ => { }, [], "SetUserAge", new { rc_age = "-1" }, InvalidParameter),
        ["an age one past the largest count"] = new(_ => { }, [], "SetUserAge", new { rc_age = "2147483648" }, InvalidParameter),
        ["an age as a fraction"] = new(_ => { }, [], "SetUserAge", new { rc_age = "20.5" }, InvalidParameter),
        ["auto-selling set to neither on nor off"] = new(_ => { }, [], "ForgeSetAutoSell",
            new { rc_revision = "0", rc_enabled = "2", rc_operationId = "auto" }, InvalidParameter),
        ["the best equipped at a revision one past the largest"] = new(_ => { }, [], "ForgeEquipBest",
            new { rc_revision = "9223372036854775808", rc_confirmWeaponChange = "1", rc_operationId = "best" }, InvalidParameter),
        ["a host reward asked with another word"] = new(_ => { }, [], "OverWebGLAddCheBianReward", new { rc_get = "got" }, InvalidParameter),
        ["a bot profile of a bot past the largest id"] = new(_ => { }, [], "GetArenaBotProfile",
            new { rc_botId = "2147483648", rc_aiPowerSnapshotVersion = BotVersion, rc_profileVersion = BotVersion }, InvalidParameter),
    };

    /// <summary>The diamond shop's row limited to a few a day, and one without a limit; both are paid with diamonds.</summary>
    private const string LimitedRow = "0", UnlimitedRow = "1";

    /// <summary>The player's diamonds in the store's refusals: fewer than the other account holds, and than 99 of a row cost.</summary>
    private const int HeldDiamonds = 1000;

    private static void DiamondsHeld(Call call) => call.Account.Items.Set(ItemIds.Diamond, HeldDiamonds);

    private static object DiamondRow(string line, object count, string operation = "buy") =>
        new { rc_storeItemLine = line, rc_checkItemArr = "null", rc_buyCount = count, rc_operationId = operation };

    /// <summary>The day's whole limit of the limited row, bought on the account's other device.</summary>
    private static void LimitedRowBought(Call call)
    {
        var row = Content.Find<StoreItemDataClassObject>(TableNames.StoreDiamond)!.Table.Rows[int.Parse(LimitedRow, CultureInfo.InvariantCulture)];
        call.Section<StoreState>().bought[row.playfabID] = new PurchaseCount { total = row._buyLimit, day = call.Today, dayCount = row._buyLimit };
    }

    /// <summary>The login, whose arena part reads the ladder as it is stored.</summary>
    private static (string, object) LoggedIn => ("GetUserItems", new { itemType = "all" });

    /// <summary>A bot past the table's last, which the ladder stored for another table offers, and a snapshot of it.</summary>
    private const int GoneBot = 1_000_000;

    private const string GoneRival = "1:1:1:1000000";

    /// <summary>
    /// The stored ladder as another bot table left it: scores for as many bots more (or fewer) than the table holds, and its
    /// first rival one of a bot that the table lacks.
    /// </summary>
    private static Action<Call> LadderStoredFor(int moreBots) => call =>
    {
        var state = call.Section<ArenaAccount>();
        Assert.True(state.seasonKey > 0, "the ladder was not stored before it was arranged");
        state.botScores = moreBots < 0 ? state.botScores[..^-moreBots] : [.. state.botScores, .. Enumerable.Repeat(state.botScores[^1], moreBots)];
        state.opponentBotIds[0] = GoneBot;
    };

    private static void TakesNoMoney(Call call) => call.Server.Options.AdPaidEdition = true;

    /// <summary>A paid order of the player's own, for the diamond pack, not delivered yet.</summary>
    private static void PaidOwnOrder(Call call) => Paid(call, DiamondPack, LineOf(TableNames.StoreMoney, DiamondPack));

    private static object OwnDelivery => new { rc_productID = DiamondPack, rc_token = OwnToken, rc_orderID = OwnOrder };

    /// <summary>The random store's first line on sale today, once.</summary>
    private static void RandomLineOpen(Call call)
    {
        var store = call.Section<StoreState>();
        (store.randomDay, store.randomLines) = (call.Today, new() { [0] = 1 });
    }

    private static void FirstPayBought(Call call) =>
        call.Section<StoreState>().bought[FirstPayPack] = new PurchaseCount { total = 1 };

    private static void FirstPayClaimed(Call call)
    {
        FirstPayBought(call);
        call.Section<StoreState>().firstPayClaimed.Add(FirstPayPack);
    }

    /// <summary>Far more of the day's videos watched than any edition allows.</summary>
    private static void AdVideosUsed(Call call)
    {
        var accrual = call.Section<IdleAccrual>();
        (accrual.adDay, accrual.adClaims) = (call.Today, 1000);
    }

    private static void HeldOneSlot(Call call) => call.Section<PetAccount>().state!.openHatchSlotCount = 1;

    private const string PetErrorsInvalidSlot = Emberway.Rules.Collections.Pets.PetErrors.InvalidSlotPurchase;

    public static TheoryData<string> Stated => [.. StatedCases.Keys, .. ClaimCases.Keys];

    /// <summary>
    /// A value that the client states to its own advantage: the call is refused with the error that names why, not failed
    /// inside, and the account, the other account and the ladder are as they were before the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stated))]
    public void AStatedValueToTheClientsAdvantageIsRefusedAndChangesNothing(string name)
    {
        var (arrange, before, function, parameters, error) = StatedCases.GetValueOrDefault(name) ?? ClaimCases[name];
        // The other account's run, settled as lost on its own device.
        Call("RetreatLobbyDungeon", Fragments(new { rc_type = "1", rc_layer = "1", rc_runToken = "theirs_run" }), other.SessionTicket);
        // The pets and the arena are asked for first, as the game does, so that the account has a record of them to arrange.
        Call("GetPetCollectionData", []);
        Call("GetArenaData", []);
        host!.Server.WithAccount(Player.PlayFabId, arrange);
        foreach (var (prelude, arguments) in before)
            Assert.False(IsRefusal(Call(prelude, Resolved(arguments))), $"{prelude} was refused");
        string Ladder() => Json.Write(Json.Parse(Call("GetArenaRanking", [])).Get("FunctionResult").Get("rankings"));
        // What the call names of the server's answers is asked for first, as the game has it before it calls.
        var sent = Resolved(parameters);
        string ladder = Ladder(), account = Document(Player.PlayFabId), others = Document(other.PlayFabId);

        var (status, text) = Post("ExecuteCloudScript", System.Text.Encoding.UTF8.GetBytes(Body(function, sent)),
            Player.SessionTicket);
        Assert.Equal(200, status);
        var reply = Json.Parse(text);
        var result = reply.Get("FunctionResult");
        // Refused before the function runs, the call names its error beside the answer: a parameter of the wrong kind, or an
        // operation id used before with another payload.
        string[] named = error == InvalidParameter
            ? [reply.Get("Error").Get("Error").Text()]
            : [result.Get("error").Text(), result.Get("errorCode").Text(), reply.Get("Error").Get("Error").Text()];
        Assert.True(IsRefusal(text) && named.Contains(error), $"{name}: {Shorten(text)}");
        // A store's refusal that states a balance states the player's own, of the diamonds that its rows are paid with.
        if (function.StartsWith("Buy", StringComparison.Ordinal) && result.Get("balance") is { } balance)
            Assert.Equal(host.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Count(ItemIds.Diamond)), balance.ToInt());
        Assert.All(OthersIds, id => Assert.DoesNotContain(id, text, StringComparison.Ordinal));
        Assert.Equal(account, Document(Player.PlayFabId));
        Assert.Equal(others, Document(other.PlayFabId));
        Assert.Equal(ladder, Ladder());
        Assert.Empty(seenFaults);
    }

    /// <summary>
    /// A duel's end told as a win so many seconds after its begin, against a rival at that share of the player's power (or
    /// told for the other account's run), and what the server counts it as: null for a run that it does not know.
    /// </summary>
    private sealed record ArenaWinCase(double Share, int Seconds, ArenaBattleEndReason? Counted, bool Theirs = false);

    private const ArenaBattleEndReason Won = ArenaBattleEndReason.Victory, Lost = ArenaBattleEndReason.Defeat;

    private static readonly Dictionary<string, ArenaWinCase> ArenaWinCases = new()
    {
        // A rival as strong as the player, or stronger, falls in three seconds at the soonest.
        ["a win over an equal rival at once"] = new(1, 0, Lost),
        ["a win over an equal rival in a second"] = new(1, 1, Lost),
        ["a win over an equal rival in two seconds"] = new(1, 2, Lost),
        ["a win over an equal rival in three seconds"] = new(1, ArenaLimits.ShortestVictorySeconds, Won),
        ["a win over a stronger rival in two seconds"] = new(1.5, 2, Lost),
        ["a win over a rival a hundredth weaker at once"] = new(0.99, 0, Lost),
        ["a win over a rival a hundredth weaker in a second"] = new(0.99, 1, Lost),
        // A weaker one falls sooner, the more so the weaker it is.
        ["a win over a rival of seven tenths in a second"] = new(0.7, 1, Lost),
        ["a win over a rival of seven tenths in two seconds"] = new(0.7, 2, Won),
        ["a win over a rival of half at once"] = new(0.5, 0, Lost),
        ["a win over a rival of half in a second"] = new(0.5, 1, Won),
        ["a win over a rival under a third at once"] = new(0.3, 0, Won),
        // However long the duel, nobody beats a rival more than twice as strong.
        ["a win over a rival beyond the strongest beaten"] = new(ArenaLimits.StrongestBeatenRatio + 0.01, 30, Lost),
        ["a win over the strongest rival that may be beaten"] = new(ArenaLimits.StrongestBeatenRatio, 30, Won),
        ["a win told for the other account's run"] = new(1, 30, null, Theirs: true),
    };

    public static TheoryData<string> ArenaWins => [.. ArenaWinCases.Keys];

    /// <summary>
    /// A win that the duel's length or its rival makes unbelievable gains nothing: it closes the run as a defeat, and nothing
    /// but the arena's own record of it changes; one told for a run that is not the player's is refused and changes nothing.
    /// The ladder that the end carries is the one that the ladder's read shows, with nothing of the other account in it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArenaWins))]
    public void AnArenaWinIsCountedOnlyWhenItsRivalCouldHaveFallen(string name)
    {
        var (share, seconds, counted, theirs) = ArenaWinCases[name];
        var arena = Json.Parse(Call("GetArenaData", [])).Get("FunctionResult");
        var rival = arena.Get("opponents").At(0);
        long power = arena.Get("rankings").Items().Single(row => row.Get("isSelf").IsTrue()).Get("combatPower").ToLong();
        string token = Json.Parse(Call("BeginArenaChallenge",
                Fragments(new { rc_snapshotId = rival.Get("snapshotId").Text(), rc_operationId = "begin" })))
            .Get("FunctionResult").Get("runToken").Text();
        Assert.True(token != "", name);
        host!.Server.WithAccount(Player.PlayFabId, call => call.Section<ArenaAccount>().run!.opponentPower = (long)Math.Round(share * power));
        Now += TimeSpan.FromSeconds(seconds);
        string account = Document(Player.PlayFabId), others = Document(other.PlayFabId);

        string text = Call("CompleteArenaChallenge", Fragments(new { rc_runToken = theirs ? OthersIds[^2] : token, rc_endReason = $"{(int)Won}" }));
        var end = Json.Parse(text).Get("FunctionResult");
        if (counted is not { } reason)
        {
            Assert.True(end.Get("errorCode").Text() == "arena_run_not_found", $"{name}: {Shorten(text)}");
            Assert.Equal(account, Document(Player.PlayFabId));
        }
        else
        {
            var result = end.Get("lastBattleResult");
            int gained = result.Get("currentScore").ToInt() - result.Get("previousScore").ToInt();
            Assert.True(((int)reason, reason == Won ? rival.Get("rewardScore").ToInt() : 0) == (result.Get("endReason").ToInt(), gained),
                $"{name}: {Shorten(text)}");
            static string[] ButArena(string document) => [.. document.Split('\n').Where(line => !line.StartsWith("arena: ", StringComparison.Ordinal))];
            Assert.Equal(ButArena(account), ButArena(Document(Player.PlayFabId)));
            var read = Json.Parse(Call("GetArenaRanking", [])).Get("FunctionResult");
            Assert.Equal(Json.Write(read.Get("rankings")), Json.Write(end.Get("rankings")));
            Assert.All(OthersIds, id => Assert.DoesNotContain(id, text, StringComparison.Ordinal));
        }
        Assert.Equal(others, Document(other.PlayFabId));
        Assert.Empty(seenFaults);
    }

    /// <summary>
    /// The values that the server takes as they come: a price not stated, or stated as no game does, charges the server's own
    /// price; a begin under the longest id that leaves its token room opens a run that its victory settles.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("-2147483648")]
    [InlineData("2147483647")]
    public void AStaminaBoxIsChargedTheServersPriceWhateverIsStatedAboveIt(string price)
    {
        host!.Server.WithAccount(Player.PlayFabId, BoxesBought(3));
        int Diamonds() => host.Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Count(ItemIds.Diamond));
        int held = Diamonds();
        Assert.False(IsRefusal(Call("BuyADBox", Fragments(StaminaClaim(price)))));
        Assert.Equal(held - StaminaBoxPrice(7), Diamonds());
    }

    [Fact]
    public void ADungeonBegunUnderTheLongestIdThatLeavesItsTokenRoomIsSettled()
    {
        string operation = new('b', Arguments.LongestId - 4);
        string token = Json.Parse(Call("BeginLobbyDungeon", Fragments(Begin(operation)))).Get("FunctionResult").Get("runToken").Text();
        Assert.Equal(operation + "_run", token);
        var settled = Json.Parse(Call("CompleteLobbyDungeon", Fragments(Victory(token)))).Get("FunctionResult");
        Assert.Equal(token, settled.Get("receiptId").Text());
    }
}
