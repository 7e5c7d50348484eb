/*
 * Checks where enemies stand, how they get there and who may hit them on the way. The base class
 * puts the hero at the origin with enemies approaching from positive Z, so a falling Z means
 * progress. An enemy takes its X from SetLobbyAttackPositionX and its depth from the attack range;
 * queued enemies trail at a follow distance until they are promoted. Several tests play the
 * scrolling level themselves by shifting nodes between steps.
 */
namespace Emberway.Game.Tests.Battle.Enemies;

using System.Runtime;
using Emberway.Engine.App;
using Emberway.Engine.World;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Enemies;

public sealed class EnemyMovementTests : EnemyTest
{
    /// <summary>
    /// The slot's depth is the root of range² - x²: range 5 at x = -3 gives 4, and an x beyond the
    /// range gives 0. A ranged enemy gets at least twice the melee range, so 2 and 2 give 4. Ranges
    /// of 0 fall back to 3 and 6.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 0, 3)]
    [InlineData(true, 0, 0, 0, 6)]
    [InlineData(true, 2, 2, 0, 4)]
    [InlineData(true, 2, 5, -3, 4)]
    [InlineData(false, 2, 5, 3, 0)]
    public void TheSlotLiesOnACircleRoundTheHero(bool ranged, float range, float rangedRange, float slotX, float slotZ)
    {
        var enemy = Spawn(ranged ? Frog : Goblin);
        enemy.ConfigureLobbyFake3DCombat(true, range, rangedRange, 3, true, 0, 0.1f, LobbyBattleMovementMode.Retreat);
        enemy.SetLobbyAttackPositionX(slotX, 1, 0.3f);
        Assert.True(enemy.TryGetLobbyAttackPosition(out var slot));
        Assert.Equal(new Vector3(slotX, 0, slotZ), slot);
    }

    [Fact]
    public void ItWalksToItsSlotFasterWhenAssistedAndNeverPastIt()
    {
        var wave = SpawnWave([Goblin, Goblin]);
        foreach (var enemy in wave) enemy.SetLobbyAttackPositionX(enemy.Node.Position.X - 2, 0.5f, 0.3f);
        Waves.ActivateInlineWaveGroup(wave, null);
        // Both start at the same depth with equal offsets to their slots, so the plain one serves
        // as the measure for the assisted one.
        var (plain, assisted) = (wave[0], wave[1]);
        Assert.True(assisted.TickLobbyEntryAssistTimer(0.02f, startDistance: 4));
        assisted.SetLobbyEntryAssist(2.5f, 4, 0, 10, 2.2f, 0, 3);

        Game.Run(0.5);
        Assert.Equal(plain.Stats.speed / 2, 24 - plain.Node.Position.Z, 0.1f);
        Assert.Equal(1.8f * (24 - plain.Node.Position.Z), 24 - assisted.Node.Position.Z, 0.01f);
        Assert.Equal("walk", MotionOf(plain));

        Game.WaitUntil(() => plain.HasReachedLobbyAttackPosition);
        Assert.InRange(plain.LobbyAttackSlotGap, 0, Tolerance * 1.5f);
        Assert.False(assisted.TickLobbyEntryAssistTimer(0.02f, startDistance: 4));

        // Enemies hang under the road, so this carries the enemy 5 units too near and 1 unit up.
        // One step must bring it back to its slot and to the ground.
        Road.Position += new Vector3(0, 1, -5);
        Game.Step();
        plain.TryGetLobbyAttackPosition(out var slot);
        Assert.Equal(slot.Z, plain.Node.Position.Z, 0.001f);
        Assert.Equal(0, plain.Node.Position.Y, 0.001f);
    }

