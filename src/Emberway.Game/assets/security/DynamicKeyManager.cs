using System.Security.Cryptography;
using System.Text;

namespace VoRoro.Security;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Rules.Assets;

/// <summary>
/// Holds the bundle keys, in memory only, as the backend hands them out after login. It comes with the first scene.
/// </summary>
public sealed partial class DynamicKeyManager : Component
{
    private const int DeviceIdLength = 16;
    private const int DeviceKeyLength = 32;
    private const string FallbackDeviceId = "UnknownDevice000";

    /// <summary>The backend's keys are fixed, so nothing acts on this.</summary>
    public bool enableKeyRotation;

    private byte[]? currentEncryptionKey;
    private byte[]? fileSpecificKeys;
    private string deviceId = "";
    private bool isKeyReady;

    /// <summary>
    /// Raised with <see cref="IsKeyReady"/> when a request begun by <see cref="GetServerEncryptionKey"/> has ended.
    /// </summary>
    public static event Action<bool>? OnKeyStatusChanged;

    /// <summary>For a rotation of keys that fails. The backend's keys are fixed, so it is never raised.</summary>
    public static event Action<string>? OnKeyUpdateFailed;

    public static DynamicKeyManager? Instance { get; private set; }

    public void InitializeKeyManager() => deviceId = GenerateDeviceId();

    public void GetServerEncryptionKey() => StartRoutine(InitializeKeySystem());

    public void ForceRefreshKey()
    {
        Log.Info("[DynamicKeyManager] 在固定密钥模式下强制刷新密钥");
        StartRoutine(RequestKeyFromServer());
    }

    public bool IsKeyReady() => isKeyReady;

    /// <summary>The key of legacy containers, which is the same for every file.</summary>
    public byte[]? GetEncryptionKey(string fileName)
    {
        if (!isKeyReady) Log.Error("[DynamicKeyManager] 密钥未准备就绪");
        return isKeyReady ? fileSpecificKeys : null;
    }

    /// <summary>Takes the backend's reply to "rc_get".</summary>
    public void SetEncryptionKey(JsonNode result)
    {
        Log.Info("[DynamicKeyManager] 收到服务器密钥响应，正在安全处理...");
        try
        {
            var reply = Json.Read<KeyResponseData>(result.Text());
            if (reply is { success: true, encryptionKey.Length: > 0 }) Accept(reply);
        }
        catch (FormatException e)
        {
            Log.Error("[DynamicKeyManager] 处理密钥响应失败: " + e.Message);
        }
        catch (Exception e)
        {
            Log.Error("[DynamicKeyManager] 密钥处理失败: " + e.Message);
        }
    }

    /// <summary>Ties the bytes to this device, in place. It only obscures them.</summary>
    public byte[] EncryptLocalData(byte[] data)
    {
        byte[] key = Encoding.UTF8.GetBytes((deviceId + Device.Info.Model).PadRight(DeviceKeyLength)[..DeviceKeyLength]);
        for (int i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
        return data;
    }

    public byte[] DecryptLocalData(byte[] data) => EncryptLocalData(data);

    protected override void OnCreate()
    {
        if (!this.StaysAsOnlyOne(Instance)) return;
        Instance = this;
        InitializeKeyManager();
    }

    protected override void OnDestroy()
    {
        ClearResourceKeys();
        CryptographicOperations.ZeroMemory(currentEncryptionKey);
        CryptographicOperations.ZeroMemory(fileSpecificKeys);
    }

    private IEnumerator<Wait> InitializeKeySystem()
    {
        yield return Wait.For(RequestKeyFromServer());
        OnKeyStatusChanged?.Invoke(isKeyReady);
    }

    private static IEnumerator<Wait> RequestKeyFromServer()
    {
        PlayFabManager.LoadServer_GetEncryptionKey();
        while (PlayFabManager.b_getEncryptionKeyDoing) yield return Wait.Frame;
    }

    private void Accept(KeyResponseData reply)
    {
        byte[] general = Convert.FromBase64String(reply.encryptionKey!);
        CryptographicOperations.ZeroMemory(currentEncryptionKey);
        currentEncryptionKey = general;
        if (fileSpecificKeys is null && reply.fileKeys is [{ key.Length: > 0 } first, ..])
            fileSpecificKeys = Convert.FromBase64String(first.key);
        if (reply.isFixed) Log.Info("[DynamicKeyManager] 接收到固定密钥，无需定期更新");

        reply.encryptionKey = null;
        reply.fileKeys?.ForEach(entry => entry?.key = null);
        isKeyReady = true;
    }

    private static string GenerateDeviceId()
    {
        try
        {
            byte[] digest = SHA256.HashData(Encoding.UTF8.GetBytes(Device.Id + Device.Info.Model + Device.Info.OperatingSystem));
            return Convert.ToBase64String(digest)[..DeviceIdLength];
        }
        catch (Exception e)
        {
            Log.Error("[DynamicKeyManager] 生成设备ID失败: " + e.Message);
            return FallbackDeviceId;
        }
    }

    [StartupHook]
    private static void ResetStatics() => (Instance, OnKeyStatusChanged, OnKeyUpdateFailed) = (null, null, null);
}
