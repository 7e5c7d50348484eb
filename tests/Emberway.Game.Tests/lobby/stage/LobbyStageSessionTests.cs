/*
 * Runs lobby stages from start to result and checks the flow state in Save, the session's hold on
 * the stage, and the damage sums. The constructor builds the scene anew for each test case,
 * joining a session to a real driver, the hero and the wave manager. A test then starts a stage
 * through the session, which passes the driver its callbacks, and uses KillWave to clear what has
 * spawned until the state turns to Victory or Defeat. Where the driver itself must misbehave or
 * finish early, a ScriptedDriver takes its place in the session.
 */
namespace Emberway.Game.Tests.Lobby.Stage;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Tests.Battle.Hero;
using Emberway.Rules.Data.Tables;

/// <summary>A stage fought inside a scene of its own: a session, the forge driver, the hero, and five spawn points.</summary>
public sealed class LobbyStageSessionTests : HeroTest
{
    private const int Goblin = 3;

    private readonly ForgeLobbyBattleRuntimeDriver driver;
    private readonly LobbyBattleSession session;
    private readonly List<string> ends = [];

    public LobbyStageSessionTests()
    {
        Save.dataEnemyM = (EnemyDataClassObject)Bundles.Search<DataAsset>("DataEnemy")!;
        Save.level_nowLevelID = LevelData.BossFightLevelID;
        StartHero(beforeStart: hero => hero.ConfigureLobbyFake3DCombat(true, Vector3.UnitZ, 13, 3));
        var root = new Node("runtime");
        // The default stage is two goblins after a delay of 0.5, then one with no delay; the five
        // points stand in a row at x 0 to 4, z 12.
        driver = root.Add(new ForgeLobbyBattleRuntimeDriver
        {
            stageConfig = Stage((0.5f, 2), (0, 1)), enemiesManager = Waves, mainRole = Hero,
            enemySpawnPoints = [.. Enumerable.Range(0, 5).Select(i => new Node($"point{i}") { Position = new(i, 0, 12) })],
        });
        session = new Node("session").Add(new LobbyBattleSession
        {
            singleSceneBattleEnabled = true, battleRuntimeRoot = root, runtimeDriver = driver,
        });
        Game.Step();
    }

    /// <summary>
    /// Each tuple becomes one wave holding a single goblin group, so Stage((1, 1)) is one goblin
    /// after a delay of 1, and no tuples give an empty wave list.
    /// </summary>
    private static ForgeLobbyStageConfig Stage(params (float Delay, int Count)[] waves) => new()
    {
        waves = [.. waves.Select(wave => new ForgeLobbyWave
        {
            delayBeforeWave = wave.Delay, enemyGroups = [new ForgeLobbyEnemyGroup { enemyLine = Goblin, count = wave.Count }],
        })],
    };

    /// <summary>
    /// Every read builds a new list, so a loop over it is undisturbed when deaths change the
    /// manager's own list.
    /// </summary>
    private List<EnemyBody> Standing => Waves.targetRoomAllEnemys.FindAll(enemy => !enemy.IsDead);

    private void KillWave()
    {
        // Enemies appear only once the wave's delay has passed; without this wait the loop below
        // could run over an empty list and kill nothing.
        Game.WaitUntil(() => Standing.Count > 0);
        foreach (var enemy in Standing) enemy.TakeDamage(1e15, 0);
    }

    [Theory]
    [InlineData(new int[0], 5, "Stage config contains no waves.")]
    [InlineData(new[] { 1 }, 0, "No enemy spawn points are configured.")]
    [InlineData(new[] { 2, 6 }, 5, "Wave 2 needs 6 spawn points, but only 5 are configured.")]
    [InlineData(new[] { 0 }, 5, "Wave 1 contains no enemies.")]
    [InlineData(new[] { 3 }, 5, "")]
    public void AStageConfigNamesItsFirstFault(int[] counts, int points, string reason)
    {
        var config = Stage([.. counts.Select(count => (0f, count))]);
        // Tuple elements are evaluated left to right, so TryValidate has filled said before it is
        // read. For counts 2 and 6 with five points, wave 1 fits and the message names wave 2.
        Assert.Equal((reason == "", reason), (config.TryValidate(50, points, out string said), said));

        if (reason != "") return;
        config.waves![0]!.enemyGroups!.Add(new ForgeLobbyEnemyGroup { enemyLine = 50 });
        Assert.Equal("Wave 1, group 2 references missing enemy line 50.", config.TryValidate(50, 5, out said) ? "" : said);
    }

