namespace Emberway.Engine.Text;

/// <summary>
/// Where a line may end: after spaces and hyphens, and between ideographs. Korean keeps its words whole, and a no-break space
/// holds the words on its two sides together, such as a name and its figure.
/// </summary>
internal static class LineBreaks
{
    private const string NeverFirst = ",.!?:;)]}%，。、！？：；）】》」』”’…％·～";
    private const string NeverLast = "([{（【《「『“‘";

    public const char NoBreakSpace = '\u00A0';

    public static bool IsSpace(int codePoint) => codePoint is ' ' or '\u3000';

    public static bool AllowedBetween(int before, int after)
    {
        if (IsSpace(after) || before == NoBreakSpace || after == NoBreakSpace) return false;
        if (IsSpace(before)) return true;
        if (IsAmong(after, NeverFirst) || IsAmong(before, NeverLast)) return false;
        return IsIdeographic(before) || IsIdeographic(after) || (before == '-' && after is >= 'A' and <= 'z');
    }

    private static bool IsAmong(int codePoint, string characters) =>
        codePoint <= char.MaxValue && characters.Contains((char)codePoint);

    private static bool IsIdeographic(int codePoint) =>
        codePoint is (>= 0x2E80 and <= 0x312F) or (>= 0x3190 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);
}
