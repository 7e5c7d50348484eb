using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store.FirstPay;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>
/// The gift packs that the server offers this player, read from the store snapshot on the first query after it changed.
/// One bad row makes the whole catalog refuse, with "L_mall_invalid_product", until the next snapshot.
/// </summary>
public static partial class StoreGiftPackCatalog
{
    public const string InvalidProduct = "L_mall_invalid_product";
    public const string SyncFailed = "L_mall_sync_failed";

    /// <param name="StoreItemLine">The row's position in the snapshot: the store line that the server is sent.</param>
    /// <param name="PackLine">The row of its rewards in the snapshot's reward list.</param>
    public sealed record Entry(
        int StoreItemLine, string Name, string PlayFabID, int PackLine, int NeedItem, int NeedCount, int BuyLimit,
        int RefreshNeedDay, GfitPackType GiftPackType, IReadOnlyList<Reward> Rewards);

    public readonly record struct Reward(int ItemID, int Count);

    private static readonly Dictionary<string, Entry> dic_playFabID_entry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Entry?> dic_mallOfferID_entry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Entry?> dic_supplyStageID_entry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reportedMallOffers = new(StringComparer.Ordinal);
    private static JsonArray? cachedGiftPacks, cachedPacks;
    private static string? cachedPlayerID;
    private static string cacheError = "";

    private static PlatformCach? previewPlatform;
    private static string previewPlayerID = "";
    private static SaveManager? previewSave;
    private static int previewStoreSession = -1;

    /// <summary>Raised when anything that the store's pages show may have changed.</summary>
    public static event Action? Changed;

    /// <summary>Grows whenever the player, the game state or the store session changes.</summary>
    public static int PreviewGeneration { get; private set; }

    /// <summary>The edition takes rewarded ads in place of money.</summary>
    public static bool IsADGame => (previewPlatform ?? SDKManager.PlatformConfig) is { b_PurchaseCloseToADGame: true };

    /// <summary>
    /// The channel sells nothing for money and pays with no videos in its place: no offer that costs money is shown, since
    /// none of them could be paid.
    /// </summary>
    public static bool PurchasesClosed =>
        (previewPlatform ?? SDKManager.PlatformConfig) is { b_closePurchase: true, b_PurchaseCloseToADGame: false };

    /// <summary>The edition takes money: it is neither paid with videos nor closed to purchases.</summary>
    public static bool SellsForMoney => !IsADGame && !PurchasesClosed;

    public static IEnumerable<Entry> Entries => EnsureCache() == "" ? dic_playFabID_entry.Values : [];

    public static void SetPreviewPlatform(PlatformCach? platform) => previewPlatform = platform;

    public static void NotifyChanged() => Changed?.Invoke();

    /// <summary>
    /// The term that names a product to the player, as its offer or popup is titled; the store's own name for a product
    /// without a title of its own. A pack's row name is an id, never shown.
    /// </summary>
    public static string TitleTerm(string productID)
    {
        string name = productID.StartsWith("pack_", StringComparison.Ordinal) ? productID["pack_".Length..] : productID;
        return name switch
        {
            _ when name.StartsWith("mall_", StringComparison.Ordinal) => "L_mall_offer_" + name["mall_".Length..],
            _ when name.StartsWith("vip_card_", StringComparison.Ordinal) => "L_mall_vip_" + name["vip_card_".Length..],
            _ when name.StartsWith("firstpay", StringComparison.Ordinal) => FirstPayStageTerm(productID),
            _ when name.StartsWith("piggy_", StringComparison.Ordinal) => "L_piggy_title",
            _ when name.StartsWith("chapter_", StringComparison.Ordinal) => "L_mall_" + name,
            _ when name.StartsWith("supply_", StringComparison.Ordinal) => "L_supply_title",
            // Only the premium tier of the pass is sold: it goes by the name that the pass's own button gives it.
            _ when name.StartsWith("seasonpass", StringComparison.Ordinal) => "L_pass_buy_high",
            _ when name.StartsWith("training_", StringComparison.Ordinal) =>
                name.EndsWith("_1", StringComparison.Ordinal) ? "L_training_gift_small" : "L_training_gift_large",
            "coin_blessing" => "L_blessing_title",
            // The hammer popup's title says what is wrong ("Out of Hammers"); the sheet names what is bought.
            "hammer_popup" => "L_hammer_offer_pack",
            _ => "L_mall",
        };
    }

    /// <summary>A first purchase is named by its own stage, as its pack heads it ("Second offer"); the feature's name else.</summary>
    private static string FirstPayStageTerm(string productID) =>
        FirstPayDataCatalog.TryGet(out var rows, out _)
        && rows.FirstOrDefault(row => row.storePlayFabID == productID) is { headlineLeftTerm: { Length: > 0 } term }
            ? term
            : "L_firstpay_title";

