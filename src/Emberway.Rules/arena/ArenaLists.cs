/*
 * Splits a table cell at its bars, trims each element and hands it to a parser for integers,
 * doubles or names. The public list methods differ only in the element parser they pass to the
 * shared TryParse.
 */
namespace Emberway.Rules.Arena;

using System.Globalization;

/// <summary>The bar-separated lists of the arena tables, read strictly: a blank text or element fails the list.</summary>
internal static class ArenaLists
{
    public static bool TryParseInts(string? text, out int[] values) => TryParse(text, TryParseInt, out values);

    public static bool TryParseDoubles(string? text, out double[] values) => TryParse(text, TryParseDouble, out values);

    public static bool TryParseNames(string? text, out string[] values) =>
        TryParse(text, (string element, out string value) => (value = element).Length > 0, out values);

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The invariant culture keeps "1.05" the same number on any machine. "NaN" also parses, so
    /// range checks are left to the caller.
    /// </summary>
    public static bool TryParseDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private delegate bool ElementParser<T>(string element, out T value);

    /// <summary>
    /// Results go to values only once every element has parsed, so "4|3|x" gives an empty array,
    /// not the first two numbers.
    /// </summary>
    private static bool TryParse<T>(string? text, ElementParser<T> parse, out T[] values)
    {
        values = [];
        if (string.IsNullOrWhiteSpace(text)) return false;
        string[] elements = text.Split('|');
        var parsed = new T[elements.Length];
        for (int i = 0; i < elements.Length; i++)
        {
            string element = elements[i].Trim();
            if (element.Length == 0 || !parse(element, out parsed[i])) return false;
        }
        values = parsed;
        return true;
    }
}
