namespace Emberway.Game.Session.Login;

using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;

/// <summary>Opens the user agreement and the privacy policy in the desktop's browser, from the account screens' links.</summary>
public sealed class UI_TiaoKuan : Component
{
    public const string AgreementSetting = "pages.agreement";
    public const string PrivacySetting = "pages.privacy";

    public static string AgreementUrl => Page(AgreementSetting, "/xieyi/");

    public static string PrivacyUrl => Page(PrivacySetting, "/yinsi/");

    public void GoTiaoKuan() => Shell.OpenUrl(AgreementUrl);

    public void GoYinSi() => Shell.OpenUrl(PrivacyUrl);

    /// <summary>The page named by the build's setting; by default the game server's own, in the player's language.</summary>
    private static string Page(string setting, string path) => App.Host.BuildSettings.GetValueOrDefault(setting)
        ?? $"{App.Host.ServerUrl}{path}?lang={PageLanguage}";

    /// <summary>The game's web pages name a language by a short code of their own, and show English for any other.</summary>
    internal static string PageLanguage => Localization.Language switch
    {
        Localization.SimplifiedChinese => "cn",
        Localization.TraditionalChinese => "tw",
        Localization.Korean => "ko",
        _ => "en",
    };
}