    public static bool TryGet(string? productID, [NotNullWhen(true)] out Entry? entry, out string error)
    {
        entry = null;
        if (string.IsNullOrWhiteSpace(productID)) return Fail(InvalidProduct, out error);
        if (EnsureCache() is { Length: > 0 } failure) return Fail(failure, out error);
        return dic_playFabID_entry.TryGetValue(productID, out entry) ? Succeed(out error) : Fail(InvalidProduct, out error);
    }

    public static bool TryGet(int storeItemLine, [NotNullWhen(true)] out Entry? entry, out string error)
    {
        entry = null;
        var rows = SaveManager.me.OrNull()?.ArrDataStoreGiftPack;
        if (rows is null || storeItemLine < 0 || storeItemLine >= rows.Count
            || rows[storeItemLine] is not JsonObject row || !TryReadString(row, "playfabID", out string id)
            || !TryGet(id, out entry, out _) || entry.StoreItemLine != storeItemLine)
        {
            entry = null;
            return Fail(InvalidProduct, out error);
        }

        return Succeed(out error);
    }

    public static bool TryGetMallOffer(string? offerID, [NotNullWhen(true)] out Entry? entry, out string error)
    {
        entry = null;
        if (EnsureCache() is { Length: > 0 } failure) return Fail(failure, out error);
        if (offerID is not null && dic_mallOfferID_entry.GetValueOrDefault(offerID) is { } found)
        {
            entry = found;
            return Succeed(out error);
        }

        if (reportedMallOffers.Add(offerID ?? ""))
            Log.Warning("[StoreGiftPackCatalog] Mall offer mapping missing or ambiguous. DataMallDailyOffer.offerID=" + offerID
                + "; expected one daily DataStoreGiftPack row with matching des and a valid playfabID.");
        return Fail(InvalidProduct, out error);
    }

    public static bool TryGetSupplyStage(string? stageID, [NotNullWhen(true)] out Entry? entry, out string error)
    {
        entry = null;
        if (EnsureCache() is { Length: > 0 } failure) return Fail(failure, out error);
        entry = stageID is null ? null : dic_supplyStageID_entry.GetValueOrDefault(stageID);
        return entry is null ? Fail(InvalidProduct, out error) : Succeed(out error);
    }

    public static bool TryGetUniqueByType(GfitPackType type, [NotNullWhen(true)] out Entry? entry, out string error)
    {
        entry = null;
        if (EnsureCache() is { Length: > 0 } failure) return Fail(failure, out error);
        var matches = dic_playFabID_entry.Values.Where(candidate => candidate.GiftPackType == type).Take(2).ToList();
        if (matches is not [var only]) return Fail(InvalidProduct, out error);
        entry = only;
        return Succeed(out error);
    }

    /// <summary>Rebuilds now.</summary>
    public static bool TryValidate(out string error)
    {
        Invalidate();
        error = EnsureCache();
        return error == "";
    }

    /// <summary>The next query reads the snapshot anew.</summary>
    public static void Invalidate()
    {
        (cachedGiftPacks, cachedPacks, cachedPlayerID, cacheError) = (null, null, null, "");
        ClearMaps();
    }

    /// <summary>A coin blessing grants a state on the server rather than items.</summary>
    public static bool IsEntitlementOnly(Entry? entry) => entry?.GiftPackType == GfitPackType.coinBlessingPack;

    /// <summary>Notices a new player, game state or store session. Run every frame.</summary>
    public static void RefreshPreviewMode()
    {
        var (save, player) = (SaveManager.me.OrNull(), PlayFabManager.playfabID);
        int session = PlayFabManager.me.OrNull()?.storePurchaseSession ?? -1;
        if (save == previewSave && player == previewPlayerID && session == previewStoreSession) return;

        (previewSave, previewPlayerID, previewStoreSession) = (save, player, session);
        PreviewGeneration++;
        NotifyChanged();
    }

    /// <returns>Empty when the catalog is valid, else the error term.</returns>
    private static string EnsureCache()
    {
        if (SaveManager.me.OrNull() is not { } save) return SyncFailed;
        var (giftPacks, packs, player) = (save.ArrDataStoreGiftPack, save.ArrDataPack, PlayFabManager.playfabID);

        // Before the first snapshot the lists are only the empty ones that the game state starts with. That is no store
        // without packs but one not yet known, for which a purchase asks the snapshot again rather than call it not on sale.
        if (!save.storeDataGetOver && giftPacks.Count == 0 && packs.Count == 0) return SyncFailed;
        if (giftPacks == cachedGiftPacks && packs == cachedPacks && player == cachedPlayerID) return cacheError;

        (cachedGiftPacks, cachedPacks, cachedPlayerID, cacheError) = (giftPacks, packs, player, "");
        ClearMaps();
        for (int i = 0; i < giftPacks.Count; i++)
        {
            if (ReadRow(giftPacks[i], i, packs) is { Length: > 0 } problem)
            {
                Log.Error("[StoreGiftPackCatalog] " + problem);
                ClearMaps();
                return cacheError = InvalidProduct;
            }
        }

        return "";
    }

