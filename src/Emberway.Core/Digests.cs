using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Emberway.Core;

/// <summary>Digests in the forms that manifests and signed requests write them.</summary>
public static class Digests
{
    /// <summary>The MD5 of the bytes as 32 lower-case hexadecimal digits. It tells copies apart; it proves nothing.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "Manifests name their files by MD5.")]
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The same of what the stream holds from where it stands to its end. Its errors reach the caller.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "Manifests name their files by MD5.")]
    public static string Md5Hex(Stream data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The HMAC-SHA1 of the text's UTF-8 bytes under the key's UTF-8 bytes, in Base64.</summary>
    [SuppressMessage("Security", "CA5350", Justification = "The signed requests' peer checks HMAC-SHA1.")]
    public static string HmacSha1Base64(string text, string key) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(text)));
}
