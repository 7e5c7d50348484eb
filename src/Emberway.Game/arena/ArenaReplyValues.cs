using System.Globalization;

namespace Emberway.Game.Arena;

using Emberway.Core.Json;

/// <summary>
/// How every arena reply member is read: a missing member, a null or a value of the wrong form gives the caller's
/// fallback, so that 2.5 or "abc" never pass for a whole number.
/// </summary>
internal static class ArenaReplyValues
{
    public static string ReadString(JsonObject? table, string key, string fallback = "") =>
        table?[key] is { } value ? value.Text() : fallback;

    public static int ReadInt(JsonObject? table, string key, int fallback) =>
        int.TryParse(table?[key].Text(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    public static long ReadLong(JsonObject? table, string key, long fallback) =>
        long.TryParse(table?[key].Text(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) ? value : fallback;

    /// <summary>A finite number: "Infinity" and "NaN", which parse, would pass for an attack or a life that no fight can use.</summary>
    public static double ReadDouble(JsonObject? table, string key, double fallback) =>
        double.TryParse(table?[key].Text(), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? value
            : fallback;

    public static bool ReadBool(JsonObject? table, string key, bool fallback) => table?[key].Text().ToLowerInvariant() switch
    {
        "1" or "true" => true,
        "0" or "false" => false,
        _ => fallback,
    };

    /// <summary>An object as it stands, or one sent as JSON text; null when there is none or the text does not parse.</summary>
    public static JsonObject? ReadTable(JsonNode? value) => value switch
    {
        null => null,
        JsonObject table => table,
        _ when value.Text() == "0" => [],
        _ => Json.TryParse(value.Text()) switch
        {
            JsonObject parsed => parsed,
            null => null,
            _ => [],
        },
    };

    public static JsonObject? ReadTable(JsonObject? table, string key) => table is null ? null : ReadTable(table[key]);

    /// <summary>Exactly <paramref name="count"/> finite numbers, negatives read as 0; null for anything else.</summary>
    public static double[]? ReadDoubleArray(JsonObject? table, string key, int count)
    {
        if (table?[key] is not JsonArray array || array.Count != count) return null;
        var values = new double[count];
        for (int i = 0; i < count; i++)
        {
            if (!double.TryParse(array[i].Text(), NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
                return null;
            values[i] = Math.Max(0, value);
        }
        return values;
    }
}
