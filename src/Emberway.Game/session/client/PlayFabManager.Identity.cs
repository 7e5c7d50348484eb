namespace Emberway.Game.Session.Client;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Assets.Legacy;

// The remembered e-mail login and the device's id.
public sealed partial class PlayFabManager
{
    private const string StoredAccountName = "list_Account_password";
    private const string ZeroIdentifier = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Stable across runs as far as the device allows, and never empty. It is a guest's credential: never log it.
    /// </summary>
    public static string GetReliableDeviceID()
    {
        string id = Device.Id == ZeroIdentifier ? "" : Device.Id;
        if (GetMacAddress() is { Length: > 0 } mac)
            id += "_" + mac;
        if (id == "")
            id = GenerateFallbackDeviceID();
        return id == "" ? GenerateEmergencyDeviceID() : id;
    }

    public static string GetDeviceID() => GetReliableDeviceID();

    public void SaveAccount(string? accountString, string passwordString) =>
        Credentials.Write(StoredAccountName, $"{accountString ?? "0"}|{passwordString}");

    /// <summary>The e-mail address, "|" and the password; "" when none is stored.</summary>
    public string LoadAccount() => Credentials.Read(StoredAccountName) ?? "";

    public void BtnGOStoreDown() => Shell.OpenUrl(MyGmaeServerPath.StoreURL());

    /// <summary>
    /// The first hardware address, preferring adapters that are up and not the loopback; "" when there is none.
    /// </summary>
    private static string GetMacAddress()
    {
        try
        {
            return Device.ListNetworkAdapters()
                .OrderBy(adapter => !adapter.IsUp || adapter.IsLoopback)
                .Select(adapter => adapter.HardwareAddress)
                .FirstOrDefault(address => address is not ("" or "000000000000"), "");
        }
        catch (Exception exception)
        {
            Log.Warning($"[GetMacAddress] 获取MAC地址失败: {exception.Message}");
            return "";
        }
    }

    private static string GenerateFallbackDeviceID()
    {
        Machine device = Device.Info;
        int hash =
            StableHash.Of($"{device.Model}{device.Name}{device.OperatingSystem}{device.Processor}{device.MemoryMegabytes}");
        return $"FALLBACK_{(hash < 0 ? unchecked(-hash) : hash):X8}";
    }

    private static string GenerateEmergencyDeviceID() =>
        $"EMERGENCY_{Clock.UnixSeconds}_{Chance.Range(10000, 99999)}";
}
