/*
 * Pins the byte format of encrypted asset bundles by opening a fixed container, containers written
 * on the spot and damaged copies. DecryptData takes only bytes and a name, so its keys reach it
 * through the DynamicKeyManager, which the constructor gives the resource key; a legacy container
 * also needs a file key from DeliverFileKey first. A refused read gives null and logs its reason,
 * which AssertRefused takes from the newest log line. EncryptAuthenticated, which is handed its
 * key, throws instead.
 */
using System.Security.Cryptography;
using System.Text;
using VoRoro.Security;
using static VoRoro.Security.EnhancedEncryptSys;

namespace Emberway.Game.Tests.Assets.Security;

using Emberway.Core.Json;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Rules.Assets;
using Emberway.Testing.Scenario;

public sealed class EncryptedFormatTests : IDisposable
{
    private const string KeyId = "0123456789abcdef0123456789abcdef";

    private static readonly byte[] Key = [.. Enumerable.Range(0, 64).Select(i => (byte)i)];

    /// <summary>"made by another tool" as the bundle "com_data", put together with the openssl command.</summary>
    private static readonly byte[] Container = Convert.FromBase64String(
        "UkNORQICXAAwMTIzNDU2Nzg5YWJjZGVmMDEyMzQ1Njc4OWFiY2RlZqChoqOkpaanqKmqq6ytrq/GZ0Xc0H6blDWrq3IeD++OrmqGcPuX"
        + "oM0X333bc3CjvCAAAABN3lykAKsQC9M3ypLBFtPFwii/83iR8av/72Tdb4a0m9zBl4HrnTKX29fcsUxsaIDSwztxAuaHEUO3aMj0s1fI");

    /// <summary>
    /// Initializers run in the order written, so the scenario has booted before the key manager's
    /// node is made. xUnit builds the class anew for each case, so keys delivered in one test go to
    /// that test's own manager.
    /// </summary>
    private readonly Scenario game = new Scenario().BootEmpty();
    private readonly DynamicKeyManager keys = new Node("keys").Add<DynamicKeyManager>();

