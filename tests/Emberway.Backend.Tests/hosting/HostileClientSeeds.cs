using System.Globalization;
using System.Reflection;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Data;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Store;
using Emberway.Core.Assets;
using Emberway.Rules.Arena;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Rules.Progression.Online;
using Emberway.Rules.Store;

/// <summary>
/// The well-formed calls from which the hostile client starts, and what brings the player to where each function carries
/// its operation out.
/// </summary>
public sealed partial class HostileClientTests
{
    private static readonly string BotVersion = ArenaBotStats.ProfileVersion.ToString(CultureInfo.InvariantCulture);

    private static readonly GameTables Content = GameTables.FromDirectory(ContentPaths.Backend);

    /// <summary>The first floor of the first dungeon, whose waves and enemies a victory reports in full.</summary>
    private static readonly LobbyDungeonStage FirstFloor =
        DungeonCatalog.Of(Content).TryGetStage(1, 1, out var floor) ? floor : throw new InvalidDataException("no first floor");

    /// <summary>Products that are on sale from the start, and a row of the table that sells each.</summary>
    private const string DiamondPack = "18", VipCard = "vip_card_0", FirstPayPack = "pack_firstpay1";

    private static string LineOf(string table, string product) =>
        $"{Array.FindIndex(Content.Find<StoreItemDataClassObject>(table)!.Table.Rows, row => row.playfabID == product)}";

    private static string PackLineOf(string product) =>
        $"{Array.FindIndex(Content.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)!.Table.Rows, row => row.playfabID == product)}";