    [Fact]
    public void TwoWavesWonMoveTheFlowToVictoryAndTheSessionKeepsTheStageUntilHome()
    {
        Assert.True(LobbyBattleSession.IsAvailableForStageStart);
        Assert.True(LobbyBattleSession.TryStartCurrentStage(out string reason), reason);
        Assert.Equal((GameFlowState.Combat, true), (Save.gameFlowState, LobbyBattleSession.IsInlineCombatExpected));
        // A restart is refused during Combat; the same call succeeds further down, once the state
        // is Victory.
        Assert.False(session.RestartCurrentStage(out reason));
        Assert.Equal("Restart is only valid from an inline battle result state.", reason);

        KillWave();
        // The index counts from zero, so 1 means the second wave, and clearing the first must
        // leave the state at Combat.
        Game.WaitUntil(() => driver.CurrentWaveIndex == 1);
        Assert.Equal(GameFlowState.Combat, Save.gameFlowState);
        KillWave();
        Game.WaitUntil(() => Save.gameFlowState == GameFlowState.Victory);
        Assert.True(LobbyBattleSession.IsInlineCombatExpected);
        Assert.False(LobbyBattleSession.IsAvailableForStageStart);

        Assert.True(session.RestartCurrentStage(out reason), reason);
        Assert.Equal(GameFlowState.Combat, Save.gameFlowState);
        session.ReturnHome();
        Assert.Equal((GameFlowState.Home, false, false), (Save.gameFlowState, LobbyBattleSession.IsInlineCombatExpected,
            driver.Node.ActiveInHierarchy));
    }

    [Fact]
    public void AFallenHeroLosesTheStageAndAStopDuringTheDelaySpawnsNothing()
    {
        Assert.True(session.TryStart(out _, keepOwnership: false));
        KillWave();
        Game.WaitUntil(() => driver.CurrentWaveIndex == 1);
        // A fall in the frame that cleared the first wave would still win it: this one comes a frame later.
        Game.Step();
        Hero.TakeDamage(1e12, 0);
        Game.WaitUntil(() => Save.gameFlowState == GameFlowState.Defeat);
        Assert.False(driver.IsRunning);

        session.ReturnHome();
        // ReturnHome leaves the driver's node inactive, so it is switched on again before the
        // driver is started directly.
        driver.Node.SetActive(true);
        driver.stageConfig = Stage((1, 1));
        // No session is involved here: the callbacks write to ends, so any reported result would
        // show up there.
        driver.StartCurrentStage(() => ends.Add("won"), () => ends.Add("lost"));
        Game.Run(0.5);
        // The stop comes halfway through the delay of 1, and the run after it goes well past the
        // moment the goblin was due.
        driver.StopCurrentStage();
        Game.Run(1);
        Assert.Empty(Standing);
        Assert.Empty(ends);
    }

    /// <summary>
    /// A fall in a later wave than the first, which came after a delay, is taken back as one in the first is, and the stage
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AHeroFallenInAnyWaveIsRevivedAndWinsTheStage(int wave)
    {
        driver.stageConfig = Stage((0.5f, 2), (0.5f, 1));
        Assert.True(session.TryStart(out _, keepOwnership: false));
        for (int cleared = 0; cleared < wave; cleared++)
        {
            KillWave();
            Game.WaitUntil(() => driver.CurrentWaveIndex == cleared + 1);
        }
        Game.WaitUntil(() => Standing.Count > 0);
        Game.Step();
        Hero.TakeDamage(1e12, 0);
        Game.WaitUntil(() => Save.gameFlowState == GameFlowState.Defeat);

        Assert.True(session.ResumeAfterFall(out string reason), reason);
        Assert.Equal((GameFlowState.Combat, wave), (Save.gameFlowState, driver.CurrentWaveIndex));
        // From wave 0 both waves are killed, from wave 1 only the last. The index needs no check
        // between them, as KillWave waits until something alive is standing.
        for (int left = wave; left < 2; left++) KillWave();
        Game.WaitUntil(() => Save.gameFlowState == GameFlowState.Victory);
    }

