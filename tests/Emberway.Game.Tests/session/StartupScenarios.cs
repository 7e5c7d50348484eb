/*
 * Enters the lobby twice with a crash between, to check that the guest login needs no tap and
 * finds the same account again.
 */
using Emberway.Testing;

namespace Emberway.Game.Tests;

public class StartupScenarios
{
    [Fact]
    public void AFreshInstallReachesTheLobbyWithoutATapAndARestartFindsTheSameAccount()
    {
        using var game = new Scenario();
        game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 77)).EnterLobby();
        string account = PlayFabManager.playfabID;

        // Stages before AUTO_ANON are skipped, but the rest must match to the end, so a repeated
        // or extra stage fails.
        Assert.Equal(["AUTO_ANON", "ANON_BEGIN", "PF_CALL", "PF_OK", "LOGIN_SET"], game.Stages().SkipWhile(stage => stage != "AUTO_ANON"));
        Assert.Equal(77, SaveManager.me!.dic_haveItems[ItemIds.Diamond]);

        game.Crash();
        game.EnterLobby();
        Assert.Equal(account, PlayFabManager.playfabID);
        Assert.Single(game.Link.CallsTo("/getPlatformInfo2"));
        // Checked last, so that the second login's lines count too.
        Assert.False(game.HasLogged(Device.Id));
    }
}