    /// <summary>Two attributes that green diamonds raise from their first level once the fifth chapter is cleared.</summary>
    private static readonly int[] OpenAttributes = new DiaAttUpRules(Content.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp)) is var rules
        ? [.. rules.AttributeIDs.Where(id => rules.CheckUpgrade(id, 0, new MainlineNode(5, 10), out _, out int cost) == DiaAttUpObstacle.None
            && cost > 0).Take(2)]
        : [];

    /// <summary>Calls of the form that the game sends, so that the tricks reach past the first check of each.</summary>
    private static readonly Dictionary<string, object> Seeds = new()
    {
        ["UpLoadCoins"] = new { rc_coinArr = "['4|10']" },
        // The loop mode, the one whose stage takes stamina, and a count of the first daily task.
        ["CheckTickets"] = new { rc_modeID = "0" },
        ["SaveTaskMain"] = new { rc_taskID = "['daily|0|1']" },
        ["UpgradeCampRoom"] = new { rc_roomId = "operations" },
        // The balances are asked for as the game does: an opening that opens nothing then states the box count.
        ["OpenBox"] = new { rc_boxLine = $"{FirstBox}", rc_withBalance = "1" },
        ["GetSetTime"] = new { rc_getSetTimeData = "getdiffer" },
        ["MinusModeCount"] = new { rc_type = "Mode_ChallengeDayRemainCount" },
        ["ChangeMainRoleLevels"] = new { rc_newLevels = "['0=5','2=5']", rc_withBalance = "1" },
        // The first day, as the game offers it: once it is taken, the claim meets a day that the server opens only later.
        ["GetDailyPackage"] = new { rc_dataDailyLine = "0", rc_claimDay = "1" },
        // A daily task, a weekly one and the chest that the first opens, each claimed under the id that the game gives the claim.
        ["OverTaskMain"] = new
        {
            rc_taskID = "['daily|0','week|0']", rc_dailyRewardID = "['0']", rc_taskClaimID = "['task','week']", rc_dailyRewardClaimID = "['chest']",
        },
        ["MailItemTake"] = new { rc_newsID = "m1" },
        ["MailStatusSet"] = new { rc_newsStatus = "['1|0']" },
        ["RefreshStore"] = new { rc_ADRefresh = "True", rc_type = "random" },
        ["BuyDiamondStoreItem"] = new { rc_storeItemLine = "0", rc_checkItemArr = "null", rc_buyCount = "1" },
        ["BuyRandomStoreItem"] = new { rc_storeItemLine = "0", rc_buyCount = "1" },
        ["BeginLobbyDungeon"] = new { rc_type = "1", rc_layer = "1", rc_revision = "0", rc_protocolVersion = "1" },
        ["SweepLobbyDungeon"] = new { rc_type = "1", rc_layer = "1", rc_revision = "0", rc_protocolVersion = "1" },
        ["BuyADBox"] = new { rc_typeID = "ADBox_gold" },
        ["GetAutoItemAD"] = new { rc_adCompleted = "1", rc_adGame = "1" },
        ["GetPassReward"] = new { rc_dataLines = "['0|freeRewards']", rc_schemaVersion = "3" },
        ["GetADPassReward"] = new { rc_dataLines = "['0|highRewards']", rc_schemaVersion = "3" },
        ["RedeemADGift"] = new { rc_productID = StoreAdProducts.Diamond },
        // The balances are asked for as the game does: they are read only once a day's reward is paid.
        ["GetVipCardDayReward"] = new { rc_boxLine = "0", rc_withBalance = "1" },
        ["ForgeSync"] = new
        {
            rc_revision = "@GetForgeData.state.serverRevision", rc_fromOpSeq = "1", rc_operations = "{\"operations\":[]}",
            rc_needTicketCount = "1", rc_ticketProtocolVersion = "1",
        },
        ["ForgeEquipBest"] = new { rc_revision = "0", rc_confirmWeaponChange = "1" },
        ["ForgeSetAutoSell"] = new { rc_revision = "0", rc_enabled = "0" },
        ["AcceleratePersonalTechResearch"] = new { rc_branchId = "Power", rc_nodeId = "0" },
        ["CompletePersonalTechResearch"] = new { rc_branchId = "Power", rc_nodeId = "0" },
        ["ClaimSupplyLineFreeStage"] = new
        {
            rc_activityID = "supply_line", rc_cycleID = "@GetSupplyLineData.cycleID", rc_stageIndex = "0", rc_stageID = "supply_01",
        },
        ["BeginArenaChallenge"] = new { rc_snapshotId = OpponentSnapshot },
        ["RefreshArenaOpponents"] = new { },
        ["CompleteLobbyBossFight"] = new { rc_victory = "1" },
        // A save of the stage that the account has reached, at the first revision.
        ["SaveLobbyMainlineProgress"] = new
        {
            rc_chapter = "5", rc_stage = "10", rc_subStage = "1", rc_highestCompletedChapter = "5", rc_highestCompletedStage = "10",
            rc_revision = "1",
        },
        ["RetreatLobbyDungeon"] = new { rc_type = "1", rc_layer = "1", rc_runToken = DungeonRun },
        ["StartPersonalTechResearch"] = new { rc_branchId = "Forge", rc_nodeId = "1" },
        ["ClaimOnlineRewardsBatch"] = new
        {
            rc_rewardIDs = "1", rc_dayStamp = "@GetOnlineRewardData.dayStamp", rc_epoch = "@GetOnlineRewardData.epoch",
            rc_protocolVersion = "2",
        },
        ["GetMainRoleLevelReward"] = new { rc_newLevel = $"{MainRoleLevelRules.RewardEvery}" },
        ["SetUserAge"] = new { rc_age = "20" },
        // A product on sale, so that an order is booked and its id meets the tricks with a first booking behind it.
        ["CreatePaymentOrder"] = new { rc_productID = DiamondPack },
        ["DeliverPurchase"] = new { rc_productID = DiamondPack, rc_token = OwnToken, rc_orderID = OwnOrder },
        ["MoneyBuyDiamond"] = new { rc_storeItemLine = LineOf(TableNames.StoreMoney, DiamondPack), rc_checkItemArr = OwnToken, rc_buyCount = "1" },
        ["BuyVIPCard"] = new { rc_storeItemLine = LineOf(StoreTableNames.VipCard, VipCard), rc_checkItemArr = OwnToken, rc_buyCount = "1" },
        ["MoneyBuyPack"] = new { rc_storeItemLine = PackLineOf(FirstPayPack), rc_checkItemArr = OwnToken },
        ["ClaimFirstPayForgeReward"] = new
        {
            rc_storePlayFabID = FirstPayPack, rc_firstPayProtocolVersion = $"{FirstPayRules.ProtocolVersion}",
        },
        ["OverWebGLAddCheBianReward"] = new { rc_get = "get" },
        ["OverWebGLAddShortcutReward"] = new { rc_get = "get" },
        ["BuySeasonStoreItem"] = new { rc_storeItemLine = "0" },
        ["BuyTalentChipStoreItem"] = new { rc_storeItemLine = "0", rc_ADRefresh = "False" },
        ["CompleteArenaChallenge"] = new { rc_runToken = ArenaRun, rc_endReason = "0" },
        ["CompleteLobbyDungeon"] = new
        {
            rc_type = "1", rc_layer = "1", rc_runToken = DungeonRun, rc_victory = "1", rc_completedWaves = $"{FirstFloor.WaveCount}",
            rc_killedCount = $"{FirstFloor.TotalEnemyCount}",
        },
        ["SetLocalVersion"] = new { rc_age = "20", rc_abTestID = "1" },
        ["SetOnlineRewardTracking"] = new { rc_online = "1", rc_reportRun = "run", rc_reportSeq = "1" },
        ["UpgradeDiaAttUpBatch"] = new { rc_operations = $"{OpenAttributes[0]}|0", rc_completedChapter = "5", rc_completedStage = "10" },
        ["GetArenaRanking"] = new { rc_snapshotId = "1" },
        ["GetArenaPlayerProfile"] = new { rc_playerid = Self },
        ["GetArenaBotProfile"] = new { rc_botId = "1", rc_aiPowerSnapshotVersion = BotVersion, rc_profileVersion = BotVersion },
        ["SyncSkillCollection"] = new { rc_operations = "", rc_fromOpSeq = "1", rc_needTicketCount = "1" },
        ["SyncPetCollection"] = new { rc_operations = "", rc_fromOpSeq = "1", rc_needTicketCount = "1", rc_interactionEpoch = "1" },
        ["UnlockPetHatchSlot"] = new { rc_slotIndex = "2" },
        ["AcceleratePetHatch"] = new { rc_canInstanceId = "can" },
        ["ClaimArenaReward"] = new { rc_rewardType = "daily", rc_settlementId = "@GetArenaData.dailyReward.settlementId" },
        ["AcknowledgeArenaSeasonSettlement"] = new { rc_settlementId = "@GetArenaData.seasonSettlement.settlementId" },
        ["RevealPet"] = new { rc_canInstanceId = "can" },
        ["GetDayLevelReward"] = DayLevelRewardRules.Find(1) is { } reward ? new
        {
            rc_dayIndex = $"{reward.DayIndex}", rc_stageIndex = $"{reward.StageIndex}", rc_abGroup = "", rc_configID = "1",
            rc_requiredChapter = $"{reward.RequiredChapter}", rc_requiredStage = $"{reward.RequiredStage}", rc_schemaVersion = "2",
        } : new { },
        // A reconciliation of a batch that was never sent, whose operations are read only beside its id.
        ["GetMainLoopTaskData"] = new { rc_reconcileOperationId = "never-sent", rc_reconcileOperations = "1|1|0|p|1" },
        ["SyncMainLoopTaskBatch"] = new
        {
            rc_operations = "1|1|0|p|1", rc_configVersion = "2", rc_epoch = "@GetMainLoopTaskData.epoch",
            rc_configHash = "@GetMainLoopTaskData.configHash",
        },
    };

    /// <summary>
    /// Functions that, called without an operation id, carry out a new operation at every call, as a booking of an order is a
    /// new purchase: what a trick changes cannot be told from the call itself, so that way they are tried from no seed.
    /// </summary>
    private static readonly HashSet<string> NewAtEveryCall = ["CreatePaymentOrder"];

    /// <summary>
    /// Values that the server gave the player: "@" and a function, then the path to a member of its answer; the answer of a
    /// call before it in the same prelude, or else of a call without parameters.
    /// </summary>
    private const string OpponentSnapshot = "@GetArenaData.opponents.0.snapshotId", ArenaRun = "@GetArenaData.activeRunToken",
        DungeonRun = "@GetLobbyDungeonData.runToken";

    /// <summary>The id of the account that makes the call.</summary>
    private const string Self = "@";

    /// <summary>The token and number of a paid order of the player's own, which the arrangement of a delivery makes.</summary>
    private const string OwnToken = "fedcba9876543210fedcba9876543210", OwnOrder = "EW.fedcba9876543210";

    private static readonly object PowerResearch = new { rc_branchId = "Power", rc_nodeId = "0", rc_operationId = "start" };

    private static readonly (string, object) ArenaBegun =
        ("BeginArenaChallenge", new { rc_snapshotId = OpponentSnapshot, rc_operationId = "begin" });

    private static readonly (string, object) DungeonBegun =
        ("BeginLobbyDungeon", new { rc_type = "1", rc_layer = "1", rc_revision = "0", rc_protocolVersion = "1", rc_operationId = "begin" });

    /// <summary>Calls that bring the player to where a function carries its operation out, so that a replay has a first one.</summary>
    private static readonly Dictionary<string, (string Function, object Parameters)[]> Preludes = new()
    {
        ["AcceleratePersonalTechResearch"] = [("StartPersonalTechResearch", PowerResearch)],
        ["CompletePersonalTechResearch"] =
        [
            ("StartPersonalTechResearch", PowerResearch),
            ("AcceleratePersonalTechResearch", new { rc_branchId = "Power", rc_nodeId = "0", rc_operationId = "skip" }),
        ],
        ["CompleteArenaChallenge"] = [ArenaBegun],
        ["AcceleratePetHatch"] = [("GetPetCollectionData", new { })],
        ["ClaimArenaReward"] = [("GetArenaData", new { })],
        ["AcknowledgeArenaSeasonSettlement"] = [("GetArenaData", new { })],
        ["RevealPet"] = [("GetPetCollectionData", new { })],
        ["CompleteLobbyDungeon"] = [DungeonBegun],
        ["RetreatLobbyDungeon"] = [DungeonBegun],
        ["ClaimOnlineRewardsBatch"] = [("SetOnlineRewardTracking", new { rc_online = "1" })],
        // Two cards, so that a replay may name the other one.
        ["GetVipCardDayReward"] =
        [
            ("CreatePaymentOrder", new { rc_productID = "vip_card_0" }),
            ("DeliverPurchase", new { rc_productID = "vip_card_0", rc_token = "@CreatePaymentOrder.token" }),
            ("CreatePaymentOrder", new { rc_productID = "vip_card_1" }),
            ("DeliverPurchase", new { rc_productID = "vip_card_1", rc_token = "@CreatePaymentOrder.token" }),
        ],
    };

    /// <summary>
    /// A value of a parameter that the function would carry out as an operation of its own, for a replay of an operation id
    /// with it, so that one taken as new under the old id shows. The others are changed to 0, or to 1 from 0.
    /// </summary>
    private static readonly Dictionary<(string Function, string Parameter), string> OtherValues = new()
    {
        [("RedeemADGift", "rc_productID")] = StoreAdProducts.AutoBatch,
        [("GetADPassReward", "rc_dataLines")] = "['1|highRewards']",
        [("GetVipCardDayReward", "rc_boxLine")] = "1",
        [("SyncMainLoopTaskBatch", "rc_operations")] = "1|1|0|p|2",
        [("SaveLobbyMainlineProgress", "rc_subStage")] = "2",
        [("OpenBox", "rc_boxLine")] = $"{SecondBox}",
        // The next day, which the server answers with the day that it opens.
        [("GetDailyPackage", "rc_claimDay")] = "2",
        [("BuyADBox", "rc_typeID")] = "ADBox_diamond",
        [("UpgradeCampRoom", "rc_roomId")] = "clinic",
        [("GetMainRoleLevelReward", "rc_newLevel")] = $"{2 * MainRoleLevelRules.RewardEvery}",
        [("UpgradeDiaAttUpBatch", "rc_operations")] = $"{OpenAttributes[1]}|0",
        [("SetOnlineRewardTracking", "rc_online")] = "0",
        [("ClaimOnlineRewardsBatch", "rc_rewardIDs")] = "1,2",
        [("GetPassReward", "rc_dataLines")] = "['1|freeRewards']",
        [("ForgeSync", "rc_operations")] = "{\"operations\":[],\"autoSettings\":{\"changeId\":\"replayed\"}}",
        // Another product on sale, which the delivered order's token did not pay for.
        [("DeliverPurchase", "rc_productID")] = "21",
        [("CreatePaymentOrder", "rc_productID")] = "21",
        [("MoneyBuyDiamond", "rc_storeItemLine")] = LineOf(TableNames.StoreMoney, "21"),
        [("BuyVIPCard", "rc_storeItemLine")] = LineOf(StoreTableNames.VipCard, "vip_card_2"),
        [("MoneyBuyPack", "rc_storeItemLine")] = PackLineOf("pack_hammer_popup"),
    };

    /// <summary>Two boxes of the table's, which the player holds a few of, so that an opening opens something.</summary>
    private const int FirstBox = 30, SecondBox = 31;

    /// <summary>What a function needs of the account that no call of a few seconds reaches: a floor cleared for a sweep.</summary>
    private static readonly Dictionary<string, Action<Call>> Arrangements = new()
    {
        ["SweepLobbyDungeon"] = call => call.Section<DungeonState>().highestCleared[1] = 1,
        ["AcceleratePetHatch"] = call => Hatch(call, "can", call.NowSeconds + 3600),
        ["RevealPet"] = call => Hatch(call, "can", call.NowSeconds - 1),
        ["OpenBox"] = call =>
        {
            call.Account.Items.Set(FirstBox, 3);
            call.Account.Items.Set(SecondBox, 2);
        },
        // A paid order of the player's own, so that a delivery delivers and the tricks meet an order that is there.
        ["DeliverPurchase"] = call => Paid(call, DiamondPack, LineOf(TableNames.StoreMoney, DiamondPack)),
        ["MoneyBuyDiamond"] = call => Paid(call, DiamondPack, LineOf(TableNames.StoreMoney, DiamondPack)),
        ["BuyVIPCard"] = call => Paid(call, VipCard, LineOf(StoreTableNames.VipCard, VipCard)),
        ["MoneyBuyPack"] = call => Paid(call, FirstPayPack, PackLineOf(FirstPayPack)),
        ["BuyRandomStoreItem"] = call =>
        {
            var store = call.Section<StoreState>();
            (store.randomDay, store.randomLines) = (call.Today, new() { [0] = 1 });
        },
        ["ClaimFirstPayForgeReward"] = call => call.Section<StoreState>().bought[FirstPayPack] = new PurchaseCount { total = 1 },
        // Two reward levels reached and not paid.
        ["GetMainRoleLevelReward"] = call => call.Section<HeroLevels>().levels[0] = 2 * MainRoleLevelRules.RewardEvery,
    };

    /// <summary>
    /// Claims that are taken once and that the game names by an id of its own: what opens each again, so that every trick
    /// meets it open as well as taken, and whether the claim keeps the parameter, which then may change the account as a
    /// claim does but is held to what an id holds.
    /// </summary>
    private static readonly Dictionary<(string Function, string Parameter), (Action<Call> Reopen, bool Kept)> OpenClaims = new()
    {
        [("OverTaskMain", "rc_taskID")] = (ReopenTask, false),
        [("OverTaskMain", "rc_taskClaimID")] = (ReopenTask, true),
        [("OverTaskMain", "rc_dailyRewardID")] = (ReopenChest, false),
        [("OverTaskMain", "rc_dailyRewardClaimID")] = (ReopenChest, true),
    };

    /// <summary>The first daily task of the seed's claim, done and not claimed.</summary>
    private static void ReopenTask(Call call)
    {
        var line = TaskBook.Current(call).daily.lines[0];
        (line.claimed, line.claimID) = (false, "");
    }

    /// <summary>The first chest of the daily bar, whose points the first task's claim reaches, not claimed.</summary>
    private static void ReopenChest(Call call)
    {
        var daily = TaskBook.Current(call).daily;
        daily.chests.Remove(0);
        daily.chestClaimIDs.Remove(0);
    }

    /// <summary>
    /// The time that passes before a function, for what the server settles only when it has: the arena's day and season, and
    /// the minutes online that a reward needs, which count while the game says it is in front.
    /// </summary>
    private static readonly Dictionary<string, TimeSpan> TimeBefore = new()
    {
        ["ClaimArenaReward"] = TimeSpan.FromDays(1), ["AcknowledgeArenaSeasonSettlement"] = TimeSpan.FromDays(7),
        ["ClaimOnlineRewardsBatch"] = TimeSpan.FromSeconds(OnlineRewardRules.CreditedSecondsPerCall),
    };

    /// <summary>The functions of the edition paid with videos, which its server alone carries out.</summary>
    private static readonly HashSet<string> AdPaidFunctions = ["GetADPassReward", "RedeemADGift"];

    /// <summary>An order of the product, paid as the payment sheet leaves it.</summary>
    private static void Paid(Call call, string product, string line) => call.Account.Ledger<PaymentOrder>().Add(OwnToken, new PaymentOrder
    {
        orderID = OwnOrder, productID = product, storeItemLine = int.Parse(line, CultureInfo.InvariantCulture),
        usdCents = GooglePurchaseCatalog.Products[product].UsdCents, createdAt = call.NowSeconds,
    });

    /// <summary>Puts a can into the first hatch slot, to hatch at the time given.</summary>
    private static void Hatch(Call call, string can, long hatchEnd)
    {
        var state = call.Section<PetAccount>().state!;
        state.cans[can] = new CanRecord { quality = 1, hatchSlotIndex = 0, hatchEndUnixSeconds = hatchEnd };
        state.hatchSlots[0] = can;
    }

    /// <summary>The names of the parameters in the server's code: every "rc_" text that a method of it loads.</summary>
    private static IEnumerable<string> ParameterNames()
    {
        const BindingFlags declared = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        const byte LoadString = 0x72;
        const int UserString = 0x70;
        Module module = typeof(BackendServer).Module;
        HashSet<string> names = [];
        foreach (Type type in module.GetTypes())
            foreach (MethodBase method in (MethodBase[])[.. type.GetMethods(declared), .. type.GetConstructors(declared)])
            {
                byte[] code = method.GetMethodBody()?.GetILAsByteArray() ?? [];
                for (int at = 0; at + 4 < code.Length; at++)
                {
                    int token = BitConverter.ToInt32(code, at + 1);
                    if (code[at] != LoadString || token >>> 24 != UserString) continue;
                    string text;
                    try { text = module.ResolveString(token); }
                    catch (ArgumentException) { continue; }   // a byte of another instruction's operand
                    if (System.Text.RegularExpressions.Regex.IsMatch(text, "^rc_[A-Za-z]+$")) names.Add(text);
                }
            }
        return names.Order(StringComparer.Ordinal);
    }
}
