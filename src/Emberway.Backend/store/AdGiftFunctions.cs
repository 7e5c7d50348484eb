namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression.Supply;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>
/// "RedeemADGift": a product paid with rewarded videos, in the edition that takes ads for money. The views are the game's
/// word, so each product is bounded by its daily count here. A redemption carries an operation id: a resend gets the first
/// reply. Every reply echoes the id and the day's count.
/// </summary>
internal static class AdGiftFunctions
{
    public const long AutoBatchSeconds = 30 * 60;

    /// <summary>The refusal of an operation id that came before for another product.</summary>
    public const string RequestReused = "request_id_payload_mismatch";

    public static int ActiveAutoBatchBonus(Call call) =>
        call.Section<StoreState>().autoBatchUntil > call.NowSeconds ? call.Section<StoreState>().autoBatchBonus : 0;

    [CloudFunction("RedeemADGift")]
    private static object RedeemADGift(Call call)
    {
        string operationID = call.Args.Id("rc_operationId"), productID = call.Args.Text("rc_productID");
        // The id again with another product is refused in the reply, as a final answer that the game settles and clears its
        // pending redemption for; an error would leave the game unsure whether anything was bought.
        if (call.FindReceipt(operationID) is { } receipt && !receipt.Matches(call.Args.Payload) && !receipt.Matches(""))
        {
            call.Bounded($"operation {operationID} came again with another product");
            return DayOf(call, new AdGiftReply { operationId = operationID, productID = productID }).Refused(RequestReused);
        }

        var reply = call.Once(operationID, () => Redeem(call, operationID, productID), accepted: reply => reply.success);
        // The game takes these in place of its own balances. A resend comes after a lost answer, and the account may have
        // spent the items since, so it gets the balances of now, not those of the first reply.
        foreach (var balance in reply.itemBalances) balance.count = call.Account.Items.Count(balance.itemID);
        return reply;
    }

    private static AdGiftReply Redeem(Call call, string operationID, string productID)
    {
        var state = call.Section<StoreState>();
        var product = Product(call, productID);
        var reply = new AdGiftReply { operationId = operationID, productID = productID };
        if (!call.Server.Options.AdPaidEdition) return reply.Refused("ad_game_disabled");
        if (product is null) return reply.Refused("product_not_found");

        DayOf(call, reply);
        if (product.Value.DailyLimit > 0 && reply.dailyCount >= product.Value.DailyLimit) return reply.Refused("purchase_limit_reached");
        if (productID == StoreAdProducts.AutoBatch && ActiveAutoBatchBonus(call) > 0)
        {
            (reply.autoBatchBonus, reply.autoBatchUntil) = (state.autoBatchBonus, state.autoBatchUntil);
            return reply.Refused("auto_batch_active");
        }

        if (product.Value.Pack is { } pack && StoreCatalog.Remaining(pack, state, call.Now) is 0) return reply.Refused("already_purchased");
        if (product.Value.Pack?.Row is { giftPackType: GfitPackType.linkagePack } linked
            && SupplyLineFunctions.CheckPaidStage(call, linked.des) is { } stage)
            return reply.Refused(stage);
        if (StoreAdProducts.DungeonNumber(productID) is { } dungeon && !DungeonSnapshot.IsUnlocked(call, dungeon))
            return reply.Refused("condition_not_met");
        if (product.Value.DungeonKey is { } key && call.Account.Items.Count(key) > 0) return reply.Refused("dungeon_keys_available");

        var granted = Grant(call, productID, product.Value);
        var count = state.CountOf(AdKey(productID));
        count.Add(1, call.Today, ServerDay.WeekNumber(call.Now));
        reply.dailyCount = count.Today(call.Today);
        reply.success = reply.granted = true;
        reply.item = [.. granted.Select(reward => $"{reward.ItemID}|{reward.Count}")];
        reply.itemBalances = [.. granted.Select(reward => reward.ItemID).Distinct()
            .Select(item => new ItemBalance { itemID = item, count = call.Account.Items.Count(item) })];
        (reply.autoBatchBonus, reply.autoBatchUntil) = (state.autoBatchBonus, state.autoBatchUntil);
        if (product.Value.DungeonKey is not null) reply.dungeon = Json.ToTree(DungeonSnapshot.Of(call, new DungeonOutcome()));
        return reply;
    }

