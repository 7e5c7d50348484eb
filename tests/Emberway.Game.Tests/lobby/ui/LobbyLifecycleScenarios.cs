namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Backend.Progression.Online;
using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Tests.Session;

/// <summary>The lobby as it starts and ends, in whatever state the window is.</summary>
public sealed class LobbyLifecycleScenarios : GameTest
{
    public override void Dispose()
    {
        base.Dispose();
        if (Bundles.DataFolder == ContentPaths.Data) return;
        Directory.Delete(Bundles.DataFolder, recursive: true);
        Bundles.DataFolder = ContentPaths.Data;
    }

    /// <summary>
    /// The exit has already let the account go when it asks for the loading screen: a loading screen that cannot be shown
    /// must not leave the player in a lobby with no account behind it.
    /// </summary>
    [Fact]
    public void ASignOutReachesTheLoginWithoutTheLoadingScreensBundle()
    {
        Bundles.DataFolder = Directory.CreateTempSubdirectory("emberway-data-").FullName;
        foreach (string path in Directory.GetFiles(ContentPaths.Data).Where(path => Path.GetFileName(path) != "pack_mp_loading"))
            File.Copy(path, Path.Combine(Bundles.DataFolder, Path.GetFileName(path)));
        Game.AllowError("mp_loading");
        Game.EnterLobby();

        LobbyManager.me!.PointerGoLogin();
        Game.WaitForLoginPanel();
    }

    /// <summary>
    /// A lobby made anew while the game is minimised or out of focus, as after a boss fight that the player left to its
    /// end: the window tells nothing until it changes again, so the lobby takes its state as it starts. The server does
    /// not count the player online, and coming back counts as a return.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALobbyMadeInTheBackgroundStartsThere(bool minimised)
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.IsQuiet);
        SetBackground(minimised, true);
        Game.Run(2);

        Game.LoadLobbyAgain(relogin: false);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Assert.False(Tracking());

        int reports = Game.Link.CallsTo("SetOnlineRewardTracking").Count;
        SetBackground(minimised, false);
        Game.Run(2);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Assert.Equal(reports + 1, Game.Link.CallsTo("SetOnlineRewardTracking").Count);
        Assert.True(Tracking());
    }

    /// <summary>
    /// The game runs on while it is minimised or out of focus, and so does the lobby's second-by-second count of the online
    /// time: its heartbeat, which tells the server that the player is online, must keep quiet until the player is back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoHeartbeatTellsTheServerOfAPlayerWhoIsAway(bool minimised)
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Game.Link.IsQuiet);
        SetBackground(minimised, true);
        Game.Run(2);
        Assert.False(Tracking());

        Game.Run(360);
        Assert.False(Tracking());
    }

    private static void SetBackground(bool minimised, bool background)
    {
        if (minimised) App.SetPaused(background);
        else App.SetFocus(!background);
    }

    private bool Tracking()
    {
        bool tracking = false;
        Game.Arrange(call => tracking = call.Section<OnlineRewardRecord>().tracking);
        return tracking;
    }
}
