using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Data;

using Emberway.Engine.Platform;

/// <summary>
/// A door to the settings store. Other code uses <see cref="Settings"/> directly and must reach the same entries, so
/// this neither changes keys nor caches. Writes are durable only after <see cref="Save"/>.
/// </summary>
public static class Prefs
{
    public static void SetInt(string key, int value) => Settings.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Settings.GetInt(key, defaultValue);

    public static void SetString(string key, string? value) => Settings.SetString(key, value);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(string key, string? defaultValue = "") => Settings.GetString(key, defaultValue);

    public static bool HasKey(string key) => Settings.Has(key);

    public static List<string> ListKeys() => Settings.ListKeys();

    public static void DeleteKey(string key) => Settings.Delete(key);

    public static void DeleteAll() => Settings.DeleteAll();

    public static void Save() => Settings.Save();

    /// <inheritdoc cref="Settings.IsSaved"/>
    public static bool IsSaved => Settings.IsSaved;

    /// <summary>
    /// Saves, or on a full disk logs the failure under <paramref name="tag"/> and keeps the changes in memory, where they
    /// read back as written and go out with the next save that has room. For a write that must not stop the routine, the
    /// reply or the frame that makes it halfway.
    /// </summary>
    /// <returns>Whether the changes are on the disk.</returns>
    public static bool SaveOrKeep(string tag)
    {
        try
        {
            Settings.Save();
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{tag} The settings could not be saved yet: {error.Message}");
            return false;
        }
    }

    /// <inheritdoc cref="Settings.SaveSoon"/>
    public static void SaveSoon() => Settings.SaveSoon();

    /// <inheritdoc cref="Settings.SaveThen"/>
    public static void SaveThen(Action<Exception?> saved) => Settings.SaveThen(saved);
}