    /// <summary>Sets the reply's count to the product's purchases today, and the day that it is of.</summary>
    private static AdGiftReply DayOf(Call call, AdGiftReply reply)
    {
        var count = call.Section<StoreState>().bought.GetValueOrDefault(AdKey(reply.productID));
        reply.dailyCount = count?.Today(call.Today) ?? 0;
        reply.day = Math.Max(count?.day ?? 0, call.Today);
        return reply;
    }

    private static List<PackReward> Grant(Call call, string productID, (int DailyLimit, StoreCatalog.Pack? Pack, int? DungeonKey) product)
    {
        var state = call.Section<StoreState>();
        List<PackReward> granted = productID switch
        {
            StoreAdProducts.Diamond => [new PackReward(ItemIds.Diamond, StoreAdProducts.DiamondCount)],
            StoreAdProducts.AutoBatch => [],
            _ when product.DungeonKey is { } key => [new PackReward(key, DungeonRules.DailyKeys)],
            _ => [.. product.Pack?.Rewards ?? []],
        };
        foreach (var reward in granted) call.Account.Items.Add(reward.ItemID, reward.Count);
        if (productID == StoreAdProducts.AutoBatch)
            (state.autoBatchBonus, state.autoBatchUntil) = (StoreAdProducts.AutoBatchBonusSize, call.NowSeconds + AutoBatchSeconds);
        if (product.Pack is { } pack)
        {
            state.CountOf(pack.Id).Add(1, call.Today, ServerDay.WeekNumber(call.Now), StoreCatalog.SpanDays(pack));
            if (pack.Row.giftPackType == GfitPackType.linkagePack) SupplyLineFunctions.CompletePaidStage(call, pack.Row.des);
        }

        return granted;
    }

    /// <summary>The daily limit of a product paid with ads, and the pack or dungeon key that it is; null for none.</summary>
    private static (int DailyLimit, StoreCatalog.Pack? Pack, int? DungeonKey)? Product(Call call, string productID)
    {
        if (productID is StoreAdProducts.Diamond or StoreAdProducts.AutoBatch) return (StoreAdProducts.VideoProductDailyLimit, null, null);
        if (StoreAdProducts.DungeonNumber(productID) is { } dungeon) return (1, null, DungeonRules.KeyItemOf(dungeon));

        var pack = StoreCatalog.Of(call).FindPack(productID);
        return pack?.Row switch
        {
            null => null,
            { giftPackType: GfitPackType.dayPack, _refreshNeedDay: 1, des: "hammer_popup" } => (3, pack, null),
            { giftPackType: GfitPackType.dayPack, _refreshNeedDay: 1, des: var offer } when StoreAdProducts.IsSmallMallOffer(offer) =>
                (2, pack, null),
            { giftPackType: GfitPackType.linkagePack, _refreshNeedDay: 3 } => (0, pack, null),
            { giftPackType: GfitPackType.firstPayPack } => (0, pack, null),
            _ => null,
        };
    }

    private static string AdKey(string productID) => "ad:" + productID;

    public sealed class AdGiftReply
    {
        public bool success;
        public string error = "";
        public string operationId = "";
        public string productID = "";
        public int dailyCount;

        /// <summary>
        /// The server day that the count is of; none in a receipt kept before it was noted. A resend answered after midnight
        /// repeats the day before's count, which the new day's limit does not share.
        /// </summary>
        public int day;
        public bool granted;
        public string[] item = [];
        public ItemBalance[] itemBalances = [];
        public int autoBatchBonus;
        public long autoBatchUntil;

        /// <summary>The dungeons as their replies carry them, after keys were bought.</summary>
        public JsonNode? dungeon;

        public AdGiftReply Refused(string code)
        {
            error = code;
            return this;
        }
    }

    public sealed class ItemBalance
    {
        public int itemID;
        public int count;
    }
}
