using System.Security.Cryptography;
using System.Text;

namespace Emberway.Engine.Platform;

/// <summary>
/// Secrets by name, enciphered on disk with a random key of this installation. The key is an owner-only file of its own:
/// it protects a credentials file that gets copied or looked at, not against a program that runs as the same user.
/// </summary>
public static class Credentials
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private static KeyValueFile File => Platform.Current.Credentials;

    /// <summary>The secret, or null when there is none or it cannot be deciphered.</summary>
    public static string? Read(string name)
    {
        if (File.Get<string?>(name, null) is not { } stored) return null;

        // Another version's entry, or one that is not a box of ours at all, reads as no secret rather than stopping the login.
        byte[] box = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, box, out int boxLength) || boxLength < NonceSize + TagSize)
        {
            Log.Warning($"[Credentials] '{name}' is not an enciphered secret");
            return null;
        }
        box = box[..boxLength];
        byte[] secret = new byte[box.Length - NonceSize - TagSize], key;
        try
        {
            key = Platform.Current.CredentialKey;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The key is gone, and a new one cannot be kept yet: nothing stored can be read either way.
            Log.Warning($"[Credentials] '{name}' cannot be read without this installation's key: {failure.Message}");
            return null;
        }
        using var cipher = new AesGcm(key, TagSize);
        try
        {
            cipher.Decrypt(box[..NonceSize], box[NonceSize..^TagSize], box[^TagSize..], secret, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(secret);
        }
        catch (CryptographicException)
        {
            Log.Warning($"[Credentials] '{name}' was not enciphered with this installation's key");
            return null;
        }
    }

    public static void Write(string name, string secret)
    {
        byte[] plain = Encoding.UTF8.GetBytes(secret);
        byte[] nonce = RandomNumberGenerator.GetBytes(NonceSize), enciphered = new byte[plain.Length], tag = new byte[TagSize];
        using var cipher = new AesGcm(Platform.Current.CredentialKey, TagSize);
        cipher.Encrypt(nonce, plain, enciphered, tag, Encoding.UTF8.GetBytes(name));
        File.Set(name, Convert.ToBase64String([.. nonce, .. enciphered, .. tag]));
        File.Rewrite();
    }

    public static void Delete(string name)
    {
        File.Delete(name);
        File.Rewrite();
    }
}
