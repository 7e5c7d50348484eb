using System.Text.RegularExpressions;

namespace Emberway.Backend.Frame;

using Emberway.Core.Json;

/// <summary>
/// A function's parameters by their exact names. A value of the wrong form, or a missing one without a fallback, ends
/// the function with a script error. Numbers and booleans may arrive as texts.
/// </summary>
public sealed partial class Arguments(JsonObject? values)
{
    public const int LongestId = 128;

    public bool Has(string name) => values.Get(name) is not null;

    /// <summary>All the parameters as they came, by which a resent operation is told from another under the same id.</summary>
    public string Payload => values?.ToJsonString() ?? "";

    public string Text(string name, string? fallback = null) => values.Get(name) switch
    {
        null when fallback is not null => fallback,
        JsonValue value => value.Text(),
        _ => throw ScriptException.BadParameter(name),
    };

    /// <summary>A text that is fit to be stored as a key, such as an operation id: not blank, and short.</summary>
    public string Id(string name) =>
        Text(name) is { Length: <= LongestId } id && !string.IsNullOrWhiteSpace(id)
            ? id
            : throw ScriptException.BadParameter(name);

    public int Int(string name, int? fallback = null) => values.Get(name).TryInt(out int value) ? value : Missing(name, fallback);

    public long Long(string name, long? fallback = null) =>
        values.Get(name).TryLong(out long value) ? value : Missing(name, fallback);

    public bool Bool(string name, bool? fallback = null) => values.Get(name).Text().ToLowerInvariant() switch
    {
        "1" or "true" => true,
        "0" or "false" => false,
        _ => Missing(name, fallback),
    };

    /// <summary>A record sent as JSON text or as a nested value; one with a key twice is refused, as a body with one is.</summary>
    public T Record<T>(string name) =>
        Json.TryReadSent(values.Get(name).Text(), out T? record) ? record : throw ScriptException.BadParameter(name);

    /// <summary>
    /// The texts of a list sent as <c>['a','b']</c>, as a JSON array of plain values, or as such an array's text.
    /// </summary>
    public IReadOnlyList<string> List(string name)
    {
        JsonNode? value = values.Get(name);
        if (value.IsText() && QuotedList().Match(value.Text()) is { Success: true } match)
            return [.. match.Groups["item"].Captures.Select(item => item.Value)];
        if (value.ToArrayNode() is { } array && array.All(item => item is JsonValue))
            return [.. array.Select(item => item.Text())];
        throw ScriptException.BadParameter(name);
    }

    private T Missing<T>(string name, T? fallback) where T : struct =>
        fallback is { } value && !Has(name) ? value : throw ScriptException.BadParameter(name);

    [GeneratedRegex(@"\A\[('(?<item>[^']*)'(,'(?<item>[^']*)')*)?\]\z")]
    private static partial Regex QuotedList();
}
