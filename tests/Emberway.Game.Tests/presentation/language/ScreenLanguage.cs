using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Presentation.Language;

using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Game.Arena.Page;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Assets;
using Emberway.Testing.Scenario;

/// <summary>What is wrong with the texts on the screen for a player of one language.</summary>
public static class ScreenLanguage
{
    private const string Han = @"\p{IsCJKUnifiedIdeographs}", Hangul = @"\p{IsHangulSyllables}", Word = "[A-Za-z]{3}";

    /// <summary>
    /// Each label that is shown in another script or font, holds a bare term or placeholder, or leaves its rectangle.
    /// The language picker offers each language under its own name, and the arena's rivals go by the nicknames that they
    /// chose, on its page, its ladder and their profiles, so those are left out.
    /// </summary>
    /// <param name="seen">Which labels count, when not all of them do.</param>
    public static List<string> Faults(string language, Func<Label, bool>? seen = null)
    {
        string foreign = language switch
        {
            Localization.English => $@"{Han}|{Hangul}|\bL_\w+|\{{\d\}}",
            Localization.Korean => $@"{Han}|{Word}|\{{\d\}}",
            _ => $@"{Hangul}|{Word}|\{{\d\}}",
        };
        BundleManager.TryGetLanguageFontNames(language, out _, out string? medium, out string? plain);
        return [.. Scenes.FindAll<Label>()
            .Where(label => Widgets.IsShown(label.Node) && label.Node.Parent!.Parent?.Name != "languages" && !IsNickname(label))
            .Where(label => seen?.Invoke(label) != false)
            .Where(label => Regex.IsMatch(Shown(label.Text), foreign) || label.Overflows
                || (label.Font?.Name != medium && label.Font?.Name != plain))
            .Select(label => $"{label.Node.Path}: \"{label.Text}\" in {label.Font?.Name}{(label.Overflows ? ", overflowing" : "")}")];
    }

    /// <summary>The text as read, without its tags, and without "MAX", the mark of a level at its top in every language.</summary>
    private static string Shown(string text) => Regex.Replace(Regex.Replace(text, "<.+?>", ""), @"\bMAX\b", "");

    private static bool IsNickname(Label label) => label.Node.Name switch
    {
        "tx_opponentName" => true,
        "tx_name" => label.Node.GetAbove<UI_Arena>() is not null || label.Node.GetAbove<UI_ArenaRanking>() is not null,
        "tx_roleName" => label.Node.GetAbove<UI_AttributeInfo>() is not null,
        _ => false,
    };
}
