using System.Buffers.Binary;

namespace VoRoro.Security;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;

/// <summary>
/// Reads and writes the three stored forms of a bundle: the authenticated container (version 2),
/// the legacy container (version 1), and the bare scrambled file.
/// </summary>
public static partial class EnhancedEncryptSys
{
    public enum EncryptionType : byte { XOR = 1, AES = 2, ChaCha20 = 3 }

    public const uint ENCRYPTED_FILE_SIGNATURE = 0x454E4352;
    public const string KeyCatalogFileName = "com_bundle_keys.json";

    /// <summary>
    /// A bare scrambled file has every byte XORed with this. It is a matter of format, and keeps nothing secret.
    /// </summary>
    public const byte ScramblerByte = 0x5B;

    // Both containers begin with the signature, a version, a type and their header's length.
    private const int VersionOffset = 4;
    private const int TypeOffset = 5;
    private const int HeaderLengthOffset = 6;
    private const int PreambleSize = 8;
    private const int BlockSize = 16;

    /// <summary>The plain bundle, or null after logging why not. It never throws, and leaves the input as it is.</summary>
    /// <param name="fileName">The bundle's file name, without a folder.</param>
    public static byte[]? DecryptData(byte[]? data, string fileName)
    {
        if (data is not { Length: >= BlockSize })
        {
            Log.Error("[EnhancedEncryptSys] 数据太短，无法解密");
            return null;
        }

        try
        {
            if (!IsNewFormatEncrypted(data)) return DecryptLegacyFormat(data);
            if (data[VersionOffset] == CURRENT_VERSION) return DecryptNewFormat(data, fileName);
            if (!IsAuthenticatedFormat(data)) throw new InvalidDataException("Unsupported AssetBundle encryption version.");

            string keyId = ReadAuthenticatedKeyID(data);
            return DecryptAuthenticated(data, fileName, DynamicKeyManager.Instance.OrNull()?.GetResourceKey(keyId));
        }
        catch (Exception e)
        {
            Log.Error("[EnhancedEncryptSys] 解密数据失败: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the bytes are anything but a plain bundle.</summary>
    public static bool IsFileEncrypted(byte[]? data) =>
        data is not null && data.Length >= BundleFile.Signature.Length && !data.AsSpan().StartsWith(BundleFile.Signature);

    private static bool IsNewFormatEncrypted(byte[] data) => data.Length >= PreambleSize && HasSignature(data);

    private static bool HasSignature(byte[] data) => BinaryPrimitives.ReadUInt32LittleEndian(data) == ENCRYPTED_FILE_SIGNATURE;

    private static byte[] DecryptLegacyFormat(byte[] data) => PerformXOREncryption(data, [ScramblerByte]);

    private static void WritePreamble(Span<byte> file, byte version, EncryptionType type, ushort headerLength)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(file, ENCRYPTED_FILE_SIGNATURE);
        file[VersionOffset] = version;
        file[TypeOffset] = (byte)type;
        BinaryPrimitives.WriteUInt16LittleEndian(file[HeaderLengthOffset..], headerLength);
    }
}
