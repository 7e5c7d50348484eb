using System.Globalization;
using System.Text;

namespace Emberway.Engine.Text;

using Emberway.Core.Maths;

/// <summary>One character of a text with the style that its tags gave it.</summary>
/// <param name="Color">Null where the label's own colour holds.</param>
/// <param name="Scale">The size relative to the label's.</param>
public readonly record struct Letter(int CodePoint, Rgba? Color, float Scale);

/// <summary>
/// Reads <c>&lt;color=#RRGGBB&gt;</c>, its short form <c>&lt;#RRGGBB&gt;</c>, <c>&lt;size=85%&gt;</c>,
/// <c>&lt;size=30&gt;</c>, their closing tags and <c>&lt;br&gt;</c>. Anything else in angle brackets is ordinary text.
/// </summary>
public static class RichText
{
    private const int LongestTag = 24;
    private const float LargestScale = 4;

    /// <summary>Replaces the content of <paramref name="letters"/>.</summary>
    /// <param name="baseSize">The size that an absolute size tag is measured against.</param>
    public static void Parse(ReadOnlySpan<char> text, float baseSize, bool readTags, List<Letter> letters)
    {
        letters.Clear();
        var colors = new Nesting<Rgba?>(stackalloc Rgba?[8], null);
        var scales = new Nesting<float>(stackalloc float[8], 1);
        while (!text.IsEmpty)
        {
            int end = readTags && text[0] == '<' ? text[..Math.Min(text.Length, LongestTag)].IndexOf('>') : -1;
            if (end > 0 && Apply(text[1..end], baseSize, ref colors, ref scales, letters))
            {
                text = text[(end + 1)..];
                continue;
            }

            Rune.DecodeFromUtf16(text, out var rune, out int length);
            text = text[length..];
            if (rune.Value == '\r') continue;
            letters.Add(new Letter(rune.Value == '\t' ? ' ' : rune.Value, colors.Current, scales.Current));
        }
    }

    private static bool Apply(
        ReadOnlySpan<char> tag, float baseSize, ref Nesting<Rgba?> colors, ref Nesting<float> scales, List<Letter> letters)
    {
        if (tag is "br") letters.Add(new Letter('\n', null, scales.Current));
        else if (tag is "/color") colors.Close();
        else if (tag is "/size") scales.Close();
        else if (TryReadColor(tag, out var color)) colors.Open(color);
        else if (tag.StartsWith("size=") && TryReadScale(tag["size=".Length..], baseSize, out float scale)) scales.Open(scale);
        else return false;
        return true;
    }

    private static bool TryReadColor(ReadOnlySpan<char> tag, out Color color)
    {
        color = default;
        if (tag.StartsWith("color=")) tag = tag["color=".Length..].Trim('"');
        return tag.StartsWith('#') && Color.TryParse(tag, out color);
    }

    private static bool TryReadScale(ReadOnlySpan<char> value, float baseSize, out float scale)
    {
        var digits = value.TrimEnd('%');
        bool isNumber = float.TryParse(digits, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out scale);
        scale = MathF.Min(scale / (value.EndsWith('%') ? 100 : baseSize), LargestScale);
        return isNumber && scale > 0;
    }

    /// <summary>The open tags of one kind. Beyond its room, the innermost is replaced.</summary>
    private ref struct Nesting<T>(Span<T> open, T outside)
    {
        private readonly Span<T> open = open;
        private int depth;

        public readonly T Current => depth == 0 ? outside : open[depth - 1];

        public void Open(T value)
        {
            depth = Math.Min(depth + 1, open.Length);
            open[depth - 1] = value;
        }

        public void Close() => depth = Math.Max(depth - 1, 0);
    }
}
