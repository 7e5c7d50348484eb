using System.Globalization;

namespace Emberway.Rules.Lobby;

/// <summary>A place on the mainline, written "chapter-stage".</summary>
public readonly record struct MainlineNode(int Chapter, int Stage)
{
    /// <summary>Reads "chapter-stage", both plain digits and above 0. Blanks around either are allowed.</summary>
    public static bool TryParse(string? text, out MainlineNode node)
    {
        node = default;
        if (text?.Split('-') is not [var first, var second]) return false;
        if (!TryParsePart(first, out int chapter) || !TryParsePart(second, out int stage)) return false;
        node = new MainlineNode(chapter, stage);
        return true;
    }

    /// <summary>True when this node is <paramref name="required"/> or lies beyond it.</summary>
    public bool HasReached(MainlineNode required) =>
        Chapter > required.Chapter || (Chapter == required.Chapter && Stage >= required.Stage);

    public override string ToString() => $"{Chapter}-{Stage}";

    private static bool TryParsePart(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;
}
