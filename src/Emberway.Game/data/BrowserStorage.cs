namespace Emberway.Game.Data;

using Emberway.Engine.Platform;

/// <summary>The browser's local storage. There is none outside a browser, so it falls through to the settings store.</summary>
public static class BrowserStorage
{
    public static bool IsAvailable => false;

    public static string? GetString(string? key, string? defaultValue = "") =>
        string.IsNullOrEmpty(key) ? defaultValue : Settings.GetString(key, defaultValue);

    public static void SetString(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key)) return;
        Settings.SetString(key, value ?? "");
        Settings.Save();
    }
}