    /// <summary>While the session owns the stage, both sides floor a hit's sum; home again, each part rounds half to even.</summary>
    [Fact]
    public void AnInlineStageKeepsTheFractionsOfAHitUntilItsEnd()
    {
        Assert.True(session.TryStart(out _, keepOwnership: false));
        Game.WaitUntil(() => Standing.Count > 0);
        var enemy = Standing[0];
        (enemy.Stats.defensePS, enemy.Stats.defenseMG, enemy.Stats.crit, enemy.Stats.critDamage) = (0, 0, 100, 120);
        long enemyHp = enemy.RemainHp, heroHp = Hero.hp;

        enemy.TakeDamage(11.5, 0);
        // The sum 11.2 floors to 11. Flooring each part would give 10, and rounding each part 12,
        // so this hit tells the three apart.
        enemy.TakeDamage(10.6, 0.6);
        Hero.TakeDamage(11.5, 0);
        Assert.Equal((enemyHp - 11 - 11, heroHp - 11), (enemy.RemainHp, Hero.hp));
        Assert.True(enemy.IsCrit(10.5, 0, out double critical, out _));
        // The critical value is 10.5 times 1.5, with its fraction kept.
        Assert.Equal(15.75, critical);

        session.ReturnHome();
        heroHp = Hero.hp;
        // At home 11.5 rounds to 12 and 0.6 to 1, making 13, where flooring the sum of 12.1 would
        // take only 12.
        Hero.TakeDamage(11.5, 0.6);
        Assert.Equal(heroHp - 13, Hero.hp);
    }

    [Fact]
    public void ADriverThatEndsTheStageAsItStartsLeavesTheResult()
    {
        // Victory is reported from inside StartCurrentStage, before TryStart returns, so the
        // session must not put Combat over it afterwards.
        session.runtimeDriver = driver.Node.Add(new ScriptedDriver(start: victory => victory()));
        Assert.True(session.TryStart(out _, keepOwnership: false));
        Assert.Equal(GameFlowState.Victory, Save.gameFlowState);

        session.ReturnHome();
        driver.stageConfig = null;
        session.runtimeDriver = driver;
        Assert.False(LobbyBattleSession.TryStartCurrentStage(out string reason));
        Assert.Equal("Forge Lobby stage config is not assigned.", reason);
    }

    /// <summary>Whatever the start throws, the session gives the stage back and the next start is heard.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADriverWhoseStartThrowsLeavesHomeAndTheSessionFree(bool b_unexpected)
    {
        Exception failure = b_unexpected ? new KeyNotFoundException("no such enemy") : new InvalidOperationException("busy");
        // Stop throws as well, so a failure while cleaning up must not hide the start's message or
        // keep the stage taken.
        session.runtimeDriver = driver.Node.Add(new ScriptedDriver(start: _ => throw failure, stop: () => throw failure));
        Game.AllowError("[LobbyBattleSession] " + failure.Message);
        Assert.False(LobbyBattleSession.TryStartCurrentStage(out string reason));
        Assert.Equal((failure.Message, GameFlowState.Home, false), (reason, Save.gameFlowState,
            LobbyBattleSession.IsInlineCombatExpected));
        Assert.True(LobbyBattleSession.IsAvailableForStageStart);

        // The throwing driver is still assigned here, so an exception let out of StopRuntime would
        // fail the test.
        session.StopRuntime();
        session.runtimeDriver = driver;
        Assert.True(LobbyBattleSession.TryStartCurrentStage(out reason), reason);
        Assert.Equal(GameFlowState.Combat, Save.gameFlowState);
    }

    /// <summary>
    /// Runs the given delegates synchronously within the session's own calls. Only the victory
    /// callback is handed on, and a missing stop delegate makes stopping do nothing.
    /// </summary>
    private sealed class ScriptedDriver(Action<Action> start, Action? stop = null) : LobbyBattleRuntimeDriver
    {
        public override bool IsReady => true;

        public override void StartCurrentStage(Action onVictory, Action onDefeat) => start(onVictory);

        public override void StopCurrentStage() => stop?.Invoke();
    }
}
