using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Game.Presentation.Language;

// Each language's two fonts lie in a bundle of their own. A prepared set holds one retain on it.
public sealed partial class BundleManager : ILocalizedAssetProvider
{
    public const string LanguageFontBundlePrefix = "pack_font_";

    private const string MediumFontPrefix = "Font_Medium_";
    private const string NoOutlineFontPrefix = "Font_NoOutLine_";
    private const double FontPatienceSeconds = 45;

    private static readonly string[] LanguageFontSuffixes = ["CN", "CNTW", "KO", "VN"];

    private readonly Dictionary<string, LanguageFonts> dic_languageFonts = [];
    private LanguageFonts? activeLanguageFonts;
    private bool b_preparingLanguageFonts;

    public bool HasLanguageFonts => activeLanguageFonts is not null;

    /// <summary>Font bundles always ship with the game.</summary>
    public bool RequiresLanguageFontDownload => false;

    /// <summary>False for a language that has no fonts.</summary>
    public static bool TryGetLanguageFontNames(string? language,
        [NotNullWhen(true)] out string? bundleName, [NotNullWhen(true)] out string? mediumName,
        [NotNullWhen(true)] out string? noOutlineName)
    {
        string? suffix = language switch
        {
            Localization.SimplifiedChinese or Localization.English => "CN",
            Localization.TraditionalChinese => "CNTW",
            Localization.Korean => "KO",
            _ => null,
        };
        (bundleName, mediumName, noOutlineName) = (null, null, null);
        if (suffix is null) return false;

        bundleName = LanguageFontBundlePrefix + suffix.ToLowerInvariant();
        (mediumName, noOutlineName) = (MediumFontPrefix + suffix, NoOutlineFontPrefix + suffix);
        return true;
    }

    /// <summary>False for a name that is no language font's.</summary>
    public static bool TryGetLocalizedFontStyle(string? fontName, out UI_LocalizedFont.Style style)
    {
        string name = Path.GetFileNameWithoutExtension(fontName ?? "");
        bool Has(string prefix) =>
            LanguageFontSuffixes.Any(suffix => name.Equals(prefix + suffix, StringComparison.OrdinalIgnoreCase));

        style = Has(NoOutlineFontPrefix) ? UI_LocalizedFont.Style.NoOutline : UI_LocalizedFont.Style.Medium;
        return style == UI_LocalizedFont.Style.NoOutline || Has(MediumFontPrefix);
    }

    public bool HasPreparedLanguageFonts(string? language) => PreparedFontsOf(language) is not null;

    public Font? GetLanguageFont(UI_LocalizedFont.Style style) =>
        style == UI_LocalizedFont.Style.NoOutline ? activeLanguageFonts?.noOutline : activeLanguageFonts?.medium;

    /// <summary>
    /// Loads the language's fonts without making them active. The completion runs exactly once, whatever happens.
    /// </summary>
    /// <param name="isStillWanted">Asked between the steps; false gives the preparation up.</param>
    public IEnumerator<Wait> PrepareLanguageFontsIE(string? language, Action<bool> completion, Func<bool>? isStillWanted = null)
    {
        bool prepared = false;
        try
        {
            yield return Wait.Catching(LoadLanguageFontsIE(language, outcome => prepared = outcome, isStillWanted),
                e => Log.Warning($"[LanguageFonts] Preparation failed: {language}, {e.Message}"));
        }
        finally
        {
            completion(prepared);
        }
    }

    /// <summary>
    /// Shows every localized text in the language's fonts. False, and nothing changes, when they are not prepared.
    /// </summary>
    public bool ActivateLanguageFonts(string? language)
    {
        if (PreparedFontsOf(language) is not { } fonts) return false;
        activeLanguageFonts = fonts;
        RegisterLanguageFontLookup();
        LocalizedAssets.ClearCache();
        UI_LocalizedFont.RefreshLoadedBindings();
        return true;
    }

    public void RegisterLanguageFontLookup() => LocalizedAssets.AddProvider(this);

    /// <summary>The active font of that name; nothing else is served.</summary>
    public Asset? LoadFromBundle(string path, Type assetType) =>
        assetType == typeof(Font) && TryGetLocalizedFontStyle(path, out var style) && GetLanguageFont(style) is { } font
        && font.Name.Equals(Path.GetFileNameWithoutExtension(path), StringComparison.OrdinalIgnoreCase)
            ? font
            : null;

