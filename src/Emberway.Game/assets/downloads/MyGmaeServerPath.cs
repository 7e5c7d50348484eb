namespace Emberway.Game.Assets.Downloads;

using Emberway.Game.Platform;

/// <summary>The addresses that the game reaches outside its backend's functions.</summary>
public static class MyGmaeServerPath
{
    /// <summary>The folder of static files that the backend serves: the download manifest, its packages and bundles.</summary>
    public const string DownloadsPath = "/downloads";

    /// <summary>The desktop game is not sold through a store, so there is no page to send the player to.</summary>
    public static string StoreURL() => "";

    /// <summary>Where the mini-game edition downloads from when its configuration names no server of its own.</summary>
    public static string DownloadServer() => PlayFabClientAPI.StandardAddress + DownloadsPath;
}
