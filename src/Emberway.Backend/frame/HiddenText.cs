using System.Globalization;
using System.Text;

namespace Emberway.Backend.Frame;

/// <summary>
/// Characters that no one sees in a text that a client chose: line breaks and other controls, invisible and
/// direction-changing marks, and halves of broken pairs. In a log line they would write lines of its own or make it read as
/// something else; in an address a domain's mapping drops some of them.
/// </summary>
internal static class HiddenText
{
    public static bool Is(char character) => char.GetUnicodeCategory(character) is UnicodeCategory.Control
        or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.Surrogate;

    /// <summary>
    /// Whether the text holds a hidden character. A whole pair is a letter beyond the first plane, as visible as any other,
    /// so only a broken one counts.
    /// </summary>
    public static bool In(string text)
    {
        for (int at = 0; at < text.Length; at++)
        {
            if (char.IsHighSurrogate(text[at]) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1])) at++;
            else if (Is(text[at])) return true;
        }
        return false;
    }

    /// <summary>The text with each hidden character, and each half of a broken pair, written as its "\uXXXX" escape.</summary>
    public static string Escaped(string text)
    {
        if (!In(text)) return text;
        var plain = new StringBuilder(text.Length + 16);
        for (int at = 0; at < text.Length; at++)
        {
            char character = text[at];
            if (char.IsHighSurrogate(character) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]))
                plain.Append(character).Append(text[++at]);
            else if (Is(character))
                plain.Append(CultureInfo.InvariantCulture, $"\\u{(int)character:X4}");
            else
                plain.Append(character);
        }
        return plain.ToString();
    }
}
