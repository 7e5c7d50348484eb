/*
 * Hands requests straight to Server.Handle and checks the identity gateway's answers, its
 * signature check, the storage of its key, and the agreement and privacy pages. The gateway tests
 * go through Check, which signs a request as the server expects unless the caller gives another
 * key or time. The key comes from the server under test, so no test holds a fixed secret.
 */
using System.Globalization;

namespace Emberway.Backend.Tests.Identity;

using Emberway.Backend.Hosting;
using Emberway.Backend.Identity;
using Emberway.Core;

public class IdentityGatewayTests : BackendTest
{
    /// <summary>
    /// A wrong name or an unknown number is still an answered question, with status 200 and the
    /// verdict in the body; a malformed or empty number is a bad request with status 400.
    /// </summary>
    [Theory]
    [InlineData("11010119900307001X", "测试一", 200, "\"res\":\"1\"")]
    [InlineData("11010119900307001X", "someone else", 200, "\"res\":\"2\"")]
    [InlineData("110101199901010000", "测试一", 200, "\"code\":\"20310\"")]
    [InlineData("not a number!", "测试一", 400, "\"code\":\"20010\"")]
    [InlineData("", "测试一", 400, "\"code\":\"400\"")]
    public void AKnownTestIdentityPassesAndTheRestAreRejected(string number, string name, int status, string expected)
    {
        ServerReply reply = Check(number, name);

        Assert.Equal(status, reply.Status);
        Assert.Contains(expected, reply.Text, StringComparison.Ordinal);
        // Only a match gives a birthday, which is the seventh to fourteenth characters of the
        // number.
        if (expected.Contains("res\":\"1", StringComparison.Ordinal))
            Assert.Contains("\"birthday\":\"19900307\"", reply.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnsignedWronglySignedOrStaleRequestIsRefused()
    {
        Assert.Equal(401, Check("11010119900307001X", "测试一", key: "another key").Status);
        // The signature is right for the old date it covers, so only the age of 20 minutes can
        // cause the refusal.
        Assert.Equal(401, Check("11010119900307001X", "测试一", sent: Now.AddMinutes(-20)).Status);
        // Carries no headers at all, so there is neither a date nor a signature to check.
        Assert.Equal(401, Server.Handle(new ServerRequest("GET", "/release/eid/check", [])
        {
            Query = "?idcard=11010119900307001X&name=x",
        }).Status);
    }

    [Fact]
    public void TheKeyIsMadeOnceAndKeptOwnerOnly()
    {
        var first = Server.IdentityGatewayKey;
        string path = Path.Combine(Options.DataFolder, "identity_gateway.json");

        Assert.Equal(40, first.secretKey.Length);
        Assert.Equal(39, first.secretId.Length);
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // Loading from the folder again must give the stored secret; a newly made one would
        // differ.
        Assert.Equal(first.secretKey, IdentityGatewayKey.InFolder(Options.DataFolder).secretKey);
    }

    /// <summary>
    /// The last row asks for a language without a page of its own and gets the English one.
    /// </summary>
    [Theory]
    [InlineData("/xieyi/", "en", "user agreement")]
    [InlineData("/yinsi/", "ko", "개인정보 처리방침")]
    [InlineData("/yinsi/", "xx", "privacy policy")]
    public void TheAgreementAndPrivacyPagesAreServedInTheAskedLanguage(string path, string language, string title)
    {
        ServerReply page = Server.Handle(new ServerRequest("GET", path, []) { Query = "?lang=" + language });

        Assert.Equal(200, page.Status);
        Assert.StartsWith("text/html", page.ContentType, StringComparison.Ordinal);
        Assert.Contains(title, page.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null key means the server's own, and a null time means the test's current time.
    /// </summary>
    private ServerReply Check(string number, string name, string? key = null, DateTime? sent = null)
    {
        var gateway = Server.IdentityGatewayKey;
        // The same text is signed and sent as X-Date. The invariant culture keeps day and month
        // names English on any machine.
        string date = (sent ?? Now).ToString("r", CultureInfo.InvariantCulture);
        // The names and order of these two lines must agree with the headers list in
        // Authorization, and their values with X-Date and X-Source; changing one alone breaks the
        // signature.
        string signature = Digests.HmacSha1Base64($"x-date: {date}\nx-source: market", key ?? gateway.secretKey);
        return Server.Handle(new ServerRequest("GET", "/release/eid/check", [])
        {
            Query = $"?idcard={Uri.EscapeDataString(number)}&name={Uri.EscapeDataString(name)}",
            Headers = new Dictionary<string, string>
            {
                ["X-Date"] = date,
                ["X-Source"] = "market",
                ["Authorization"] = $"hmac id=\"{gateway.secretId}\", algorithm=\"hmac-sha1\", headers=\"x-date x-source\", "
                    + $"signature=\"{signature}\"",
            },
        });
    }
}
