namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>
/// The server's store, built once from its tables. A bad gift pack stops the whole store rather than selling a wrong row,
/// as the game's catalog refuses such a snapshot whole.
/// </summary>
internal sealed class StoreCatalog
{
    public sealed record Pack(int Line, StoreGiftPackDataClass Row, IReadOnlyList<PackReward> Rewards)
    {
        public string Id => Row.playfabID;

        public string LimitType => StoreLimits.GetLimitType(Row.giftPackType);
    }

    private StoreCatalog(GameTables tables)
    {
        var packs = tables.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)?.Table.Rows ?? [];
        Rewards = tables.Find<PackDataClassObject>(StoreTableNames.Pack)?.Table.Rows ?? [];
        Money = tables.Find<StoreItemDataClassObject>(TableNames.StoreMoney)?.Table.Rows ?? [];
        Diamond = tables.Find<StoreItemDataClassObject>(TableNames.StoreDiamond)?.Table.Rows ?? [];
        Random = tables.Find<StoreItemDataClassObject>(TableNames.Store)?.Table.Rows ?? [];
        PricePoints = tables.Find<PricePointDataClassObject>(StoreTableNames.PricePoint)?.Table.Rows ?? [];
        VipCards = tables.Find<StoreItemDataClassObject>(StoreTableNames.VipCard)?.Table.Rows ?? [];
        Error = Build(packs);
    }

    public List<Pack> Packs { get; } = [];
    public IReadOnlyList<PackDataClass> Rewards { get; }
    public IReadOnlyList<StoreItemDataClass> Money { get; }
    public IReadOnlyList<StoreItemDataClass> Diamond { get; }
    public IReadOnlyList<StoreItemDataClass> Random { get; }
    public IReadOnlyList<PricePointDataClass> PricePoints { get; }

    /// <summary>The VIP cards; a card's row is its line.</summary>
    public IReadOnlyList<StoreItemDataClass> VipCards { get; }

    /// <summary>Why the gift packs cannot be sold; empty when they can.</summary>
    public string Error { get; }

    public static StoreCatalog Of(Call call) => call.Tables.Derived(tables => new StoreCatalog(tables));

    public Pack? FindPack(string id) => Error == "" ? Packs.Find(pack => pack.Id == id) : null;

    /// <summary>The row of a diamond pack bought with money, or -1.</summary>
    public int MoneyLine(string productID)
    {
        for (int line = 0; line < Money.Count; line++)
            if (Money[line].playfabID == productID) return line;
        return -1;
    }

    /// <summary>The row of a VIP card, or -1.</summary>
    public int VipLine(string productID)
    {
        for (int line = 0; line < VipCards.Count; line++)
            if (VipCards[line].playfabID == productID) return line;
        return -1;
    }

    public Pack? PackAt(int line) => Error == "" && line >= 0 && line < Packs.Count ? Packs[line] : null;

    /// <summary>How many more of it may be bought now; null for no limit.</summary>
    public static int? Remaining(Pack pack, StoreState state, DateTime now) =>
        Remaining(pack, state.bought.GetValueOrDefault(pack.Id), now);

    /// <summary>How many more of it may be bought now, after <paramref name="count"/>; null for no limit.</summary>
    public static int? Remaining(Pack pack, PurchaseCount? count, DateTime now)
    {
        int limit = pack.Row._buyLimit;
        if (limit <= 0) return null;

        int used = count is null ? 0 : pack.LimitType switch
        {
            StoreLimits.Day => count.Today(ServerDay.Number(now)),
            StoreLimits.Week => count.ThisWeek(ServerDay.WeekNumber(now)),
            // The supply line's stages come back each day; a piggy bank is bought once.
            _ when pack.Row.giftPackType == GfitPackType.linkagePack && pack.Row._refreshNeedDay != 0 => count.Today(ServerDay.Number(now)),
            _ when SpanDays(pack) is > 0 and int days => count.InSpan(ServerDay.Number(now) / days),
            _ => count.total,
        };
        return Math.Clamp(limit - used, 0, limit);
    }

    /// <summary>
    /// The days after which a pack otherwise sold once is sold again, counted from 1970 at UTC+8: the skill training's paid
    /// gifts come back with each of its three-day cycles. 0 for a pack that never comes back.
    /// </summary>
    public static int SpanDays(Pack? pack) =>
        pack is { LimitType: StoreLimits.Once, Row._refreshNeedDay: > 0 and var days } ? days : 0;

    private string Build(IReadOnlyList<StoreGiftPackDataClass> rows)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int line = 0; line < rows.Count; line++)
        {
            var row = rows[line];
            string name = $"{StoreTableNames.GiftPack} row {line} ({row.playfabID})";
            if (string.IsNullOrWhiteSpace(row.playfabID) || !seen.Add(row.playfabID))
                return $"{name} has no playfabID, or another row has it too";
            if (row._line < 0 || row._line >= Rewards.Count)
                return $"{name} names reward row {row._line} of {Rewards.Count}";
            if (row._needItem != StoreItems.Money || row._needCount <= 0)
                return $"{name} is not sold for money";
            if (!GooglePurchaseCatalog.TryGetProduct(row.playfabID, out var product)
                || !PricePoints.Any(point => point.hkd == row._needCount && point.usdCents == product.UsdCents))
                return $"{name} has no product at the price point of {row._needCount} HKD";
            if (!PackRewards.TryParse(Rewards[row._line].id, row.giftPackType, out var rewards))
                return $"{name} has rewards that do not read: {Rewards[row._line].id}";
            Packs.Add(new Pack(line, row, rewards));
        }

        return "";
    }
}
