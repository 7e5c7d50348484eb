/*
 * Turns the body of the group service's answer into a code, a number and a message, and the number
 * into a group letter. TryParseAbServerResponse first reads the text as one JSON object; if that
 * fails, regular expressions pick the three fields out of the unchanged text. A true return says
 * only that something was read, so callers test the code with IsAbSuccessCode before they pass the
 * number to ConvertAbDataToGroup.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;

/// <summary>Reads the A/B service's answer, forgiving doubled quotes, odd keys and text around the JSON.</summary>
internal static class AbServerReply
{
    /// <summary>
    /// Marks a code that is absent or unreadable. It must stay outside what IsAbSuccessCode
    /// accepts, so that an object without a code parses but counts as an error.
    /// </summary>
    private const int NoCode = -999;

    public static bool IsAbSuccessCode(int code) => code is 200 or 0;

    /// <param name="roll">Uniform from 0 to 1; it decides where the assignment allows several groups.</param>
    public static string ConvertAbDataToGroup(int data, float roll)
    {
        string groups = data switch { 1 => "ABD", 3 => "B", 4 => "D", 5 => "AB", 6 => "AD", 7 => "BD", _ => "A" };
        // Each letter has an equal share: data 1 with roll 0.5 gives index 1 of "ABD", so "B". A
        // roll of exactly 1 gives index 3, which the cap brings back to 2.
        return groups[Math.Min((int)(roll * groups.Length), groups.Length - 1)].ToString();
    }

    public static bool TryParseAbServerResponse(string json, out int code, out int data, out string? msg)
    {
        if (Json.TryParse(NormalizeAbJson(json)) is JsonObject reply)
        {
            code = TryToInt(TryGetDictValue(reply, "code"), NoCode);
            data = TryToInt(TryGetDictValue(reply, "data"), 0);
            msg = TryGetDictValue(reply, "msg")?.Text();
            return true;
        }

        code = TryExtractAbInt(json, "code", NoCode);
        data = TryExtractAbInt(json, "data", 0);
        msg = TryExtractAbString(json, "msg");
        return code != NoCode || data != 0 || !string.IsNullOrEmpty(msg);
    }

    /// <summary>
    /// An empty value is halved too: "msg":"" becomes "msg":" and is no longer JSON. Such a reply
    /// goes on to the regular expressions, which read the original text and accept one or two
    /// quotes.
    /// </summary>
    private static string NormalizeAbJson(string json) => json.Replace("\"\"", "\"");

    private static JsonNode? TryGetDictValue(JsonObject table, string key) =>
        table[key] ?? table.FirstOrDefault(entry => entry.Key.Trim().Equals(key, StringComparison.OrdinalIgnoreCase)).Value;

    private static int TryToInt(JsonNode? value, int fallback) => value?.GetValueKind() switch
    {
        JsonValueKind.Number => unchecked((int)value.ToLong((long)value.ToDouble())),
        JsonValueKind.True => 1,
        JsonValueKind.False => 0,
        _ => value.ToInt(fallback),
    };

    private static int TryExtractAbInt(string text, string name, int fallback) =>
        int.TryParse(Extract(text, name, @"(-?\d+)"), CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static string? TryExtractAbString(string text, string name) => Extract(text, name, "\"\"?([^\"]*)\"");

    private static string? Extract(string text, string name, string valuePattern) =>
        Regex.Match(text, $"\"{name}\"\"?\\s*:\\s*{valuePattern}") is { Success: true } match ? match.Groups[1].Value : null;
}
