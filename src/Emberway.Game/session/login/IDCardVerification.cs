using System.Globalization;
using System.Text;

namespace Emberway.Game.Session.Login;

using Emberway.Core;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Rules.Session;

/// <summary>
/// Checks a legal name against an identity number at the identity gateway, and takes the player's age from the birthday
/// that it answers. The gateway's address, secret id and key are build settings; none of them, the name, the number or
/// the reply is ever logged.
/// </summary>
public sealed class IDCardVerification : Component
{
    public const string GatewaySetting = "identityGateway.url";
    public const string SecretIdSetting = "identityGateway.secretId";
    public const string SecretKeySetting = "identityGateway.secretKey";
    public const string GatewayPath = "/release/eid/check";
    private const string Source = "market";
    private const double TimeoutSeconds = 10;
    private static readonly string[] RejectionCodes = ["\"code\":\"400\"", "\"code\":\"20010\"", "\"code\":\"20310\""];

    /// <summary>−1 while no check has ended, 0 passed, 1 failed.</summary>
    public static int _statusCode = -1;

    /// <summary>18 until a passing check sets it.</summary>
    public static int _age = 18;

    /// <summary>Counts the checks begun, so that only the latest one's reply is taken.</summary>
    private static int checksBegun;

    public static string HMACSHA1Text(string text, string key) => Digests.HmacSha1Base64(text, key);

    /// <summary>
    /// Starts a check, which takes the place of one still waiting: the status says "no result yet" until this one's reply,
    /// so that whoever waits for it is not handed the result of a check before, and a reply to that one comes too late.
    /// </summary>
    public void GoCheckUseEngineWeb(string idcard, string name)
    {
        _statusCode = -1;
        StartRoutine(Check(idcard, name, ++checksBegun));
    }

    /// <summary>
    /// Takes the age from the reply's "result.birthday": in whole years as of today in UTC+8, where the curfew's calendar
    /// runs, so that a player whose birthday is still to come this year is not counted a year older; by the year alone
    /// when the birthday gives no more. Leaves the age without one. The reply is read quietly: it holds a person's name
    /// and birthday, which a log of a reply that cannot be read would keep.
    /// </summary>
    public static void SetAge(string reply)
    {
        string birthday = Json.TryParse(reply).Get("result").Get("birthday").Text();
        DateTime today = (Clock.UtcNow + ServerDay.Offset).Date;
        if (DateTime.TryParseExact(birthday, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime born))
        {
            int years = today.Year - born.Year;
            _age = born.AddYears(years) > today ? years - 1 : years;
        }
        else if (birthday.Length >= 4 && int.TryParse(birthday[..4], NumberStyles.None, CultureInfo.InvariantCulture, out int year))
        {
            _age = today.Year - year;
        }
    }

    /// <summary>The request to the gateway: its address with the query, and its three headers.</summary>
    public static HttpCall Request(string idcard, string name)
    {
        IReadOnlyDictionary<string, string> settings = App.Host.BuildSettings;
        string gateway = settings.GetValueOrDefault(GatewaySetting) ?? App.Host.ServerUrl + GatewayPath;
        string date = Clock.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        string signature = HMACSHA1Text($"x-date: {date}\nx-source: {Source}", settings.GetValueOrDefault(SecretKeySetting, ""));
        string authorization = $"hmac id=\"{settings.GetValueOrDefault(SecretIdSetting, "")}\", algorithm=\"hmac-sha1\", "
            + $"headers=\"x-date x-source\", signature=\"{signature}\"";

        // Both values are escaped whole, so that an "&" or a "#" in them stays in its own field.
        var call = new HttpCall("GET", $"{gateway}?idcard={Uri.EscapeDataString(idcard)}&name={EncodeName(name)}")
        {
            Timeout = TimeoutSeconds,
        };
        call.Headers["Authorization"] = authorization;
        call.Headers["X-Source"] = Source;
        call.Headers["X-Date"] = date;
        return call;
    }

    /// <summary>Every UTF-8 byte of the name as "%" and two upper-case hexadecimal digits.</summary>
    public static string EncodeName(string name) =>
        string.Concat(Encoding.UTF8.GetBytes(name).Select(b => "%" + b.ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>Whether a reply passes: a success that says "res" is "1". Any error, with or without a body, fails.</summary>
    public static bool Passes(HttpReply reply) => reply.IsSuccess && reply.Text.Contains("\"res\":\"1\"", StringComparison.Ordinal);

    private static IEnumerator<Wait> Check(string idcard, string name, int number)
    {
        HttpCall call = Http.Send(Request(idcard, name));
        yield return Wait.For(call);
        if (number != checksBegun)
            yield break;

        HttpReply reply = call.Reply!;
        if (Passes(reply))
        {
            SetAge(reply.Text);
            _statusCode = 0;
        }
        else _statusCode = 1;
        Log.Info($"[IDCardVerification] {(_statusCode == 0 ? "passed" : "failed")}, HTTP {Outcome(reply)}");
    }

    private static string Outcome(HttpReply reply)
    {
        if (reply.Failure != HttpFailure.None) return $"0 ({reply.Failure})";
        string rejection = Array.Find(RejectionCodes, code => reply.Text.Contains(code, StringComparison.Ordinal)) ?? "";
        return rejection == "" ? reply.Status.ToString(CultureInfo.InvariantCulture) : $"{reply.Status} {rejection}";
    }

    [StartupHook]
    private static void Reset() => (_statusCode, _age, checksBegun) = (-1, 18, 0);
}
