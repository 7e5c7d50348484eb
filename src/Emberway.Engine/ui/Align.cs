namespace Emberway.Engine.UI;

/// <summary>Where something sits in a larger rectangle.</summary>
public enum Align : byte { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

internal static class AlignExtensions
{
    /// <summary>The share of the spare room that lies to the left and above.</summary>
    public static Vector2 Share(this Align align) => new((int)align % 3 / 2f, (int)align / 3 / 2f);
}
