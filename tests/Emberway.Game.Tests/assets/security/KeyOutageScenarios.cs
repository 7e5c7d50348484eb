using System.Globalization;

namespace Emberway.Game.Tests.Assets.Security;

using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Platform;
using Emberway.Testing;

/// <summary>The server goes away, or is too busy, just after the login, while the game asks for its bundles' keys.</summary>
public sealed class KeyOutageScenarios : GameTest
{
    private const string Waiting = "L_loc_server_waiting";

    private static bool AsksForKeys(SentCall call) => call.Name == "GetEncryptionKey" && call.Parameters.Has("rc_keyIds");

    private static bool RetryOffered => UI_PopCom.me is { IsHoldingForced: true } popup
        && popup.tx_des.Text == LG.St("L_tip_networkerbcready");

    private int KeyRequests => Game.Link.Sent.Count(AsksForKeys);

    /// <summary>
    /// Down for longer than the load asks again, the server leaves the loading screen at its failure; its popup's button
    /// loads again, and again while the server is still down, until the server is back and the lobby comes.
    /// </summary>
    [Fact]
    public void ALoadThatGaveUpOnTheKeysWhileTheServerWasDownGetsInFromItsPopupOnceTheServerIsBack()
    {
        double? stopped = null;
        Game.Link.Rule = call =>
        {
            if (AsksForKeys(call)) stopped ??= Clock.RealTime;
            return stopped is { } since && Clock.RealTime < since + 120 ? Fault.Unreachable : Fault.None;
        };
        Game.AllowError("[DynamicKeyManager] Published AssetBundle keys could not be retrieved");
        Game.AllowError("keys are unavailable");
        Game.Boot().WaitForTerm(Waiting, seconds: 30);
        Game.WaitUntil(() => RetryOffered, 60, "the popup that offers to try again");
        Game.Photograph("keys_outage_retry");
        Assert.True(Game.ShowsText(LG.St("L_tip_poserror")));

        // Still down: the load asks again, says that it waits, and gives up as before.
        int asked = KeyRequests;
        Game.Tap("buttonOK");
        Game.WaitForTerm(Waiting);
        Game.WaitUntil(() => RetryOffered, 60, "the popup again");
        Assert.True(KeyRequests > asked);

        Game.WaitUntil(() => Clock.RealTime > stopped + 120, 60, "the server's return");
        Game.Tap("buttonOK");
        Game.EnterLobby();
    }

    /// <summary>Keys that the server refuses would be refused again: the loading screen stops at its failure, as it did.</summary>
    [Fact]
    public void KeysThatTheServerRefusesEndTheLoadWithoutOfferingToTryAgain()
    {
        Game.Link.Mangler = (call, reply) => AsksForKeys(call)
            ? ServerReply.Refuse(new PlayFabError { HttpCode = 400, Error = BackendErrorCode.InvalidParams, ErrorMessage = "No" })
            : reply;
        Game.AllowError("[DynamicKeyManager] Published AssetBundle keys could not be retrieved");
        Game.AllowError("keys are unavailable");
        Game.Boot();
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_tip_poserror")), 60, "the failure");
        Assert.False(RetryOffered);
        Assert.False(Game.ShowsText(LG.St(Waiting)));
    }

    /// <summary>
    /// A busy server's Retry-After is waited for between the tries of the keys, up to half a minute, and so between the
    /// key service's three tries and the load's asking again: in the refusal, or in its header as seconds or as a date,
    /// which counts from the reply's own date.
    /// </summary>
    [Theory]
    [InlineData(10u, 10, 4, "")]
    [InlineData(600u, 30, 3, "")]
    [InlineData(10u, 10, 4, "seconds")]
    [InlineData(10u, 10, 4, "date")]
    [InlineData(600u, 30, 3, "date")]
    public void KeysRefusedByABusyServerAreAskedForAgainNoSoonerThanItSays(uint retryAfter, double waited, int requests, string header)
    {
        var sentOn = new DateTime(1999, 12, 31, 23, 0, 0, DateTimeKind.Utc);
        Dictionary<string, string> headers = header switch
        {
            "seconds" => new() { ["Retry-After"] = retryAfter.ToString(CultureInfo.InvariantCulture) },
            "date" => new()
            {
                ["Retry-After"] = sentOn.AddSeconds(retryAfter).ToString("r", CultureInfo.InvariantCulture),
                ["Date"] = sentOn.ToString("r", CultureInfo.InvariantCulture),
            },
            _ => [],
        };
        int refused = 0;
        Game.Link.Mangler = (call, reply) => AsksForKeys(call) && ++refused <= 3
            ? ServerReply.Refuse(new PlayFabError
            {
                HttpCode = 429, Error = BackendErrorCode.APIRequestLimitExceeded, ErrorMessage = "Too many tries",
                RetryAfterSeconds = header == "" ? retryAfter : null,
            }) with
            { Headers = headers }
            : reply;
        Game.AllowError("[DynamicKeyManager] Published AssetBundle keys could not be retrieved");
        Game.AllowError("keys are unavailable");
        Game.Boot();
        Game.WaitUntil(() => KeyRequests >= requests, 90, "the requests for the keys");

        double[] times = [.. Game.Link.Sent.Where(AsksForKeys).Take(requests).Select(call => call.Time)];
        // Each pause follows the half second for which the client library holds a failure back.
        Assert.All(times.Zip(times.Skip(1), (earlier, later) => later - earlier - 0.5), gap => Assert.InRange(gap, waited - 0.05, waited + 0.3));
    }
}
