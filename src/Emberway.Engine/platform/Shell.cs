namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>What the game asks of the desktop around it.</summary>
public static class Shell
{
    /// <summary>Opens a web page in the browser. Anything else is refused, since the system would run a file's address.</summary>
    public static void OpenUrl(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
            App.Host.OpenBrowser(address);
        else Log.Warning($"[Shell] Not a web address: {url}");
    }
}
