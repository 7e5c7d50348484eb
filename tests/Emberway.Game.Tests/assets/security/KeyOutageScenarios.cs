namespace Emberway.Game.Tests.Assets.Security;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Tests.Session;
using Emberway.Testing;

/// <summary>The server goes away just after the login, while the game asks for its bundles' keys.</summary>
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
}
