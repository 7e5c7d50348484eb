/*
 * Supplies the key with which this machine's bundles are enciphered and checked. The constructor
 * reads the key file from the backend's folder, or has Generate make and save one, and keeps the
 * first resource key for the life of the object. Encipher and Holds both use that key, while
 * Catalog gives out its id alone.
 */
using System.Security.Cryptography;
using VoRoro.Security;

namespace Emberway.Packer;

using Emberway.Core.Json;
using Emberway.Rules.Assets;

/// <summary>The keys of this machine's bundles. They are made on the first run, and kept only in the backend's folder.</summary>
internal sealed class PackKeys
{
    private readonly string keyId;
    private readonly byte[] key;

    public PackKeys(string backendFolder)
    {
        // A key file without resource keys counts as missing, and Generate then replaces all of
        // it, the general and file keys included.
        var keys = BundleKeyFile.ReadFrom(backendFolder) is { resourceKeys.Count: > 0 } kept ? kept : Generate(backendFolder);
        // Only the first entry is used, and it must have both an id and a key in Base64.
        keyId = keys.resourceKeys[0].keyId!;
        key = Convert.FromBase64String(keys.resourceKeys[0].key!);
    }

    /// <summary>What ships with the game: the key's id, never the key.</summary>
    public ResourceKeyCatalog Catalog => new()
    {
        schemaVersion = ResourceKeyResponse.CurrentSchema,
        platform = ResourceKeyCatalog.Platform,
        resourceVersion = typeof(PackKeys).Assembly.GetName().Version!.ToString(3),
        keyIds = [keyId],
    };

    /// <summary>
    /// Holds passes the file's own name when it deciphers, so a bundle should be stored under the
    /// name given here.
    /// </summary>
    public byte[] Encipher(byte[] bundle, string name) => EnhancedEncryptSys.EncryptAuthenticated(bundle, name, keyId, key);

    /// <summary>Whether the file is this very bundle, enciphered under the present key.</summary>
    public bool Holds(string path, byte[] bundle)
    {
        try
        {
            // The comparison is made on the deciphered content, not on the bytes in the file.
            return EnhancedEncryptSys.DecryptAuthenticated(File.ReadAllBytes(path), Path.GetFileName(path), key).AsSpan()
                .SequenceEqual(bundle);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or CryptographicException)
        {
            // A missing file, a damaged one and one under another key all count as not held. Other
            // exceptions, such as denied access, go to the caller.
            return false;
        }
    }

    private static BundleKeyFile Generate(string folder)
    {
        // The size is in bytes, so 32 gives 44 Base64 characters, whereas the 32 for the key id
        // below counts hex digits.
        static string NewKey(int size) => Convert.ToBase64String(RandomNumberGenerator.GetBytes(size));

        var entry = new ResourceKeyEntry
        {
            keyId = RandomNumberGenerator.GetHexString(32, lowercase: true),
            key = NewKey(EnhancedEncryptSys.ResourceKeySize),
        };
        var keys = new BundleKeyFile { generalKey = NewKey(32), fileKey = NewKey(32), resourceKeys = [entry] };

        var ownerOnly = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // The mode applies as the file is created, so a new key file is at no moment readable by
        // other users. Windows does not support the setting and would throw.
        if (!OperatingSystem.IsWindows()) ownerOnly.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Directory.CreateDirectory(folder);
        using var writer = new StreamWriter(Path.Combine(folder, BundleKeyFile.FileName), ownerOnly);
        writer.Write(Json.Write(keys));
        return keys;
    }
}
