using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Presentation.Language;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>Turns terms into text, and chooses the language when the login scene starts.</summary>
[RunOrder(-100)]
public sealed partial class LG : Component
{
    /// <summary>The key of the player's chosen language in the save file.</summary>
    public const string LanguageKey = "Language_VoRoro";

    public static bool b_setLanguageOver { get; private set; }

    /// <summary>The term's text in the current language; the term itself when there is none.</summary>
    public static string St(string? term) => Localization.Find(term) ?? term ?? "";

    /// <summary>The term's text; the fallback term's when the first has none, or only blanks.</summary>
    public static string StOr(string term, string fallbackTerm) =>
        Localization.Find(term) is { } text && !string.IsNullOrWhiteSpace(text) && text != term ? text : St(fallbackTerm);

    /// <summary>The term's text, with the values in place of "[f1]", "[f2]" and so on.</summary>
    public static string Fill(string term, params ReadOnlySpan<object?> values)
    {
        string text = St(term);
        for (int i = 0; i < values.Length; i++) text = UIManager.ReplacePlaceholder(text, i + 1, values[i]);
        return text;
    }

    /// <summary>
    /// The term filled with a count as "[f1]": for a count of one its singular form, the term with "_one" after it,
    /// where the tables have one ("1 day left" beside "[f1] days left").
    /// </summary>
    public static string FillCount(string term, long count) =>
        Fill(count == 1 && Localization.Find(term + SingularSuffix) is not null ? term + SingularSuffix : term, count);

    private const string SingularSuffix = "_one";

    /// <summary>
    /// A name with the term's note after it, "Sea Treasure (all cleared)": a space between them, but none before a note
    /// that opens with a full-width mark, as the Chinese brackets do, which carry their own gap.
    /// </summary>
    public static string WithNote(string name, string term)
    {
        string note = St(term);
        return note.Length == 0 ? name : name + (IsFullWidth(note[0]) ? "" : " ") + note;
    }

    /// <summary>The punctuation of the ideographic scripts and the full-width forms of the Latin letters and marks.</summary>
    private static bool IsFullWidth(char c) => c is >= '\u3000' and <= '\u303F' or >= '\uFF01' and <= '\uFF60';

    /// <summary>The language if it has fonts, and otherwise English.</summary>
    public static string GetAvailableLanguage(string? language) => HasFonts(language) ? language : Localization.English;

    /// <summary>Changes nothing for a language that lacks fonts or texts.</summary>
    public static void SetLanguage(string? language)
    {
        if (HasFonts(language) && Localization.Knows(language)) Localization.Language = PlayFabManager.language = language;
    }

    /// <summary>Saves and switches to a language whose fonts are prepared. On false, nothing has changed.</summary>
    public static bool TryCommitPreparedLanguage(string language, Action<string>? save)
    {
        if (BundleManager.me.OrNull() is not { } bundles || !bundles.HasPreparedLanguageFonts(language)) return false;
        if (!Localization.Knows(language) || save is null) return false;
        try
        {
            save(language);
        }
        catch (Exception e)
        {
            Log.Warning("[LanguageFonts] Language preference could not be saved: " + e.Message);
            return false;
        }

        bundles.ActivateLanguageFonts(language);
        SetLanguage(language);
        Localization.Refresh();
        return true;
    }

    /// <summary>The plain font of the current language, in the common bundle.</summary>
    public static string GetNomalFontName() => PlayFabManager.language switch
    {
        Localization.TraditionalChinese => "Font_Normal_CNTW",
        Localization.Korean => "Font_Normal_KO",
        _ => "Font_Normal_CN",
    };

    /// <summary>The device's language, as far as the game tells languages apart.</summary>
    public static SystemLanguage GetLanguage() => Device.Language switch
    {
        "zh" when Device.Info.Locale.Contains("Hans") => SystemLanguage.ChineseSimplified,
        "zh" when Device.Info.Locale.Contains("Hant") || Device.Region is "TW" or "HK" or "MO" =>
            SystemLanguage.ChineseTraditional,
        "zh" => SystemLanguage.ChineseSimplified,
        "en" => SystemLanguage.English,
        "ko" => SystemLanguage.Korean,
        "vi" => SystemLanguage.Vietnamese,
        _ => SystemLanguage.Unknown,
    };

    protected override void OnCreate()
    {
        string saved = SaveFile.Load(LanguageKey, "");
        SetLanguage(GetAvailableLanguage(string.IsNullOrEmpty(saved) ? LanguageOfDevice() : saved));
        b_setLanguageOver = true;
    }

    private static string LanguageOfDevice()
    {
        var device = GetLanguage();
        Log.Info("本地设备语言是：" + device);
        return device switch
        {
            SystemLanguage.ChineseSimplified => Localization.SimplifiedChinese,
            SystemLanguage.ChineseTraditional => Localization.TraditionalChinese,
            SystemLanguage.Korean => Localization.Korean,
            SystemLanguage.Vietnamese => "Vietnam",
            _ => Localization.English,
        };
    }

    private static bool HasFonts([NotNullWhen(true)] string? language) =>
        BundleManager.TryGetLanguageFontNames(language, out _, out _, out _);

    [StartupHook]
    private static void ResetStatics() => b_setLanguageOver = false;
}
