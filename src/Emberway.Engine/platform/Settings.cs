using System.Diagnostics.CodeAnalysis;

namespace Emberway.Engine.Platform;

/// <summary>
/// The settings store: preferences and journals by key. Changes are read back at once, and reach the disk on
/// <see cref="Save"/> and at quit. A key that is absent, or holds another type, gives the fallback.
/// </summary>
public static class Settings
{
    private static KeyValueFile File => Platform.Current.Settings;

    public static List<string> ListKeys() => File.ListKeys();

    public static bool Has(string key) => File.Has(key);

    public static int GetInt(string key, int fallback = 0) => File.Get(key, fallback);

    public static float GetFloat(string key, float fallback = 0) => File.Get(key, fallback);

    [return: NotNullIfNotNull(nameof(fallback))]
    public static string? GetString(string key, string? fallback = "") => File.Get(key, fallback);

    public static void SetInt(string key, int value) => File.Set(key, value);

    public static void SetFloat(string key, float value) => File.Set(key, value);

    /// <summary>Null is stored as the empty text.</summary>
    public static void SetString(string key, string? value) => File.Set(key, value ?? "");

    public static void Delete(string key) => File.Delete(key);

    public static void DeleteAll() => File.DeleteAll();

    /// <summary>Writes all changes or none, cheaply enough to be called many times a frame.</summary>
    /// <exception cref="IOException">The write failed. The changes stay in memory and go out with the next save.</exception>
    public static void Save() => File.Flush();

    /// <summary>Every change is on the disk, by whichever save wrote it.</summary>
    public static bool IsSaved => File.IsWritten;

    /// <summary>
    /// Writes the settings whole, as one record: a value deleted since is then gone from the file too, which a save only
    /// marks deleted behind the record that held it. For a secret that an older version kept here.
    /// </summary>
    /// <exception cref="IOException">The write failed. The changes stay in memory and go out with the next save.</exception>
    public static void SaveWhole()
    {
        File.Flush();
        File.Rewrite();
    }

    /// <summary>
    /// Writes all changes without waiting for the disk, for what a crash may lose harmlessly. A failure is logged, and the
    /// changes go out with the next save.
    /// </summary>
    public static void SaveSoon() => File.FlushBehind();

    /// <summary>
    /// Writes all changes without waiting for the disk, and calls back at the start of a later frame once they are on it,
    /// or with the failure, after which they go out with the next save. For a write that must come before something else,
    /// such as a request that it records, which then leaves a frame later.
    /// </summary>
    public static void SaveThen(Action<Exception?> saved) => File.FlushBehind(saved);
}
