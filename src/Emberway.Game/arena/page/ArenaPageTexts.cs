namespace Emberway.Game.Arena.Page;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Engine.Text;
using Emberway.Game.Session.Client;

/// <summary>How the arena's screens write their texts: a label is touched only when its text changes.</summary>
internal static class ArenaPageTexts
{
    public static void Set(Label? label, string text)
    {
        if (label.IsAlive() && label.Text != text) label.Text = text;
    }

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The player's own name on the arena's screens: the one the player chose, else what the ladder calls the player's place.
    /// Until a name is chosen the login holds the account's id as the user name, and an id is no name to show.
    /// </summary>
    public static string OwnName()
    {
        string? chosen = PlayFabManager.userName;
        return string.IsNullOrWhiteSpace(chosen) || string.Equals(chosen, PlayFabManager.playfabID, StringComparison.Ordinal)
            ? UI_Arena.PlayerDisplayName()
            : chosen;
    }

    public static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);
}
