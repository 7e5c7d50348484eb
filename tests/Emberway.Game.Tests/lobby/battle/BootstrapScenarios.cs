/*
 * Checks that the lobby battle starts once, stops cleanly and comes back after being disabled,
 * starved of its data, stripped of its views or lost. Most tests place the account at a stage
 * first, since the battle takes its position on entering the lobby, then disturb the running
 * controller and time or read what follows. Waits come before asserts because the game only moves
 * on while the test runs its frames.
 */
namespace Emberway.Game.Tests.Lobby.Battle;

using Emberway.Engine.Scenes;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Scene.Land;
using Emberway.Game.Lobby.UI;

public sealed class BootstrapScenarios : BattleScenario
{
    [Fact]
    public void ASecondBootstrapKeepsThePositionAndBuildsNothingTwice()
    {
        Arrange(2, 5, wave: 2);
        Game.EnterLobby().WaitFor<MainRole>();
        Game.Run(0.5);
        // Disabling stops the run but keeps the controller, so enabling it below bootstraps the
        // same battle a second time.
        Battle.Enabled = false;
        Game.Run(2);
        Assert.False(Battle.IsRunning);

        Battle.Enabled = true;
        Assert.InRange(SecondsUntil(() => Battle.IsRunning), 1.5, 1.8);
        Game.Run(2);
        // Position reads the live battle and SavedPosition the server's record; both must still
        // say wave 2, so the restart neither falls back to wave 1 nor saves such a fallback.
        Assert.Equal(("2-5/2", "2-5/2"), (Position, SavedPosition));
        Assert.Single(Scenes.FindAll<MainRole>());
        Assert.Single(Scenes.FindAll<Landscape>());
    }

    /// <summary>
    /// A disabled battle leaves its camera as its disabling reset it, and turns it again once it is enabled, with the one
    /// routine that it started then.
    /// </summary>
    [Fact]
    public void TheCameraRestsWhileTheBattleIsDisabled()
    {
        StartAt(1, 3);
        var yaw = Field("_mainRoleCameraYaw");
        Game.WaitUntil(() => Math.Abs((float)yaw.GetValue(Battle)!) > 0.05f);

        Battle.Enabled = false;
        Game.Run(0.5);
        Assert.Equal(0f, (float)yaw.GetValue(Battle)!);

        Battle.Enabled = true;
        Game.WaitUntil(() => Math.Abs((float)yaw.GetValue(Battle)!) > 0.05f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 10)]
    public void TheFirstWaveWaitsForItsMonstersWithoutAWarning(int chapter, int stage)
    {
        Arrange(chapter, stage);
        Game.EnterLobby();
        WaitForWave();
        Assert.DoesNotContain(Game.LogLines, line => line.StartsWith("[LobbyIdleBattle]", StringComparison.Ordinal) && line.Contains("retry", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingDataBlocksTheBattleUntilTheNextRequest()
    {
        const string TimedOut = "Timed out waiting for Lobby battle data.";
        Game.EnterLobby().WaitFor<MainRole>();
        var enemies = SaveManager.me!.dataEnemyM;
        (Battle.Enabled, SaveManager.me.dataEnemyM) = (false, null);
        Battle.Enabled = true;

        Game.AllowError(TimedOut);
        Assert.InRange(SecondsUntil(() => Game.HasLogged(TimedOut)), 8, 8.2);
        SaveManager.me.dataEnemyM = enemies;
        // The data is back, yet three more seconds start nothing: after the timeout only a new
        // request, as below, begins the battle.
        Game.Run(3);
        Assert.False(Battle.IsRunning);

        Assert.True(LobbyIdleBattleController.TryStartFromLobby(out _));
        WaitForWave();
    }

    [Fact]
    public void WithoutItsViewsTheBattleStillRecoversFromADefeat()
    {
        StartAt(1, 3);
        foreach (string view in new[] { "Box_NowLevel", "Show_MainRoleHit", "BlackShow" })
            Scenes.Find(view, includeInactive: true)!.DestroyNow();
        LobbyIdleBattleController.EnsureForLobby(LobbyManager.me);
        Hero.TakeDamage(1e6, 0);

        // Losing at 1-3 sends the hero back one stage, to the first wave of 1-2.
        Game.WaitUntil(() => Position == "1-2/1");
        Assert.InRange(SecondsUntil(() => !Battle.IsGuideTransitionActive), 1.9, 2.3);
        WaitForWave();
        Assert.Equal(Hero.maxHp, Hero.hp);
    }
}