    public void ReleaseUnusedLanguageFonts()
    {
        foreach (var fonts in dic_languageFonts.Values.Where(fonts => fonts != activeLanguageFonts).ToArray())
        {
            dic_languageFonts.Remove(fonts.bundleName);
            ReleaseLanguageFontBundle(fonts.bundleName);
        }
    }

    private IEnumerator<Wait> LoadLanguageFontsIE(string? language, Action<bool> completion, Func<bool>? isStillWanted)
    {
        bool IsWanted() => isStillWanted?.Invoke() ?? true;

        bool prepared = false;
        string? owned = null;
        try
        {
            if (!TryGetLanguageFontNames(language, out string? bundleName, out string? mediumName, out string? noOutlineName))
                yield break;

            yield return Wait.Until(() => !b_preparingLanguageFonts || !IsWanted(), FontPatienceSeconds);
            if (b_preparingLanguageFonts || !IsWanted()) yield break;

            if (!dic_languageFonts.ContainsKey(bundleName))
            {
                (b_preparingLanguageFonts, owned) = (true, bundleName);
                RetainBundle(bundleName);
                yield return Wait.For(ReadLanguageFontsIE(bundleName, mediumName, noOutlineName, IsWanted));
            }
            prepared = dic_languageFonts.ContainsKey(bundleName);
        }
        finally
        {
            if (owned is not null) b_preparingLanguageFonts = false;
            if (owned is not null && !dic_languageFonts.ContainsKey(owned)) ReleaseLanguageFontBundle(owned);
            completion(prepared);
        }
    }

    private IEnumerator<Wait> ReadLanguageFontsIE(string bundleName, string mediumName, string noOutlineName, Func<bool> isWanted)
    {
        if (Cached(bundleName) is null)
        {
            if (!isWanted()) yield break;
            yield return Wait.For(RefreshDownloadedFontsIE(bundleName));
            yield return Wait.For(LoadBundleFileAsyncIE(bundleName));
        }
        if (Cached(bundleName) is null)
        {
            Log.Warning(
                $"[LanguageFonts] Font bundle file did not load: {bundleName}. Check preceding file read/decryption errors.");
            yield break;
        }

        Font? medium = null, noOutline = null;
        yield return Wait.For(LoadAssetIE<Font>(bundleName, mediumName, font => medium = font));
        yield return Wait.For(LoadAssetIE<Font>(bundleName, noOutlineName, font => noOutline = font));
        if (medium is not null && noOutline is not null && isWanted())
        {
            dic_languageFonts[bundleName] = new LanguageFonts(bundleName, medium, noOutline);
            yield break;
        }

        // A font carries its own look, so its material is there exactly when it is.
        Log.Warning($"[LanguageFonts] Incomplete or cancelled font preparation: {bundleName}, medium={medium is not null}, "
            + $"noOutline={noOutline is not null}, mediumMaterial={medium is not null}, "
            + $"noOutlineMaterial={noOutline is not null}");
    }

    /// <summary>
    /// In the mini-game edition, a font bundle that the download manifest publishes by itself is fetched again before it is
    /// read when the update list names it or the copy on disk fails its size and digest, as a feature's bundle is. Fonts that
    /// come in a zip package are there since launch, and the legacy edition's updated copy is found by the file's path.
    /// </summary>
    private IEnumerator<Wait> RefreshDownloadedFontsIE(string bundleName)
    {
        if (!b_miniWebGLMode || GetStandalonePackage(bundleName) is not { } package) yield break;
        bool damaged = !CheckStandalonePackageIntegrity(GetMiniGameDownloadPath(), package);
        if (!damaged && !IsStandalonePackageNeedUpdate(bundleName)) yield break;
        yield return Wait.For(DownloadStandaloneAssetBundle(
            bundleName, b_showWait: false, FeatureDownloadSeconds, action_onCompleted: null, damaged, package.hash));
    }

    private LanguageFonts? PreparedFontsOf(string? language) =>
        TryGetLanguageFontNames(language, out string? bundleName, out _, out _)
            ? dic_languageFonts.GetValueOrDefault(bundleName)
            : null;

    private void ReleaseLanguageFontBundle(string bundleName) => ReleaseAndUnload(bundleName);

    private void DropLanguageFonts()
    {
        LocalizedAssets.RemoveProvider(this);
        activeLanguageFonts = null;
        ReleaseUnusedLanguageFonts();
    }

    private sealed record LanguageFonts(string bundleName, Font medium, Font noOutline);
}