    public EncryptedFormatTests()
    {
        game.AllowError("[EnhancedEncryptSys]");
        var entry = new ResourceKeyEntry { keyId = KeyId, key = Convert.ToBase64String(Key) };
        keys.StoreResourceKeys([KeyId], new ResourceKeyResponse { success = true, schemaVersion = 2, resourceKeys = [entry] });
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void AnIndependentlyBuiltContainerDeciphersUnderItsOwnNameOnly()
    {
        // The name matches whatever its case, but a path is refused even when its last part is the
        // right name.
        Assert.Equal("made by another tool", Encoding.ASCII.GetString(DecryptData(Container, "COM_Data")!));
        AssertRefused(Container, "com", "AssetBundle name does not match authenticated content.");
        foreach (string path in new[] { "a/com_data", "a\\com_data", "..\\com_data" })
            AssertRefused(Container, path, "A bundle file name is required.");
        // The header survives this cut, but the payload is now 16 bytes shorter than the length it
        // declares.
        AssertRefused(Container[..^16], "com_data", "Invalid AssetBundle payload length.");
        AssertRefused(Container[..15], "com_data", "数据太短");
    }

    [Fact]
    public void TheWriterMakesAFreshContainerEachTimeAndRefusesNoBytesOrABadKeyId()
    {
        // The key is copied so that the later comparison with Key shows whether writing or reading
        // changed the caller's array.
        byte[] plain = "bundle"u8.ToArray(), key = [.. Key];
        byte[] first = EncryptAuthenticated(plain, "com_data", KeyId, key);
        byte[] second = EncryptAuthenticated(plain, "com_data", KeyId, key);

        Assert.NotEqual(first, second);
        Assert.Equal(plain, DecryptAuthenticated(second, "COM_DATA", key));
        Assert.Equal(Key, key);
        foreach (var (bytes, keyId) in new (byte[]?, string)[] { (null, KeyId), ([], KeyId), (plain, KeyId.ToUpperInvariant()) })
        {
            var refusal = Assert.Throws<ArgumentException>(() => EncryptAuthenticated(bytes, "com_data", keyId, key));
            Assert.Equal("Invalid AssetBundle encryption input.", refusal.Message);
        }
        // A key one byte short of 64 raises another exception type than missing bytes or an
        // upper-case key ID do.
        Assert.Throws<CryptographicException>(() => EncryptAuthenticated(plain, "com_data", KeyId, key[..63]));
    }

    /// <summary>
    /// Each row overwrites one byte, and the reason tells which check stops it. Version 1 at offset
    /// 4 leads to the legacy path, for which no file key was delivered here. Offset 18 lies in the
    /// key ID: 'A' breaks its lower-case form, while 'b' leaves a well-formed ID that has no stored
    /// key.
    /// </summary>
    [Theory]
    [InlineData(4, 3, "Unsupported AssetBundle encryption version.")]
    [InlineData(4, 1, "无法获取解密密钥")]
    [InlineData(5, 1, "Invalid authenticated AssetBundle header.")]
    [InlineData(6, 91, "Invalid authenticated AssetBundle header.")]
    [InlineData(18, 'A', "Invalid AssetBundle key ID.")]
    [InlineData(18, 'b', "An authenticated AssetBundle key is unavailable.")]
    [InlineData(40, 0, "AssetBundle authentication failed.")]
    [InlineData(56, 0, "AssetBundle authentication failed.")]
    [InlineData(88, 17, "Invalid AssetBundle payload length.")]
    [InlineData(100, 0, "AssetBundle authentication failed.")]
    [InlineData(155, 0, "AssetBundle authentication failed.")]
    public void AnAlteredContainerIsRefused(int offset, int value, string reason)
    {
        byte[] altered = [.. Container];
        altered[offset] = (byte)value;
        AssertRefused(altered, "com_data", reason);
    }

    /// <summary>
    /// Neither 5 nor 40 bytes is an AES key size, so the AES rows show that file keys of other
    /// lengths work too.
    /// </summary>
    [Theory]
    [InlineData(EncryptionType.AES, 5)]
    [InlineData(EncryptionType.AES, 40)]
    [InlineData(EncryptionType.XOR, 5)]
    public void ALegacyContainerOpensWithTheFirstFileKey(EncryptionType type, int keyLength)
    {
        byte[] plain = new BundleFile("old", [], []).Write();
        byte[] fileKey = Key[1..(1 + keyLength)];
        string path = Path.GetTempFileName();
        File.WriteAllBytes(path, plain);
        EncryptFile(path, type, fileKey);
        // The second call must leave the encrypted file as it is: a single DecryptData below has
        // to give back the plain bytes.
        EncryptFile(path, type, fileKey);
        byte[] stored = File.ReadAllBytes(path);
        File.Delete(path);
        DeliverFileKey(fileKey);
        // The later key must not displace the first, under which the file was written.
        DeliverFileKey(Key);

        Assert.Equal([.. "RCNE"u8, 1, (byte)type, 40, 0], stored[..8]);
        Assert.Equal(plain, DecryptData(stored, "old"));
        stored[5] = 3;
        AssertRefused(stored, "old", "不支持的解密类型: ChaCha20");
        // The type byte is still the unsupported 3, yet the reason changes, so the key is
        // validated before the type is looked at.
        stored[8] ^= 1;
        AssertRefused(stored, "old", "Legacy AES key validation failed.");
    }

    [Fact]
    public void AFileWithoutTheSignatureIsUnscrambled()
    {
        byte[] plain = new BundleFile("bare", [], []).Write();
        byte[] scrambled = [.. plain.Select(b => (byte)(b ^ ScramblerByte))];

        // Six scrambled bytes are too few to be recognised as encrypted.
        Assert.Equal((false, true, false), (IsFileEncrypted(plain), IsFileEncrypted(scrambled), IsFileEncrypted(scrambled[..6])));
        Assert.Equal(plain, DecryptData(scrambled, "bare"));
    }

    private void DeliverFileKey(byte[] key)
    {
        var fileKeys = new[] { new { key = Convert.ToBase64String(key) } };
        keys.SetEncryptionKey(Json.ToTree(new { success = true, encryptionKey = "AAAA", fileKeys })!);
    }

    private void AssertRefused(byte[] file, string name, string reason)
    {
        Assert.Null(DecryptData(file, name));
        // Only the newest line is read, so nothing else may log between the refusal and this
        // check.
        Assert.Contains(reason, game.LogLines[^1]);
    }
}
