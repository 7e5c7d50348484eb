using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;

/// <summary>
/// How the members of a function's reply table are read: a missing member, a null or a number that does not parse gives
/// the caller's fallback, and so do "NaN" and the infinities; a float past its range is the largest of its sign; a flag that is there is set by "1" or "true" in any case alone.
/// </summary>
public static class ReplyFields
{
    public static string ReadString(JsonObject? table, string key, string fallback) =>
        table?[key] is { } value ? value.Text() : fallback;

    public static int ReadInt(JsonObject? table, string key, int fallback) =>
        int.TryParse(ReadString(table, key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    public static long ReadLong(JsonObject? table, string key, long fallback) =>
        long.TryParse(ReadString(table, key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : fallback;

    /// <inheritdoc cref="JsonTree.ToFloat"/>
    public static float ReadFloat(JsonObject? table, string key, float fallback) => table?[key].ToFloat(fallback) ?? fallback;

    public static bool ReadBool(JsonObject? table, string key, bool fallback) =>
        table is null || !table.ContainsKey(key) ? fallback : ReadString(table, key, "") is var text
            && (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase));
}
