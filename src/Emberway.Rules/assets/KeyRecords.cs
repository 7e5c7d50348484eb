namespace Emberway.Rules.Assets;

/// <summary>The reply of "GetEncryptionKey" to "rc_get". Keys are Base64.</summary>
public sealed class KeyResponseData
{
    public bool success;
    public string? encryptionKey;
    public List<FileKeyData?>? fileKeys;
    public long expireTime;
    public string? message;
    public bool isFixed;
}

public sealed class FileKeyData
{
    public string? fileName;
    public string? key;
}

/// <summary>The reply of "GetEncryptionKey" to "rc_keyIds".</summary>
public sealed class ResourceKeyResponse
{
    public const int CurrentSchema = 2;

    /// <summary>The most ids that one request may name.</summary>
    public const int MaxBatch = 16;

    public bool success;
    public int schemaVersion;
    public List<ResourceKeyEntry?>? resourceKeys;
}

public sealed class ResourceKeyEntry
{
    /// <summary>32 lower-case hexadecimal digits.</summary>
    public string? keyId;

    /// <summary>64 bytes in Base64: the cipher's key, then the tag's.</summary>
    public string? key;
}

/// <summary>Ships beside the bundles, and says which keys they need.</summary>
public sealed class ResourceKeyCatalog
{
    /// <summary>The one platform name that a catalog carries, on the desktop too.</summary>
    public const string Platform = "Android";

    public int schemaVersion;
    public string? platform;
    public string? resourceVersion;
    public List<string>? keyIds;
}

/// <summary>Describes the device that asks for keys. The present requests do not carry it.</summary>
public sealed class KeyRequestData
{
    public string? deviceId;
    public string? appVersion;
    public string? platform;
    public long timestamp;
}
