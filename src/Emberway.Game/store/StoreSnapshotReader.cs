using System.Globalization;

namespace Emberway.Game.Store;

using Emberway.Core.Json;

/// <summary>The required parts of a "GetStoreData" reply, checked whole before any of it is applied.</summary>
public sealed record StoreSnapshotReply(
    JsonObject Table,
    string LastTime,
    Dictionary<int, float> RandomLines,
    Dictionary<int, int> DiamondLimits,
    Dictionary<int, int> SeasonLimits,
    Dictionary<string, Dictionary<int, int>> PackLimits,
    JsonArray GiftPacks,
    JsonArray Packs,
    int PassRewardSchemaVersion);

/// <summary>A store snapshot that must not be applied. Its message says which field failed.</summary>
public sealed class StoreSnapshotException(string message) : Exception(message);

public static class StoreSnapshotReader
{
    /// <exception cref="StoreSnapshotException">With the field that is missing or malformed.</exception>
    public static StoreSnapshotReply Read(JsonObject? table)
    {
        if (table is null) throw new StoreSnapshotException("GetStoreData must return an object.");
        if (table.ContainsKey("success") && !table["success"].IsTrue())
            throw new StoreSnapshotException("GetStoreData rejected: " + table["error"].Text());

        if (table["lastTime"] is not { } lastTime || !lastTime.IsText() || string.IsNullOrWhiteSpace(lastTime.Text()))
            throw new StoreSnapshotException("GetStoreData missing/invalid field: lastTime.");

        var random = new Dictionary<int, float>();
        foreach (var (key, value) in Require<JsonObject>(table, "randomStoreItem"))
        {
            // Read at the precision that it is kept in: a number too large for it would be kept as infinite.
            if (!TryReadLine(key, out int line) || !float.TryParse(value.Text(), NumberStyles.Float,
                    CultureInfo.InvariantCulture, out float share) || !float.IsFinite(share) || !random.TryAdd(line, share))
                throw new StoreSnapshotException("GetStoreData invalid row: randomStoreItem.");
        }

        var diamond = ReadLimits(table, "limitDiamondStoreItem");
        var season = ReadLimits(table, "limitSeasonStoreItem");
        var packLimits = new Dictionary<string, Dictionary<int, int>>(StringComparer.Ordinal);
        foreach (var (key, _) in Require<JsonObject>(table, "limitPackStoreItem"))
        {
            if (string.IsNullOrEmpty(key)) throw new StoreSnapshotException("GetStoreData invalid key: limitPackStoreItem.");
            packLimits[key] = ReadLimits(table["limitPackStoreItem"]!.AsObject(), key);
        }

        var giftPacks = Require<JsonArray>(table, "DataStoreGiftPack");
        var packs = Require<JsonArray>(table, "DataPack");
        int.TryParse(table["passRewardSchemaVersion"].Text(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version);
        return new StoreSnapshotReply(
            table, lastTime.Text().Replace('/', '-'), random, diamond, season, packLimits, giftPacks, packs, version);
    }

    /// <summary>One object of remaining counts by row. A count may be of any sign; a row is a whole number, 0 or more.</summary>
    public static Dictionary<int, int> ReadLimits(JsonObject table, string field)
    {
        var limits = new Dictionary<int, int>();
        foreach (var (key, value) in Require<JsonObject>(table, field))
        {
            if (!TryReadLine(key, out int line)
                || !int.TryParse(value.Text(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int remaining)
                || !limits.TryAdd(line, remaining))
                throw new StoreSnapshotException($"GetStoreData invalid limit row: {field}.");
        }

        return limits;
    }

    private static T Require<T>(JsonObject table, string field) where T : JsonNode =>
        table[field] as T ?? throw new StoreSnapshotException($"GetStoreData missing/invalid field: {field}.");

    private static bool TryReadLine(string key, out int line) =>
        int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out line) && line >= 0;
}
