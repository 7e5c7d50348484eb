using System.Security.Cryptography;

namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>One run's open stores. Each is read when it is first needed.</summary>
internal sealed class Platform(Storage storage)
{
    private KeyValueFile? settings;

    public static Platform Current { get; private set; } = new(new Storage());

    public KeyValueFile Settings => settings ??= new KeyValueFile(storage, "settings");
    public KeyValueFile SaveFile => field ??= new KeyValueFile(storage, "save");
    public KeyValueFile Credentials => field ??= new KeyValueFile(storage, "credentials");

    public string DeviceId => field ??= Convert.ToHexStringLower(KeptRandomBytes("device-id", 16));
    public byte[] CredentialKey => field ??= KeptRandomBytes("credentials-key", 32);

    /// <summary>Writes the settings that were changed and never saved.</summary>
    public void SaveLeftovers()
    {
        try
        {
            settings?.Flush();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Storage] The settings could not be saved: {failure.Message}");
        }
    }

    /// <summary>A run that starts again in the same process finds the file as the last one's writes left it.</summary>
    [StartupHook]
    private static void Open()
    {
        Current.settings?.Close();
        Current = new Platform(App.Host.Storage);
    }

    /// <summary>So that damage is reported at the start, and not at some moment in the game.</summary>
    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void ReadSettings() => _ = Current.Settings;

    private byte[] KeptRandomBytes(string name, int count)
    {
        if (storage.Read(name) is { } kept)
        {
            if (kept.Length == count) return kept;
            storage.SetAside(name);
        }
        byte[] fresh = RandomNumberGenerator.GetBytes(count);
        storage.Replace(name, fresh);
        return fresh;
    }
}