    [Fact]
    public void ItDropsInFromBeyondTheScreenAndIsNoTargetUntilItStands()
    {
        var enemy = Spawn();
        var shadow = enemy.Node.FindBelow("shadow")!.Require<SpriteVisual>();
        enemy.SetLobbyAttackPositionX(-2, 1, 0.3f);
        enemy.SetCombatEnabled(true);
        Assert.True(enemy.TryBeginLobbyAwakeEntrance(Camera));
        Assert.Equal(6, enemy.Node.Position.Y, 0.01f);
        // A viewport X below 0 lies beyond the left edge of the screen.
        Assert.True(Camera.WorldToViewport(enemy.Node.Position).X < -0.079f);
        Assert.False(shadow.Enabled);

        Assert.Equal(11 / 30.0, SecondsUntil(() => enemy.Node.Position.Y == 0), 0.021);
        // Landing brings the shadow back, but the enemy becomes a target later, once its entrance
        // is over.
        Assert.Equal((true, false), (shadow.Enabled, enemy.IsTargetableByMainRole));
        Assert.Equal(0, enemy.LobbyAttackSlotGap, 0.001f);
        Game.WaitUntil(() => enemy.IsTargetableByMainRole);
        Assert.Equal("walk", MotionOf(enemy));
    }

    [Fact]
    public void AQueuedWaveTrailsAsACrowdUnhittableUntilItIsPromoted()
    {
        var wave = SpawnWave([Goblin, Goblin, Goblin], z: 35);
        for (int i = 0; i < wave.Count; i++) Queue(wave[i], i);
        // The roots share one depth; the crowd is spread by moving the model inside each enemy, by
        // an amount that depends on its queue index.
        Assert.Equal([0.24f, -0.96f, 1.02f], wave.Select(ModelDepth));

        var last = wave[^1];
        HashSet<float> paces = [];
        for (int step = 0; step < 300; step++)
        {
            // Stands in for a level moving at 5 units a second, of which the enemy makes up its
            // own share.
            last.Node.Position += new Vector3(0, 0, 5 * Clock.Delta * (1 - last.LobbyLevelMovementCompensation));
            last.ConstrainLobbyQueuedPursuitDepth();
            Assert.InRange(last.Node.Position.Z, 32, 34);
            paces.Add(last.LobbyLevelMovementCompensation);
            Game.Step();
        }
        last.TakeDamage(50, 0);
        // Two paces must have occurred over the six seconds, and the 50 damage must have had no
        // effect.
        Assert.Equal((2, 100, false, 0), (paces.Count, last.RemainHp, last.IsTargetableByMainRole, HeroLoss));

        last.PrepareLobbyQueuedPromotion(0.5f);
        last.SetCombatEnabled(true);
        // Outlasts the 0.5 s promotion, by which time the model must be back on its root.
        Game.Run(0.7);
        Assert.Equal((true, 0), (last.IsTargetableByMainRole, ModelDepth(last)));
        Game.WaitUntil(() => HeroLoss > 0);

        static float ModelDepth(EnemyBody enemy) => MathF.Round(enemy.Node.Find("model")!.LocalPosition.Z, 3);
    }

    [Fact]
    public void ApproachingTrailingAndFlashingAllocateNothing()
    {
        var wave = SpawnWave([Goblin, Frog], z: 90);
        wave[0].SetCombatEnabled(true);
        wave[0].SetLobbyEntryAssist(1.2f, 4, 2, 10, 2.2f, 0.1f, 3);
        wave[1].SetLobbyQueuedPursuit(true, 32, 60, 60, 1, 1);

        // Room for the recorded sounds is reserved up front, since a growing list would count as
        // an allocation of the battle.
        Game.SoundsPlayed.Capacity = 1000;
        long allocated = 0;
        try
        {
            // The first 100 frames warm up pools and caches; the last 100 are measured.
            for (int frame = 0; frame < 200; frame++)
            {
                // No collection during the measured frames: one lets the runtime drop the arrays that its shared pools keep
                // for this thread, and renting them again then counts here, though the battle asked for nothing new.
                if (frame == 100) Assert.True(GC.TryStartNoGCRegion(64 << 20));
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (frame % 10 == 0) wave[0].TakeDamage(1, 0);
                App.Step(Game.FrameTime);
                if (frame >= 100) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        finally
        {
            // Ending a region that was not entered, or that the runtime has already left, throws
            // and would hide the real failure.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        Assert.Equal(0, allocated);
    }
}
