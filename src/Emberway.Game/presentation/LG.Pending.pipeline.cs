/*
 * Falls back to English for a language without font names, and sets the language in both places
 * that hold it.
 */
namespace Emberway.Game;

// TODO(presentation): choosing the language.
public partial class LG
{
    public static string GetAvailableLanguage(string? language) =>
        BundleManager.TryGetLanguageFontNames(language, out _, out _, out _) ? language! : Localization.English;

    public static void SetLanguage(string language) => PlayFabManager.language = Localization.Language = language;
}
