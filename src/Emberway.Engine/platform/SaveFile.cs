namespace Emberway.Engine.Platform;

/// <summary>
/// The small save file, apart from the settings store. It holds <c>int</c>, <c>float</c>, <c>bool</c>, <c>string</c> and
/// <c>Dictionary&lt;int, bool&gt;</c> values. Every change is written at once, and throws when it cannot be.
/// </summary>
public static class SaveFile
{
    private static KeyValueFile File => Platform.Current.SaveFile;

    public static bool Has(string key) => File.Has(key);

    /// <summary>The value, or <paramref name="fallback"/> when the key is absent or holds another type.</summary>
    public static T Load<T>(string key, T fallback) => Detached(File.Get(key, fallback));

    /// <summary>When it throws, the key is as it was, so that no later write stores what was reported as not saved.</summary>
    public static void Save<T>(string key, T value) where T : notnull
    {
        object? before = File.Get<object?>(key, null);
        File.Set(key, Detached(value));
        try
        {
            File.Flush();
        }
        catch
        {
            if (before is null) File.Delete(key);
            else File.Set(key, before);
            throw;
        }
    }

    public static void Delete(string key)
    {
        File.Delete(key);
        File.Flush();
    }

    private static T Detached<T>(T value) => value is Dictionary<int, bool> flags ? (T)(object)flags.ToDictionary() : value;
}
