/*
 * Builds and opens version 2 bundle containers, whose HMAC tag covers the whole file before it. A
 * reader takes the key id out of the header with ReadAuthenticatedKeyID, obtains the 64-byte key
 * for that id, and hands both file and key to DecryptAuthenticated. Packing and opening rely on
 * the same offsets and both borrow their cipher and MAC key from WithKeyParts, so a change to the
 * layout or the key split must reach both directions and the files already packed.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace VoRoro.Security;

// Version 2: preamble, key id, IV, hash of the file name, cipher length, AES-256-CBC cipher text, HMAC-SHA256 of all before it.
public static partial class EnhancedEncryptSys
{
    public const int AuthenticatedHeaderSize = 92;
    public const int AuthenticationTagSize = 32;
    public const int ResourceKeySize = 64;

    private const byte AuthenticatedVersion = 2;
    private const int KeyIdLength = 32;
    /// <summary>
    /// The IV fills bytes 40 to 55, the name hash 56 to 87 and the cipher length 88 to 91, which is
    /// why the header ends at 92.
    /// </summary>
    private const int IvOffset = 40;
    private const int NameHashOffset = 56;
    private const int CipherLengthOffset = 88;
    private const int KeyPartSize = 32;
    private const int Overhead = AuthenticatedHeaderSize + AuthenticationTagSize;

    public static bool IsAuthenticatedFormat(byte[]? data) =>
        data is { Length: > VersionOffset } && HasSignature(data) && data[VersionOffset] == AuthenticatedVersion;

    /// <summary>
    /// Upper-case digits are refused, because ids are looked up as exact strings.
    /// </summary>
    public static bool IsValidKeyID(string? keyId) => keyId is { Length: KeyIdLength } && keyId.All(char.IsAsciiHexDigitLower);

    /// <exception cref="InvalidDataException">The bytes do not begin with a sound header.</exception>
    public static string ReadAuthenticatedKeyID(byte[] header)
    {
        // The length is tested before the later fields are read, so null or short input ends in
        // InvalidDataException. The first 92 bytes of a file are enough here.
        if (!IsAuthenticatedFormat(header) || header.Length < AuthenticatedHeaderSize
            || header[TypeOffset] != (byte)EncryptionType.AES
            || BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(HeaderLengthOffset)) != AuthenticatedHeaderSize)
            throw new InvalidDataException("Invalid authenticated AssetBundle header.");

        // ASCII decoding turns bytes above 127 into '?', which the id check then refuses.
        string keyId = Encoding.ASCII.GetString(header, PreambleSize, KeyIdLength);
        return IsValidKeyID(keyId) ? keyId : throw new InvalidDataException("Invalid AssetBundle key ID.");
    }

    /// <summary>Throws on every failure. An altered or renamed file is refused before anything is deciphered.</summary>
    public static byte[] DecryptAuthenticated(byte[] data, string bundleName, byte[]? key)
    {
        key = ValidateKey(key);
        // Called only for its checks, which also guarantee the bytes of the length field read
        // next. The id is not compared with the key; a wrong key shows up as a failed tag.
        ReadAuthenticatedKeyID(data);
        int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(CipherLengthOffset));
        // The length must account for the file exactly: one of 236 bytes has to state 112, since
        // 124 are header and tag.
        if (length < BlockSize || length % BlockSize != 0 || length != data.Length - Overhead)
            throw new InvalidDataException("Invalid AssetBundle payload length.");

        return WithKeyParts(key, (aes, macKey) =>
        {
            if (!EqualBytes(HMACSHA256.HashData(macKey, data.AsSpan(..^AuthenticationTagSize)),
                data.AsSpan(^AuthenticationTagSize..)))
                throw new CryptographicException("AssetBundle authentication failed.");
            // A genuine container stored under another bundle's name passes the tag and fails
            // here.
            if (!EqualBytes(GetBundleNameHash(bundleName), data.AsSpan(NameHashOffset..CipherLengthOffset)))
                throw new CryptographicException("AssetBundle name does not match authenticated content.");
            return aes.DecryptCbc(data.AsSpan(AuthenticatedHeaderSize, length), data.AsSpan(IvOffset, BlockSize));
        });
    }

    /// <summary>For the packer: a new container, with a fresh IV.</summary>
    public static byte[] EncryptAuthenticated(byte[]? plain, string bundleName, string keyId, byte[]? key)
    {
        key = ValidateKey(key);
        if (plain is not { Length: > 0 } || !IsValidKeyID(keyId))
            throw new ArgumentException("Invalid AssetBundle encryption input.");

        return WithKeyParts(key, (aes, macKey) =>
        {
            // Padding always adds 1 to 16 bytes, so 100 bytes of plain text become 112, and so do
            // 96.
            int length = aes.GetCiphertextLengthCbc(plain.Length);
            byte[] file = new byte[checked(length + Overhead)];
            var iv = file.AsSpan(IvOffset, BlockSize);
            WritePreamble(file, AuthenticatedVersion, EncryptionType.AES, AuthenticatedHeaderSize);
            Encoding.ASCII.GetBytes(keyId, file.AsSpan(PreambleSize));
            RandomNumberGenerator.Fill(iv);
            GetBundleNameHash(bundleName).CopyTo(file, NameHashOffset);
            BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(CipherLengthOffset), length);
            aes.EncryptCbc(plain, iv, file.AsSpan(AuthenticatedHeaderSize, length));
            // Must stay the last write, since the tag covers everything before it.
            HMACSHA256.HashData(macKey, file.AsSpan(..^AuthenticationTagSize), file.AsSpan(^AuthenticationTagSize..));
            return file;
        });
    }

    /// <summary>Lends the cipher and the tag's key to the work, and wipes both copies however it ends.</summary>
    private static byte[] WithKeyParts(byte[] key, Func<Aes, byte[], byte[]> work)
    {
        // Bytes 0 to 31 encrypt and 32 to 63 authenticate. They are copies, so wiping them leaves
        // the caller's key usable for the next bundle.
        byte[] cipherKey = CopyKeyPart(key, 0), macKey = CopyKeyPart(key, KeyPartSize);
        try
        {
            using var aes = Aes.Create();
            aes.Key = cipherKey;
            return work(aes, macKey);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(cipherKey);
            CryptographicOperations.ZeroMemory(macKey);
        }
    }

    /// <summary>A bare file name holds no folder separator of any system, wherever the game runs.</summary>
    private static byte[] GetBundleNameHash(string? name) =>
        string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny('/', '\\') >= 0
        ? throw new ArgumentException("A bundle file name is required.")
        : SHA256.HashData(Encoding.UTF8.GetBytes(name.ToLowerInvariant()));

    /// <summary>
    /// A key not yet delivered arrives as null and ends here.
    /// </summary>
    private static byte[] ValidateKey(byte[]? key) =>
        key is { Length: ResourceKeySize }
            ? key
            : throw new CryptographicException("An authenticated AssetBundle key is unavailable.");

    private static byte[] CopyKeyPart(byte[] key, int offset) => key[offset..(offset + KeyPartSize)];

    private static bool EqualBytes(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => CryptographicOperations.FixedTimeEquals(a, b);
}
