/*
 * Checks the text forms of two digests against known results: MD5 as lower-case hex, HMAC-SHA1 as
 * base64. The non-ASCII cases pin the encoding to UTF-8, for the key as well as the text.
 */
using System.Text;

namespace Emberway.Engine.Tests.Platform;

public sealed class DigestTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5IsLowerCaseHexOfTheBytesAndOfAStreamFromWhereItStands(string text, string expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(expected, Digests.Md5Hex(bytes));
        // The two leading bytes lie before the position, so the hash matches only if reading
        // starts where the stream stands and does not rewind.
        var stream = new MemoryStream([9, 9, .. bytes]) { Position = 2 };
        Assert.Equal(expected, Digests.Md5Hex(stream));
    }

    [Theory]
    [InlineData("what do ya want for nothing?", "Jefe", "7/zfauXrL6LSdBbV8YTfnCWafHk=")]
    [InlineData("x-date: Mon, 28 Dec 2026 18:00:00 GMT\nx-source: market", "秘密", "HXcRZUoJkCC27DWrDlBZtCsr2vI=")]
    public void HmacSha1IsBase64OverTheUtf8OfTextAndKey(string text, string key, string expected) =>
        Assert.Equal(expected, Digests.HmacSha1Base64(text, key));
}
