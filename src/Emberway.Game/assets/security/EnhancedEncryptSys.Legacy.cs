using System.Security.Cryptography;

namespace VoRoro.Security;

using Emberway.Core.Assets;

// Version 1: preamble, SHA-256 of the file key, then the payload under AES-256-CBC (its IV first) or a repeating XOR.
public static partial class EnhancedEncryptSys
{
    /// <summary>The version that <see cref="EncryptFile"/> stamps.</summary>
    public const byte CURRENT_VERSION = 1;

    private const int LegacyHeaderSize = 40;

    /// <summary>For the build side: rewrites a plain bundle as a legacy container. It reports only through the log.</summary>
    public static void EncryptFile(string filePath, EncryptionType type, byte[]? customKey = null)
    {
        if (!File.Exists(filePath))
        {
            Log.Error("[EnhancedEncryptSys] 文件不存在: " + filePath);
            return;
        }

        try
        {
            string fileName = Path.GetFileName(filePath);
            byte[] plain = File.ReadAllBytes(filePath);
            if (IsFileEncrypted(plain))
            {
                Log.Warning("[EnhancedEncryptSys] 文件已加密，跳过: " + fileName);
            }
            else if (GetEncryptionKey(fileName, customKey) is not { } key)
            {
                Log.Error("[EnhancedEncryptSys] 无法获取加密密钥: " + filePath);
            }
            else
            {
                File.WriteAllBytes(filePath, [.. CreateEncryptedFileHeader(type, key), .. PerformEncryption(plain, key, type)]);
                Log.Info($"[EnhancedEncryptSys] 文件加密完成: {fileName} ({type})");
            }
        }
        catch (Exception e)
        {
            Log.Error($"[EnhancedEncryptSys] 加密文件失败 {filePath}: {e.Message}");
        }
    }

    private static byte[] DecryptNewFormat(byte[] data, string fileName)
    {
        if (!HasSignature(data)) throw new InvalidDataException("无效的加密文件签名");

        byte[] key = GetEncryptionKey(fileName, null) ?? throw new InvalidOperationException("无法获取解密密钥");
        if (!VerifyKey(key, data.AsSpan(PreambleSize..Math.Min(data.Length, LegacyHeaderSize))))
            throw new CryptographicException("Legacy AES key validation failed.");
        return PerformDecryption(data.AsSpan(LegacyHeaderSize), key, (EncryptionType)data[TypeOffset]);
    }

    private static byte[]? GetEncryptionKey(string fileName, byte[]? customKey) =>
        customKey is { Length: > 0 } ? customKey
        : DynamicKeyManager.Instance.OrNull() is { } service && service.IsKeyReady() ? service.GetEncryptionKey(fileName)
        : null;

    private static bool VerifyKey(byte[] key, ReadOnlySpan<byte> storedHash) => EqualBytes(SHA256.HashData(key), storedHash);

    private static byte[] CreateEncryptedFileHeader(EncryptionType type, byte[] key)
    {
        byte[] header = new byte[LegacyHeaderSize];
        WritePreamble(header, CURRENT_VERSION, type, LegacyHeaderSize);
        SHA256.HashData(key, header.AsSpan(PreambleSize));
        return header;
    }

    private static byte[] PerformEncryption(byte[] plain, byte[] key, EncryptionType type) => type switch
    {
        EncryptionType.AES => PerformAESEncryption(plain, key),
        EncryptionType.XOR => PerformXOREncryption(plain, key),
        _ => throw new NotSupportedException($"不支持的加密类型: {type}"),
    };

    private static byte[] PerformDecryption(ReadOnlySpan<byte> payload, byte[] key, EncryptionType type) => type switch
    {
        EncryptionType.AES => PerformAESDecryption(payload, key),
        EncryptionType.XOR => PerformXOREncryption(payload, key),
        _ => throw new NotSupportedException($"不支持的解密类型: {type}"),
    };

    /// <summary>Its own inverse.</summary>
    private static byte[] PerformXOREncryption(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        byte[] result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) result[i] = (byte)(data[i] ^ key[i % key.Length]);
        return result;
    }

    private static byte[] PerformAESEncryption(byte[] plain, byte[] key)
    {
        using var aes = LegacyCipher(key);
        byte[] iv = RandomNumberGenerator.GetBytes(BlockSize);
        return [.. iv, .. aes.EncryptCbc(plain, iv)];
    }

    private static byte[] PerformAESDecryption(ReadOnlySpan<byte> payload, byte[] key)
    {
        using var aes = LegacyCipher(key);
        return aes.DecryptCbc(payload[BlockSize..], payload[..BlockSize]);
    }

    private static Aes LegacyCipher(byte[] key)
    {
        byte[] fitted = EnsureKeySize(key);
        var aes = Aes.Create();
        aes.Key = fitted;
        CryptographicOperations.ZeroMemory(fitted);
        return aes;
    }

    /// <summary>A copy of the key, cut or repeated to 32 bytes.</summary>
    private static byte[] EnsureKeySize(byte[] key) => PerformXOREncryption(new byte[KeyPartSize], key);
}
