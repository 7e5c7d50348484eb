using System.Globalization;

namespace Emberway.Rules.Data.Csv;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>
/// Finds the picture or table that a cell names. Null leaves the field empty; an exception rejects the file, and its
/// message is reported with the cell's line.
/// </summary>
public delegate Asset? AssetResolver(Type type, string reference);

/// <summary>The text form of one field of a table.</summary>
internal static class TableCells
{
    private const char ListSeparator = '|';

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>What a blank cell stands for. Texts and lists are empty, never null.</summary>
    public static object? Blank(Type type) =>
        type == typeof(string) ? ""
        : type.IsArray ? Array.CreateInstanceFromArrayType(type, 0)
        : type.IsValueType ? Activator.CreateInstance(type)
        : null;

    public static object? Parse(string text, Type type, AssetResolver resolve)
    {
        if (text.Length == 0) return Blank(type);
        if (type == typeof(string)) return text;
        if (type.IsAssignableTo(typeof(Asset))) return resolve(type, text);
        if (type.IsArray) return ParseList(text, type, resolve);
        return ParseScalar(text, type) ?? throw new FormatException($"'{text}' is no {type.Name}");
    }

    /// <summary>Refuses a text that is neither blank nor a whole number.</summary>
    public static void CheckInteger(string text)
    {
        if (text.Length > 0 && ParseNumber<int>(text, NumberStyles.Integer) is null)
            throw new FormatException($"'{text}' is no {nameof(Int32)}");
    }

    public static string Format(object? value) => value switch
    {
        null => "",
        bool flag => flag ? "true" : "false",
        Asset asset => asset.Name,
        Array list => string.Join(ListSeparator, list.Cast<object>().Select(Format)),
        _ => Convert.ToString(value, Invariant) ?? "",
    };

    // A blank item would read as zero or empty, so "1||2" or a "|" left at the end is taken for the mistake it is.
    private static Array ParseList(string text, Type type, AssetResolver resolve)
    {
        var items = text.Split(ListSeparator, StringSplitOptions.TrimEntries);
        var list = Array.CreateInstanceFromArrayType(type, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Length == 0) throw new FormatException($"'{text}' has a blank item");
            list.SetValue(Parse(items[i], type.GetElementType()!, resolve), i);
        }
        return list;
    }

    private static object? ParseScalar(string text, Type type)
    {
        // The parser would take "gold, randomBox" for the two combined, which is a kind of its own, or none.
        if (type.IsEnum)
            return !text.Contains(',') && Enum.TryParse(type, text, out var member) && Enum.IsDefined(type, member) ? member : null;
        if (type == typeof(Color)) return Color.TryParse(text, out var colour) ? colour : null;
        if (type == typeof(bool)) return text is "0" or "1" ? text == "1" : bool.TryParse(text, out var flag) ? flag : null;
        if (type == typeof(int)) return ParseNumber<int>(text, NumberStyles.Integer);
        if (type == typeof(long)) return ParseNumber<long>(text, NumberStyles.Integer);
        if (type == typeof(float)) return ParseNumber<float>(text, NumberStyles.Float);
        return type == typeof(double) ? ParseNumber<double>(text, NumberStyles.Float) : null;
    }

    // A number too large for a float reads as infinity, and "NaN" and "Infinity" read as themselves; none is a value
    // that a table means, so they are refused as an integer too large is.
    private static object? ParseNumber<T>(string text, NumberStyles style) where T : struct, INumber<T> =>
        T.TryParse(text, style, Invariant, out var number) && T.IsFinite(number) ? number : null;
}
