using System.Security.Cryptography;
using System.Text;

namespace Emberway.Rules.Session;

/// <summary>Lets the backend and the game compare device ids without the backend keeping or handing out any.</summary>
public static class DeviceFingerprint
{
    public static string Of(string deviceId) =>
        deviceId == "" ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("device:" + deviceId)));
}
