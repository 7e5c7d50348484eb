using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Emberway.Backend.Identity;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Core;

/// <summary>
/// Checks a legal name against an identity number, as the game's account screens ask. It knows only the test identities
/// below and holds no real register. A request is signed with HMAC-SHA1 over its date and source under the key that the
/// server made at set-up; one that is unsigned, signed with another key or dated more than 15 minutes away is refused
/// with 401.
/// </summary>
internal static partial class IdentityGateway
{
    public const string Path = "/release/eid/check";
    public const string Source = "market";
    private static readonly TimeSpan LargestSkew = TimeSpan.FromMinutes(15);

    /// <summary>Made-up people, for tests and demonstrations: number, legal name and birthday.</summary>
    private static readonly (string Number, string Name, string Birthday)[] TestIdentities =
    [
        ("11010119900307001X", "测试一", "19900307"),
        ("110101200501010024", "测试二", "20050101"),
        ("TEST-0001", "Ash Tester", "19991231"),
    ];

    [PublicRoute(Path)]
    private static ServerReply Check(ServerRequest request, BackendServer server)
    {
        if (!IsSigned(request, server))
            return ServerReply.Ok(new { message = "HMAC signature does not match" }) with { Status = 401 };

        string number = request.Field("idcard"), name = request.Field("name");
        if (number == "" || name == "")
            return Rejection(400, "400", "idcard and name are required");
        if (!NumberShape().IsMatch(number))
            return Rejection(400, "20010", "the identity number is malformed");
        if (Array.Find(TestIdentities, identity => identity.Number == number) is not { Number: not null } known)
            return Rejection(200, "20310", "no such identity");

        return ServerReply.Ok(known.Name == name
            ? new { code = "0", message = "ok", result = new { res = "1", description = "match", birthday = known.Birthday } }
            : new { code = "0", message = "ok", result = new { res = "2", description = "no match", birthday = "" } });
    }

    private static ServerReply Rejection(int status, string code, string message) =>
        ServerReply.Ok(new { code, message }) with { Status = status };

    private static bool IsSigned(ServerRequest request, BackendServer server)
    {
        string date = request.Header("X-Date");
        if (request.Header("X-Source") != Source
            || !DateTime.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var sent)
            || (sent - server.Now).Duration() > LargestSkew)
            return false;

        var parts = AuthorizationPart().Matches(request.Header("Authorization"))
            .ToDictionary(match => match.Groups[1].Value.Trim(), match => match.Groups[2].Value);
        IdentityGatewayKey key = server.IdentityGatewayKey;
        string expected = Digests.HmacSha1Base64($"x-date: {date}\nx-source: {Source}", key.secretKey);
        return parts.GetValueOrDefault("hmac id") == key.secretId
            && parts.GetValueOrDefault("algorithm") == "hmac-sha1"
            && parts.GetValueOrDefault("headers") == "x-date x-source"
            && CryptographicOperations.FixedTimeEquals(
                Encoding.UTF8.GetBytes(parts.GetValueOrDefault("signature", "")), Encoding.UTF8.GetBytes(expected));
    }

    [GeneratedRegex("^[0-9A-Za-z&#\\-]{4,18}$")]
    private static partial Regex NumberShape();

    [GeneratedRegex("([a-z ]+)=\"([^\"]*)\"")]
    private static partial Regex AuthorizationPart();
}
