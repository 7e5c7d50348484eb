namespace Emberway.Game.Assets.Legacy;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Assets;
using Emberway.Game.Platform;

/// <summary>
/// Chooses, by the player's country, the download base of the version-file downloader and a backup, and knows the link to
/// the game's store page, and where the mini-game edition downloads from. The four endpoints are build settings; by default they are hosts of the game server's own
/// download server, which serves all four from one folder.
/// </summary>
public static class MyGmaeServerPath
{
    /// <summary>The folder of static files that the backend serves: the download manifest, its packages and bundles.</summary>
    public const string DownloadsPath = "/downloads";

    public const string SoutheastAsiaSetting = "downloads.southeastAsia";
    public const string SoutheastAsiaFastSetting = "downloads.southeastAsiaAccelerated";
    public const string EuropeSetting = "downloads.europe";
    public const string GlobalFastSetting = "downloads.globalAccelerated";
    public const string PackageIdSetting = "store.packageId";
    public const string ProductNameSetting = "store.productName";
    private const string StoreDetails = "https://play.google.com/store/apps/details?id=";

    public static string svrUrl = "";
    public static string svrUrlBeifen = "";
    public static string svrUrlBeifen_3 = "";
    public static string countyCode = "";
    public static string code_svrUrl = "";
    public static string code_svrUrlBeifen = "";

    private static readonly HashSet<string> DongNanYa = ["SG", "ID", "TH", "VN", "PH", "MY"];

    private static readonly HashSet<string> Asia =
    [
        "AF", "AM", "AZ", "BH", "BD", "BT", "BN", "KH", "CX", "CC", "IO", "GE", "HK", "IN", "IR", "IL", "JP", "JO", "KZ", "KW",
        "KG", "LA", "LB", "MO", "MY", "MV", "MN", "MM", "NP", "KP", "OM", "PK", "PS", "QA", "SA", "KR", "LK", "SY", "TW", "TJ",
        "TR", "TM", "AE", "UZ", "YE",
    ];

    private static readonly HashSet<string> Eur =
    [
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL",
        "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB", "RU",
    ];

    /// <summary>Chooses the pair; the downloader calls it when it is made.</summary>
    public static void Choose()
    {
        countyCode = GetCountry();
        Log.Info("--------------------------------------------设备登陆国家" + countyCode);
        GetUrl_ShangXian();
    }

    /// <summary>The country that the backend reported at the last login; else the device's region.</summary>
    public static string GetCountry() =>
        SaveFile.Load("serverCountryCode", "") is { Length: > 0 } saved ? saved : Device.Region;

    public static void GetUrl_ShangXian() => (svrUrl, svrUrlBeifen) = countyCode switch
    {
        _ when B_DongNanYaCounty(countyCode) || B_AsiaCounty(countyCode) =>
            (Endpoint(SoutheastAsiaSetting, "sea"), Endpoint(SoutheastAsiaFastSetting, "sea-fast")),
        _ when B_EURCounty(countyCode) => (Endpoint(EuropeSetting, "europe"), Endpoint(GlobalFastSetting, "global-fast")),
        _ => (Endpoint(GlobalFastSetting, "global-fast"), Endpoint(SoutheastAsiaFastSetting, "sea-fast")),
    };

    public static bool B_DongNanYaCounty(string code) => DongNanYa.Contains(code);

    public static bool B_AsiaCounty(string code) => Asia.Contains(code);

    public static bool B_EURCounty(string code) => Eur.Contains(code);

    /// <summary>The store's details page of the game: by package id on Google's platform, else by product name.</summary>
    public static string StoreURL()
    {
        IReadOnlyDictionary<string, string> settings = App.Host.BuildSettings;
        string id = BundleManager.me is { b_isGooglePlatform: true }
            ? settings.GetValueOrDefault(PackageIdSetting, "com.emberway.game")
            : settings.GetValueOrDefault(ProductNameSetting, "Emberway");
        return StoreDetails + Uri.EscapeDataString(id);
    }

    /// <summary>Where the mini-game edition downloads from when its configuration names no server of its own.</summary>
    public static string DownloadServer() => PlayFabClientAPI.StandardAddress + DownloadsPath;

    /// <summary>A base address ends with '/', since the downloader appends its paths to it; a setting may be given without.</summary>
    private static string Endpoint(string setting, string host) =>
        App.Host.BuildSettings.GetValueOrDefault(setting) is { Length: > 0 } configured
            ? configured.TrimEnd('/') + "/"
            : $"{App.Host.ServerUrl}/legacy/{host}/";
}
