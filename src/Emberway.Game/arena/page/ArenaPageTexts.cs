namespace Emberway.Game.Arena.Page;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Engine.Text;

/// <summary>How the arena's screens write their texts: a label is touched only when its text changes.</summary>
internal static class ArenaPageTexts
{
    public static void Set(Label? label, string text)
    {
        if (label.IsAlive() && label.Text != text) label.Text = text;
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