    /// <returns>What is wrong with the row, or empty once its entry is added.</returns>
    private static string ReadRow(JsonNode? node, int i, JsonArray packs)
    {
        if (node is not JsonObject row || !TryReadString(row, "playfabID", out string id) || string.IsNullOrWhiteSpace(id))
            return $"DataStoreGiftPack row {i} has no playFabID.";
        if (dic_playFabID_entry.ContainsKey(id)) return "DataStoreGiftPack has duplicate playFabID: " + id;

        string p = $"DataStoreGiftPack row {i} (playfabID={id})";
        if (!TryReadInt(row, "_line", out int line))
            return $"{p} has an invalid _line: {Raw(row, "_line")}. Expected a zero-based DataPack index.";
        if (line < 0 || line >= packs.Count)
            return $"{p} references DataPack[_line={line}], but DataPack.Count={packs.Count}. The gift row exists; its reward "
                + "row is missing. Export and sync the matching DataPack table.";
        if (!TryReadInt(row, "_needItem", out int needItem) || !TryReadInt(row, "_needCount", out int needCount)
            || !TryReadInt(row, "_buyLimit", out int buyLimit) || !TryReadInt(row, "_refreshNeedDay", out int refreshDay)
            || !TryReadInt(row, "giftPackType", out int typeValue) || needItem != StoreItems.Money || needCount <= 0)
            return $"{p} has invalid purchase fields: _needItem={Raw(row, "_needItem")}, _needCount={Raw(row, "_needCount")}, "
                + $"_buyLimit={Raw(row, "_buyLimit")}, _refreshNeedDay={Raw(row, "_refreshNeedDay")}, "
                + $"giftPackType={Raw(row, "giftPackType")}.";
        if (packs[line] is not JsonObject pack || !TryReadString(pack, "id", out string rewardText))
            return $"{p} references DataPack[{line}] with a missing reward id field.";

        var type = (GfitPackType)typeValue;
        if (!PackRewards.TryParse(rewardText, type, out var rewards))
            return $"{p} references DataPack[{line}] with invalid rewards: {rewardText}.";

        TryReadString(row, "name", out string name);
        var entry = new Entry(i, name, id, line, needItem, needCount, buyLimit, refreshDay, type,
            rewards.ConvertAll(reward => new Reward(reward.ItemID, reward.Count)));
        dic_playFabID_entry[id] = entry;
        TryReadString(row, "des", out string des);
        if (type == GfitPackType.dayPack && refreshDay == 1 && !string.IsNullOrWhiteSpace(des)) Map(dic_mallOfferID_entry, des, entry);
        if (type == GfitPackType.linkagePack && refreshDay == 3 && !string.IsNullOrWhiteSpace(des))
            Map(dic_supplyStageID_entry, des, entry);
        return "";
    }

    /// <summary>A second row with the same id makes the mapping ambiguous for good.</summary>
    private static void Map(Dictionary<string, Entry?> map, string key, Entry entry) =>
        map[key] = map.ContainsKey(key) ? null : entry;

    private static void ClearMaps()
    {
        dic_playFabID_entry.Clear();
        dic_mallOfferID_entry.Clear();
        dic_supplyStageID_entry.Clear();
        reportedMallOffers.Clear();
    }

    private static bool TryReadString(JsonObject row, string key, out string value)
    {
        value = row[key] is { } node ? node.Text() : "";
        return row[key] is not null;
    }

    private static bool TryReadInt(JsonObject row, string key, out int value)
    {
        value = 0;
        return row[key] is { } node
            && int.TryParse(node.Text(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    private static string Raw(JsonObject row, string key) => row[key].Text();

    private static bool Succeed(out string error)
    {
        error = "";
        return true;
    }

    private static bool Fail(string term, out string error)
    {
        error = term;
        return false;
    }

    [StartupHook]
    private static void ResetPreviewState()
    {
        ResetMallSchedule();
        Invalidate();
        (previewPlatform, previewSave, previewPlayerID, previewStoreSession) = (null, null, "", -1);
        PreviewGeneration++;
        Changed = null;
    }
}
