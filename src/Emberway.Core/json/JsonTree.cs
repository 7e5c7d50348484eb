using System.Globalization;
using System.Text.Json;

namespace Emberway.Core.Json;

/// <summary>
/// Lenient readers for untyped JSON. All of them take null and any kind of node, and none throws, so they chain:
/// <c>reply.Get("state").Get("level").ToInt()</c>. Scalars are read through their text form. Tables keep their order.
/// </summary>
public static class JsonTree
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The text form: a text itself, "true" or "false", a whole number as plain digits, a table or list as its JSON,
    /// and "" for null.
    /// </summary>
    public static string Text(this JsonNode? node) => node?.GetValueKind() switch
    {
        null or JsonValueKind.Null => "",
        JsonValueKind.String => node.ToString(),
        JsonValueKind.Number => NumberText(node.ToJsonString()),
        _ => Json.Write(node),
    };

    /// <summary>The node as a table, also when it is a text that holds one; otherwise null.</summary>
    public static JsonObject? ToTable(this JsonNode? node) => Unwrap(node) as JsonObject;

    /// <summary>The node as a list, also when it is a text that holds one; otherwise null.</summary>
    public static JsonArray? ToArrayNode(this JsonNode? node) => Unwrap(node) as JsonArray;

    /// <summary>The value under a key, or null if there is none or the node is no table.</summary>
    public static JsonNode? Get(this JsonNode? node, string key) => (node as JsonObject)?[key];

    /// <summary>The element at an index, or null if there is none or the node is no list.</summary>
    public static JsonNode? At(this JsonNode? node, int index) =>
        node is JsonArray list && index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>Whether the node is a table with that key, even if its value is null.</summary>
    public static bool Has(this JsonNode? node, string key) => node is JsonObject table && table.ContainsKey(key);

    /// <summary>The elements of a list; none for anything else.</summary>
    public static IEnumerable<JsonNode?> Items(this JsonNode? node) => node as JsonArray ?? Enumerable.Empty<JsonNode?>();

    /// <summary>The entries of a table; none for anything else.</summary>
    public static IEnumerable<KeyValuePair<string, JsonNode?>> Entries(this JsonNode? node) =>
        node as JsonObject ?? Enumerable.Empty<KeyValuePair<string, JsonNode?>>();

    /// <summary>Refuses fractions and numbers out of range.</summary>
    public static bool TryInt(this JsonNode? node, out int value) =>
        int.TryParse(node.Text(), NumberStyles.Integer, Invariant, out value);

    /// <inheritdoc cref="TryInt"/>
    public static bool TryLong(this JsonNode? node, out long value) =>
        long.TryParse(node.Text(), NumberStyles.Integer, Invariant, out value);

    /// <summary>Refuses "NaN" and the infinities, which no JSON number is, and numbers past a double's range.</summary>
    public static bool TryDouble(this JsonNode? node, out double value) =>
        double.TryParse(node.Text(), NumberStyles.Float, Invariant, out value) && double.IsFinite(value);

    public static int ToInt(this JsonNode? node, int fallback = 0) => node.TryInt(out int value) ? value : fallback;

    public static long ToLong(this JsonNode? node, long fallback = 0) => node.TryLong(out long value) ? value : fallback;

    public static double ToDouble(this JsonNode? node, double fallback = 0) =>
        node.TryDouble(out double value) ? value : fallback;

    /// <summary>A number past a float's range is the largest float of its sign: it is still a number, only a large one.</summary>
    public static float ToFloat(this JsonNode? node, float fallback = 0) =>
        node.TryDouble(out double value) ? (float)Math.Clamp(value, float.MinValue, float.MaxValue) : fallback;

    /// <summary>"true" in any case and "1" are true, "false" and "0" are false.</summary>
    public static bool ToBool(this JsonNode? node, bool fallback = false) => node.Text().Trim() switch
    {
        "1" => true,
        "0" => false,
        var text => bool.TryParse(text, out bool value) ? value : fallback,
    };

    /// <summary>True for the JSON boolean alone, not for a text or number that reads as true.</summary>
    public static bool IsTrue(this JsonNode? node) => node?.GetValueKind() == JsonValueKind.True;

    public static bool IsText(this JsonNode? node) => node?.GetValueKind() == JsonValueKind.String;

    private static JsonNode? Unwrap(JsonNode? node) => node.IsText() ? Json.TryParse(node.Text()) : node;

    private static string NumberText(string written)
    {
        if (written.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
            return written;

        double value = double.Parse(written, NumberStyles.Float, Invariant);
        if (!double.IsInteger(value) || Math.Abs(value) >= 1e19)
            return value.ToString("R", Invariant);
        // A double holds whole numbers exactly only up to 2^53, and rounds a fraction close to one onto it: the digits as
        // written tell whether the number is whole, and which one it is, as 9007199254740993.0 and 2.0000000000000001.
        if (decimal.TryParse(written, NumberStyles.Float, Invariant, out decimal exact))
            return (exact == decimal.Truncate(exact) ? decimal.Truncate(exact) : exact).ToString(Invariant);
        return value.ToString("F0", Invariant);
    }
}
