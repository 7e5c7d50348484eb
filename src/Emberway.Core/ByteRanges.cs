using System.Globalization;

namespace Emberway.Core;

/// <summary>The one form of an HTTP "Range" header that the game sends and its servers answer.</summary>
public static class ByteRanges
{
    /// <summary>
    /// Reads "bytes=FIRST-" (LAST is then the largest number) or "bytes=FIRST-LAST" with LAST not below FIRST; any other
    /// text, including several ranges or a suffix range, is no range.
    /// </summary>
    public static bool TryParse(string text, out long first, out long last)
    {
        (first, last) = (0, long.MaxValue);
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || text[6..].Split('-') is not [var from, var to])
            return false;
        if (!long.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out first)) return false;
        return to.Length == 0 || long.TryParse(to, NumberStyles.None, CultureInfo.InvariantCulture, out last) && last >= first;
    }
}
