/*
 * Checks how Waves turns spawn entries into enemies, starts them one after another, and ends or
 * aborts a session. Spawned enemies are listed in targetRoomAllEnemys and stay out of combat until
 * a group or wave is activated. A dead enemy's body goes inactive and the pool can hand the same
 * object out again, so several tests hold a reference across a death and check that nothing left
 * from the old life touches the new one.
 */
namespace Emberway.Game.Tests.Battle.Waves;

using Emberway.Core.Assets;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Tests.Battle.Enemies;

public sealed class WaveTests : EnemyTest
{
    /// <summary>
    /// The text is health, then damage, over a base of 100 and 10. A part that is missing,
    /// unreadable, not a number or as huge as 1e99 counts as 1, without spoiling the other part.
    /// </summary>
    [Theory]
    [InlineData("2|0.5", 200, 5)]
    [InlineData("2", 100, 10)]
    [InlineData("x|3", 100, 30)]
    [InlineData("1e99|NaN", 100, 10)]
    public void AWaveTakesItsNamedPointsThenTheFreeOnesAndItsMultipliers(string multipliers, long hp, double damage)
    {
        var entries = Prepare([1, 2, 3, 4, 5]);
        // The first entry claims point 1, so the next two take 0 and 2 in order, and the last two
        // of the five find no point left.
        entries[0] = entries[0] with { spawnPointIndex = 1 };
        Assert.Equal(3, Waves.PreSpawnDungeonWave(Points(3), entries, multipliers));
        Assert.Equal([1, 0, 2], Waves.targetRoomAllEnemys.Select(enemy => enemy.Node.Position.X));
        Assert.All(Waves.targetRoomAllEnemys, enemy => Assert.Equal((hp, damage), (enemy.RemainHp, enemy.Stats.damage_PS)));
    }

    [Fact]
    public void BadEntriesAreSkippedAndReportedOnce()
    {
        Game.AllowError("Invalid enemyLine=99");
        Game.AllowError("without authoritative combat stats");
        List<EnemySpawnEntry> entries =
            [new() { enemyLine = 99 }, new() { prefabName = "arena_role_0", directDamage = 5 }, .. Prepare([1])];
        // Both calls run, since the first must return false for the second to be reached; together
        // they may log the bad line just once.
        Assert.False(Waves.TryPrepareInlineMonsterWave(entries) || Waves.TryPrepareInlineMonsterWave(entries));
        Assert.Single(Game.LogLines, line => line.Contains("Invalid enemyLine"));
        Assert.Equal(1, Waves.PreSpawnDungeonWave(Points(3), entries, "1|1"));
    }

    [Fact]
    public void AGroupStartsOneByOneAndReportsItsLastDeath()
    {
        var wave = SpawnWave([1, 2, 3, 4]);
        List<string> told = [];
        Waves.onAnyEnemyDeath = enemy => told.Add(enemy.Node.Name);
        // This member dies before the group starts: its death is not told, and "all" must come
        // after the other three without waiting for it.
        wave[3].TakeDamage(100, 0);
        Waves.ActivateInlineWaveGroup(wave, () => told.Add("all"), priorityEnemy: wave[1], 0.12f);
        Assert.Equal([false, true, false, false], wave.Select(enemy => enemy.IsCombatEnabled));
        Assert.Equal(0.12, SecondsUntil(() => wave[0].IsCombatEnabled), 0.021);

        // A pause freezes the stagger: after a whole paused second, the next member still needs
        // its full 0.12 seconds.
        SaveManager.gamePause = true;
        Game.Run(1);
        SaveManager.gamePause = false;
        Assert.Equal(0.12, SecondsUntil(() => wave[2].IsCombatEnabled), 0.021);

        foreach (var enemy in wave) enemy.TakeDamage(100, 0);
        // With nobody left alive, the callback runs during the call itself.
        Waves.ActivateInlineWaveGroup(wave, () => told.Add("at once"));
        Assert.Equal(["mn_id_1", "mn_id_2", "mn_id_3", "all", "at once"], told);
    }

