using System.Text;

namespace Emberway.Engine.Text;

/// <summary>
/// Where a line may end: after spaces and hyphens, and between ideographs. Korean keeps its words whole, and a no-break space
/// holds the words on its two sides together, such as a name and its figure. A word joiner, which takes no room, holds
/// together the two letters on its sides, such as the ideographs of one word.
/// </summary>
public static class LineBreaks
{
    private const string NeverFirst = ",.!?:;)]}%，。、！？：；）】》」』”’…％·～";
    private const string NeverLast = "([{（【《「『“‘";

    public const char NoBreakSpace = '\u00A0';

    public const char WordJoiner = '\u2060';

    public static bool IsSpace(int codePoint) => codePoint is ' ' or '\u3000';

    public static bool AllowedBetween(int before, int after)
    {
        if (IsSpace(after) || before is NoBreakSpace or WordJoiner || after is NoBreakSpace or WordJoiner) return false;
        if (IsSpace(before)) return true;
        if (IsAmong(after, NeverFirst) || IsAmong(before, NeverLast)) return false;
        return IsIdeographic(before) || IsIdeographic(after) || (before == '-' && after is >= 'A' and <= 'z');
    }

    /// <summary>
    /// The text with a word joiner wherever a line could end between two of its letters but at its spaces: a name whose
    /// ideographs would otherwise part, left whole on the line below rather than split over two.
    /// </summary>
    public static string KeepTogether(string text)
    {
        var held = new StringBuilder(text.Length * 2);
        int before = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (before >= 0 && !IsSpace(before) && AllowedBetween(before, rune.Value)) held.Append(WordJoiner);
            held.Append(rune.ToString());
            before = rune.Value;
        }

        return held.ToString();
    }

    private static bool IsAmong(int codePoint, string characters) =>
        codePoint <= char.MaxValue && characters.Contains((char)codePoint);

    private static bool IsIdeographic(int codePoint) =>
        codePoint is (>= 0x2E80 and <= 0x312F) or (>= 0x3190 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);
}
