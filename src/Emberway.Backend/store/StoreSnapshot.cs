using System.Security.Cryptography;
using System.Text;

namespace Emberway.Backend.Store;

using Emberway.Backend.Collections.Training;
using Emberway.Backend.Frame;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>"GetStoreData": all that the store sells this player, with what is left of each limited row.</summary>
internal static class StoreSnapshot
{
    public const int PassRewardSchemaVersion = 3;
    private const string SupplyGroup = "supply";
    private const int RandomLinesOnOffer = 6;

    [CloudFunction("GetStoreData", Housekeeping = true)]
    private static object GetStoreData(Call call)
    {
        var (catalog, state) = (StoreCatalog.Of(call), call.Section<StoreState>());
        DrawRandomStore(call, catalog, state);
        PlayerCountry.Learn(call, state);
        var schedule = MallSchedule.At(call.NowSeconds);
        return new Dictionary<string, object?>
        {
            ["success"] = true,
            ["storeDiagnostics"] = Diagnostics(catalog),
            ["lastTime"] = state.randomLastTime,
            ["randomStoreItem"] = state.randomLines,
            ["limitDiamondStoreItem"] = DiamondLimits(call, catalog, state),
            ["limitSeasonStoreItem"] = new Dictionary<string, int>(),
            ["limitPackStoreItem"] = PackLimits(call, catalog, state),
            ["DataStoreGiftPack"] = catalog.Packs.Select(pack => PackRow(pack.Row)),
            ["DataPack"] = catalog.Rewards.Select(row => new { row.id }),
            ["passRewardSchemaVersion"] = PassRewardSchemaVersion,
            ["highPassActive"] = HasHighPass(catalog, state),
            ["nowTime"] = ServerDay.TimeText(call.Now),
            ["countryCode"] = state.country,
            ["vipCardData"] = state.vipCards.Where(card => VipCardFunctions.IsRunning(card.Value, call.Now))
                .ToDictionary(card => card.Key.ToString(), card => new { card.Value.endDate, card.Value.lastGetDay }),
            ["DataStoreVIPCard"] = catalog.VipCards.Select(VipCardRow),
            ["supplyLineData"] = new { serverNow = call.NowSeconds },
            ["trainingActivity"] = TrainingFunctions.Snapshot(call),
            ["mallSchedule"] = new
            {
                version = MallSchedule.Version, day = schedule.Day, weekday = schedule.Weekday, serverNow = schedule.ServerNow,
                nextResetAt = schedule.NextResetAt,
            },
        };
    }

    /// <summary>The groups of remaining counts. A supply stage counts by the day, in a group of its own.</summary>
    public static Dictionary<string, Dictionary<string, int>> PackLimits(Call call, StoreCatalog catalog, StoreState state)
    {
        var groups = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal)
        {
            [StoreLimits.Once] = [], [StoreLimits.Day] = [], [StoreLimits.Week] = [], [StoreLimits.RolePack] = [],
            [SupplyGroup] = [],
        };
        foreach (var pack in catalog.Error == "" ? catalog.Packs : [])
        {
            if (StoreCatalog.Remaining(pack, state, call.Now) is not { } remaining) continue;
            string group = pack.Row.giftPackType == GfitPackType.linkagePack ? SupplyGroup : pack.LimitType;
            groups[group][pack.Line.ToString()] = remaining;
        }

        return groups;
    }

    private static Dictionary<string, int> DiamondLimits(Call call, StoreCatalog catalog, StoreState state)
    {
        var limits = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int line = 0; line < catalog.Diamond.Count; line++)
        {
            var row = catalog.Diamond[line];
            if (row._buyLimit <= 0) continue;
            limits[line.ToString()] = Math.Clamp(row._buyLimit - state.BoughtToday(row.playfabID, call.Today), 0, row._buyLimit);
        }

        return limits;
    }

    private static object PackRow(StoreGiftPackDataClass row) => new
    {
        row.playfabID, row.name, row._line, row._needItem, row._needCount, row._buyLimit, row._refreshNeedDay,
        giftPackType = (int)row.giftPackType, row.des, row.linkageID, row._prop, row._needUserLv,
    };

    private static object VipCardRow(StoreItemDataClass row) => new
    {
        row.playfabID, row.name, row._line, row._count, quality = (int)row.quality, row._needItem, row._needCount,
        giftPackType = (int)row.giftPackType, row._buyLimit, row._refreshNeedDay, row.linkageID, row.des,
    };

    private static object[] Diagnostics(StoreCatalog catalog) => catalog.Error == ""
        ? []
        : [new { code = "invalid_row", table = StoreTableNames.GiftPack, rowIndex = -1, field = "", message = catalog.Error }];

    private static bool HasHighPass(StoreCatalog catalog, StoreState state) =>
        catalog.Error == "" && catalog.Packs.Any(pack =>
            pack.Row.giftPackType == GfitPackType.passHighPack && state.bought.GetValueOrDefault(pack.Id)?.total > 0);

    /// <summary>
    /// Each UTC+8 day offers its own rows of the random store. They follow from the player and the day alone, so that asking
    /// for the store draws nothing from the chance that forges and rolls use. Only a later day draws them: the game's own
    /// server reads the computer's clock, and one set back a day and forward again must not undo the day's paid refreshes.
    /// </summary>
    private static void DrawRandomStore(Call call, StoreCatalog catalog, StoreState state)
    {
        if (call.Today > state.randomDay) Redraw(call, catalog, state, 0);
    }

    /// <summary>Draws the random store's rows anew; each refresh of a day draws other rows.</summary>
    public static void Redraw(Call call, StoreCatalog catalog, StoreState state, int refresh)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{call.Account.Id}:{call.Today}:{refresh}"));
        var chance = new Random(BitConverter.ToInt32(hash));
        state.randomLines.Clear();
        foreach (int line in Enumerable.Range(0, catalog.Random.Count).OrderBy(_ => chance.Next()).Take(RandomLinesOnOffer))
            state.randomLines[line] = catalog.Random[line]._prop;
        (state.randomDay, state.randomLastTime) = (Math.Max(state.randomDay, call.Today), ServerDay.TimeText(refresh == 0 ? ServerDay.Start(call.Now) : call.Now));
    }
}