    [Fact]
    public void AStaggeredStartLeavesAMemberThatDiedAndWasSpawnedAgainForTheNextWave()
    {
        var wave = SpawnWave([Goblin, Goblin, Goblin]);
        Waves.ActivateInlineWaveGroup(wave, null, priorityEnemy: wave[0], 2);
        // The third member dies before its turn, about four seconds in, and its body returns to
        // the pool while the stagger is still running.
        wave[2].TakeDamage(100, 0);
        Game.WaitUntil(() => !wave[2].Node.Active);
        var next = Spawn();
        // Without this reuse the test would prove nothing, as the old group would hold a different
        // object.
        Assert.Same(wave[2], next);

        // Past the moment at which the stagger would have come to it.
        Game.WaitUntil(() => wave[1].IsCombatEnabled);
        Game.Run(3);
        Assert.False(next.IsCombatEnabled);
    }

    [Fact]
    public void AnInlineBattleEndsOnce()
    {
        List<bool> outcomes = [];
        Waves.InlineBattleEnded += outcomes.Add;
        Waves.EndWave(false);
        // The first outcome stands, so victoryID keeps the 2 of the defeat until a new session is
        // prepared.
        Waves.EndWave(true);
        Assert.Equal(2, GameManager.victoryID);
        Waves.PrepareInlineSession();
        Waves.EndWave(true);
        Assert.Equal([false, true], outcomes);
    }

    [Fact]
    public void ADeadEnemyThatThePoolHandsOutAgainIsListedOnce()
    {
        var first = Spawn();
        first.TakeDamage(100, 0);
        // The body is free for reuse only once inactive; its old place in the list must not remain
        // beside the new one.
        Game.WaitUntil(() => !first.Node.Active);
        Assert.Same(first, Spawn());
        Assert.Single(Waves.targetRoomAllEnemys);
    }

    [Fact]
    public void AnActorThatIsRespawnedInsideItsOwnDeathLives()
    {
        var entries = Prepare([Goblin]);
        var enemy = Spawn();
        // The callback runs inside the killing blow, so the same body is taken back and spawned
        // anew before its death has finished.
        Waves.ActivateInlineWaveGroup([enemy], () =>
        {
            Waves.AbortInlineSession();
            Waves.PreSpawnDungeonWave(Points(1), entries, "1|1");
        });
        enemy.TakeDamage(100, 0);
        // Gives leftovers of the old death, such as the dissolve or the return to the pool, time
        // to show on the new life.
        Game.Run(3);
        Assert.Same(enemy, Assert.Single(Waves.targetRoomAllEnemys));
        Assert.Equal((true, false, 0), (enemy.Node.Active, enemy.IsDead, BodyOf(enemy).Shading.Dissolve));
    }

    [Fact]
    public void AnOpeningActionHoldsTheGameForASecondAndAnAbortTakesBackThoseStillHidden()
    {
        Table[Goblin] = Table[Goblin] with { b_hasOpeningAction = true };
        Waves.ConfigureInlineFake3DCombat(
            true, MeleeRange, RangedRange, 3, true, 0, Tolerance, LobbyBattleMovementMode.Stationary);
        Waves.PreSpawnDungeonWave(Points(1), Prepare([Goblin]), "1|1");
        // An enemy with an opening action stays hidden until activation, and the abort must find
        // it all the same.
        Waves.AbortInlineSession();
        Assert.Empty(OnField("mn_id_3"));

        Waves.PreSpawnDungeonWave(Points(1), Prepare([Goblin]), "1|1");
        var enemy = Assert.Single(Waves.targetRoomAllEnemys);
        Assert.False(enemy.Node.Active);
        Waves.ActivateDungeonWave(null);
        Assert.True(enemy.Node.Active && enemy.IsInOpeningAction && SaveManager.gamePause);
        // The opening itself runs on while gamePause is set; combat and the end of the pause come
        // together, about a second later.
        Assert.Equal(1, SecondsUntil(() => enemy.IsCombatEnabled), 0.03);
        Assert.False(SaveManager.gamePause || enemy.IsInOpeningAction);
    }

    [Fact]
    public void AMonsterIsUnloadedAMinuteAfterItsLastAppearanceUnlessItComesNext()
    {
        // Coarse frames keep the minutes of play below to few steps.
        Game.FrameTime = 0.25;
        Prepare([Frog], prefetch: true);
        var goblin = Spawn();
        // A living monster outlasts the minute without being unloaded, as the count starts only
        // once it is gone. The frog was never spawned, yet its prefetch keeps its pool.
        Game.Run(100);
        goblin.TakeDamage(100, 0);
        Assert.InRange(SecondsUntil(() => !goblin.IsAlive(), 80), 50, 71);
        Assert.Equal(["pack_monster_7/mn_id_7"], GameManager.dic_enemyPool.Keys);
    }
}
