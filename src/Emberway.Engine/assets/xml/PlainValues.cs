using System.Globalization;
using System.Reflection;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>Reads the attribute values that refer to nothing: numbers, vectors, colours, choices, texts.</summary>
internal static class PlainValues
{
    /// <exception cref="FormatException">The text is no value of the type.</exception>
    public static object Parse(string text, Type type)
    {
        if (type == typeof(string)) return text.Replace("\\n", "\n");
        if (type.IsEnum) return ParseChoice(text, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ParsePrimitive(text, type);
        if (type == typeof(Color)) return Color.Parse(text);
        if (type == typeof(Rgba)) return (Rgba)Color.Parse(text);
        if (type == typeof(Vector2)) return new Vector2(Spread(Numbers(text, 1, 2), 2));
        if (type == typeof(Vector3)) return ToVector3(text, missingZ: 0);
        if (type == typeof(Vector4)) return new Vector4(Spread(Numbers(text, 1, 4), 4));
        if (type == typeof(Quaternion)) return Vectors.FromEuler(ToAngles(text));
        if (type == typeof(Margins) && Spread(Numbers(text, 1, 2, 4), 4) is var m) return new Margins(m[0], m[1], m[2], m[3]);
        if (type == typeof(Box) && Numbers(text, 4) is var b) return new Box(b[0], b[1], b[2], b[3]);

        var parse = type.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)])
            ?? throw new FormatException($"a {type.Name} cannot be written as an attribute; give it an element of its own");
        return parse.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [text], null)!;
    }

    /// <summary>Whether one value of the type is one word, so that a list of them needs no "|".</summary>
    public static bool IsOneWord(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(Color) || type == typeof(Rgba) || type.IsAssignableTo(typeof(Entity));

    public static string[] Words(string text) => text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Numbers, of which there must be one of the given counts. A "*" leaves its place open and reads as NaN.</summary>
    public static float[] OpenNumbers(string text, params int[] counts)
    {
        float[] numbers = [.. Words(text).Select(word => word == "*" ? float.NaN : (float)ParsePrimitive(word, typeof(float)))];
        return counts.Contains(numbers.Length)
            ? numbers
            : throw new FormatException($"'{text}' is not {string.Join(" or ", counts)} numbers");
    }

    public static float[] Numbers(string text, params int[] counts) =>
        text.Contains('*') ? throw new FormatException("'*' is no number") : OpenNumbers(text, counts);

    /// <summary>Repeats the numbers until there are enough: one margin for all sides, two for across and down.</summary>
    public static float[] Spread(float[] numbers, int count) =>
        [.. Enumerable.Range(0, count).Select(i => numbers[i % numbers.Length])];

    public static Vector3 ToVector3(string text, float missingZ) => Numbers(text, 1, 2, 3) switch
    {
        [var x, var y] => new Vector3(x, y, missingZ),
        var numbers => new Vector3(Spread(numbers, 3)),
    };

    /// <summary>Three angles in degrees, or the one about z.</summary>
    public static Vector3 ToAngles(string text) => Numbers(text, 1, 3) switch
    {
        [var z] => new Vector3(0, 0, z),
        var numbers => new Vector3(numbers),
    };

    private static object ParseChoice(string text, Type type) =>
        Enum.TryParse(type, string.Join(',', Words(text.Replace("-", "").Replace('|', ' '))), ignoreCase: true,
            out object? choice)
            ? text.StartsWith('-') ? Enum.Parse(type, text) : choice
            : throw new FormatException($"'{text}' is none of {string.Join(", ", Enum.GetNames(type))}");

    private static object ParsePrimitive(string text, Type type)
    {
        try
        {
            return text.Contains(',')
                ? throw new FormatException()
                : Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException($"'{text}' is no {type.Name}");
        }
    }
}
