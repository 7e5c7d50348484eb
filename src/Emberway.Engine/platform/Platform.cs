using System.Security.Cryptography;

namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>One run's open stores. Each is read when it is first needed.</summary>
internal sealed class Platform(Storage storage)
{
    private const string DeviceIdFile = "device-id";

    private KeyValueFile? settings;

    /// <summary>This run's device id while the disk has no room for it.</summary>
    private byte[]? unsavedDeviceId;

    public static Platform Current { get; private set; } = new(new Storage());

    public KeyValueFile Settings => settings ??= new KeyValueFile(storage, "settings");
    public KeyValueFile SaveFile => field ??= new KeyValueFile(storage, "save");
    public KeyValueFile Credentials => field ??= new KeyValueFile(storage, "credentials");

    /// <summary>
    /// A full disk does not stop the id: a new one serves the run and is written at a later read that finds room, so that
    /// it stays the same from then on.
    /// </summary>
    public string DeviceId
    {
        get
        {
            if (unsavedDeviceId is null && field is not null) return field;
            try
            {
                // An id that could be read meanwhile is the device's own, and wins over this run's.
                byte[] bytes = KeptRandomBytes(DeviceIdFile, 16, unsavedDeviceId);
                unsavedDeviceId = null;
                return field = Convert.ToHexStringLower(bytes);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Storage] The device id could not be kept yet: {failure.Message}");
                unsavedDeviceId ??= RandomNumberGenerator.GetBytes(16);
                return field = Convert.ToHexStringLower(unsavedDeviceId);
            }
        }
    }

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

    /// <param name="fresh">The bytes to keep when none are; new random ones when null.</param>
    private byte[] KeptRandomBytes(string name, int count, byte[]? fresh = null) =>
        storage.Read(name) is { } kept && kept.Length == count ? kept : Keep(name, fresh ?? RandomNumberGenerator.GetBytes(count));

    /// <summary>Writes the bytes under the name, setting aside a damaged file that holds it.</summary>
    private byte[] Keep(string name, byte[] bytes)
    {
        if (storage.Read(name) is { } kept && kept.Length != bytes.Length) storage.SetAside(name);
        storage.Replace(name, bytes);
        return bytes;
    }
}
