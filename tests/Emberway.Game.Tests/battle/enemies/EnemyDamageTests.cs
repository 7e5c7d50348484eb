/*
 * Checks what a hit does to an enemy, from the arithmetic of damage to death, pooling and the
 * flight of shots. Tests either call TakeDamage directly or send a bullet through Services, then
 * compare RemainHp, the effects on the field and the body's shading. Enemies start with 100 HP, so
 * expected values read as 100 less the loss. Shots that are given a step count travel for that
 * many physics steps, which is why the tests advance by exact steps.
 */
namespace Emberway.Game.Tests.Battle.Enemies;

using Emberway.Engine.World;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;

public sealed class EnemyDamageTests : EnemyTest
{
    private static ListView<OptimizedBloodText> Numbers => OptimizedTextBloodManager.me!.Shown;

    /// <summary>
    /// The rows trace the formula. 50 raised by 20% is 60, less 30 defence is 30. 11.5 and 1.5 are
    /// rounded separately, halves to even, to 12 + 2 = 14. Defence beyond the damage still leaves 1
    /// point. A cadence of 0.5 halves 9 to 4.5, thus 4, and NaN counts as 1. Hit counts are held
    /// between 1 and 3, so 7 with 5 hits takes 21. The loss ends at the enemy's 100 HP.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 30, 0.2f, 1, 1, 30)]
    [InlineData(10.5, 0, 0, 0, 1, 1, 10)]
    [InlineData(11.5, 1.5, 0, 0, 1, 1, 14)]
    [InlineData(10, 20, 50, 0, 1, 1, 1)]
    [InlineData(9, 0, 0, 0, 0.5, 0, 4)]
    [InlineData(1, 0, 0, 0, 0.5, 1, 1)]
    [InlineData(9, 0, 0, 0, double.NaN, 1, 9)]
    [InlineData(7, 0, 0, 0, 1, 5, 21)]
    [InlineData(1e30, 0, 0, 0, 1, 3, 100)]
    public void AHitTakesWhatIsLeftAfterTheDefences(
        double physical, double magic, float defense, float damageUp, double cadence, int hits, long lost)
    {
        var enemy = Spawn();
        (enemy.Stats.defensePS, GlobalBattleBuffs.DamageUpPer) = (defense, damageUp);
        enemy.TakeDamage(physical, magic, DamageType.Normal, null, cadence, hits);
        Assert.Equal(100 - lost, enemy.RemainHp);
    }

    [Fact]
    public void ThreeHitsAtOnceShowAtThreeHitPointsAndFlashBriefly()
    {
        var enemy = Spawn();
        enemy.TakeDamage(7, 0, simultaneousHitCount: 3);
        Assert.Equal(3, Numbers.Count);
        Assert.Equal(3, OnField("EF_hit_blood").Select(effect => effect.Position).Where(place => place.Y > 0).Distinct().Count());

        Game.Step(2);
        Assert.Equal(0.255f, BodyOf(enemy).Shading.Flash, 0.001f);
        Assert.Equal(0, enemy.Node.FindBelow("shadow")!.Require<SpriteVisual>().Shading.Flash);
        Game.Step(3);
        // This blow falls five steps into the first flash and keeps the body lit: it still glows
        // six steps later and is dark on the seventh.
        enemy.TakeDamage(7, 0);
        Game.Step(6);
        Assert.True(BodyOf(enemy).Shading.Flash > 0);
        Game.Step();
        Assert.Equal(0, BodyOf(enemy).Shading.Flash);
    }

    /// <summary>
    /// The multiplier is at least 1.5, so a critDamage of 120 still gives 10.5 * 1.5 = 15.75, thus
    /// 16, while 250 gives 26.25, thus 26. Without a crit 10.5 rounds to the even 10.
    /// </summary>
    [Theory]
    [InlineData(0, 200, false, 10)]
    [InlineData(100, 120, true, 16)]
    [InlineData(100, 250, true, 26)]
    public void ACriticalHitDealsAtLeastHalfAsMuchAgain(float chance, float critDamage, bool crit, double damage)
    {
        var enemy = Spawn();
        (enemy.Stats.crit, enemy.Stats.critDamage) = (chance, critDamage);
        Assert.Equal((crit, damage), (enemy.IsCrit(10.5, 0, out double physical, out _), physical));
    }

    [Fact]
    public void TheDeadFallHalfwayThenDissolveAndComeBackAsNew()
    {
        var enemy = Spawn(chapter: 5);
        var body = BodyOf(enemy);
        Assert.NotNull(body.Skin);
        int deaths = 0, burnDeaths = 0;
        (enemy.onDungeonDeath, enemy.onBurnDeath) = (() => deaths++, () => burnDeaths++);
        enemy.Burn(0.1f);
        enemy.Stun(9);

        enemy.TakeDamage(500, 0);
        // A second fatal blow and renewed combat must change nothing: one death, one burn death
        // and one number are expected.
        enemy.TakeDamage(500, 0);
        enemy.SetCombatEnabled(true);
        Assert.Equal((1, 1, 1, "dead", false), (deaths, burnDeaths, Numbers.Count, MotionOf(enemy), enemy.IsCombatEnabled));
        Assert.Empty(OnField("EF_debuff_stun").Concat(OnField("EF_debuff_Burn")));

        Assert.Equal(body.Rig!.FindMotion("dead")!.Duration / 2, SecondsUntil(() => body.Shading.Dissolve > 0), 0.03);
        Assert.Equal(1, body.Shading.Flash);
        Assert.Equal(0.5, SecondsUntil(() => !enemy.Node.Active), 0.03);

        // The pool hands the same enemy out again, so whatever its last life left behind would
        // show here. Chapter 0 must also take off the skin that chapter 5 put on.
        Assert.Same(enemy, Spawn());
        Game.Run(2);
        Assert.Equal((100, false, "stand", null), (enemy.RemainHp, enemy.IsBurning, MotionOf(enemy), body.Skin));
        Assert.Equal((0, 0), (body.Shading.Flash, body.Shading.Dissolve));
    }

    /// <summary>Without its skeletal driver, off the lobby's road, a body has no death motion to wait for and fades at once.</summary>
    [Fact]
    public void ABodyWithoutItsDeathMotionFadesAtOnce()
    {
        var enemy = Spawn();
        enemy.ConfigureLobbyFake3DCombat(false, 0, 0, 0, false, 0, 0, LobbyBattleMovementMode.Retreat);
        enemy.TakeDamage(500, 0);
        Game.Step();
        Assert.Equal(1, BodyOf(enemy).Shading.Flash);
        Assert.True(BodyOf(enemy).Shading.Dissolve > 0);
        Assert.Equal(0.5, SecondsUntil(() => !enemy.Node.Active), 0.03);
    }

    [Fact]
    public void BleedingTakesAShareOfTheHerosDamageEachSecondUntilDeath()
    {
        var enemy = Spawn();
        enemy.Bleed(0.5f);
        // A second bleed doesn't stack. The hero's 50 + 20 damage times 0.5 is 35 a tick, and 2.2
        // s hold two ticks.
        enemy.Bleed(0.5f);
        Game.Run(2.2);
        Assert.Equal(100 - 2 * 35, enemy.RemainHp);
        Game.WaitUntil(() => !enemy.Node.Active);
        Assert.Empty(OnField("EF_debuff_Bleed"));
    }

    [Fact]
    public void ABoundShotArrivesOnItsStepWaitsOutAPauseAndIsLostWithItsTarget()
    {
        var enemy = Spawn(z: 9);
        Fire(60);
        Game.Step(2);
        // The target stands 9 units away and the shot takes three steps, so it covers 3 units a
        // step and is at 6 after two.
        Assert.Equal(6, Assert.Single(OnField("DefaultBullet")).Position.Z, 0.001f);
        SaveManager.gamePause = true;
        Game.Step(5);
        SaveManager.gamePause = false;
        Assert.Equal(100, enemy.RemainHp);

        // The first shot has one step to go and lands next, leaving 40 HP. This one is still two
        // steps away when its target dies.
        Fire(60);
        Game.Step();
        Assert.Equal(40, enemy.RemainHp);
        // Stands on the same spot as the target, so a shot that looked for a new victim would hit
        // it.
        var bystander = Spawn(z: 9);
        enemy.TakeDamage(40, 0);
        Game.Step(3);
        Assert.Empty(OnField("DefaultBullet"));
        Assert.Equal(100, bystander.RemainHp);

        void Fire(double damage) =>
            Services.SpawnBullet(Vector3.Zero, Vector3.Zero, damage, 0, BulletOwner.Player, Hero.Node, 40, enemy, 3);
    }

    [Fact]
    public void ABoundShotIsLostWhenItsTargetGoesBackToThePool()
    {
        var enemy = Spawn(z: 9);
        Services.SpawnBullet(Vector3.Zero, Vector3.Zero, 500, 0, BulletOwner.Player, Hero.Node, 40, enemy, 3);
        Game.Step();
        GameManager.SharedPool!.Despawn(enemy.Node);
        Game.Step(3);
        Assert.Empty(OnField("DefaultBullet"));
        Assert.Equal(100, enemy.RemainHp);
    }

    [Fact]
    public void AnEnemysShotStillLandsWithoutItsCriticalRollWhenItsOwnerIsBackInThePool()
    {
        var enemy = Spawn(z: 9);
        // A crit is certain while the owner lives and would deal at least 15, so a loss of exactly
        // 10 shows that no roll was made.
        enemy.Stats.crit = 100;
        Services.SpawnBullet(enemy.Node.Position, Hero.Node.Position, 10, 0, BulletOwner.Enemy, enemy.Node, 40, null, 3);
        Game.Step();
        GameManager.SharedPool!.Despawn(enemy.Node);
        Game.Step(3);
        Assert.Equal(10, HeroLoss);
    }

    [Fact]
    public void AnEnemysShotIsOneHitAndTheHerosAtMostThree()
    {
        var enemy = Spawn(z: 9);
        Services.SpawnBullet(enemy.Node.Position, Hero.Node.Position, 10, 0, BulletOwner.Enemy, enemy.Node, 40, null, 3, null, 1, 3);
        Assert.Single(OnField("EF_shot_streak"));
        Game.Step(3);
        Assert.Equal(10, HeroLoss);

        // Five hits are cut to three and zero is raised to one, so the enemy loses 30 and then 10.
        foreach (int hits in (int[])[5, 0])
            Services.SpawnBullet(Vector3.Zero, Vector3.Zero, 10, 0, BulletOwner.Player, Hero.Node, 40, enemy, 3, null, 1, hits);
        Game.Step(3);
        Assert.Equal(100 - 3 * 10 - 10, enemy.RemainHp);
    }

    [Fact]
    public void AFreeShotHitsTheFirstEnemyInItsWayOnce()
    {
        // The two stand at x = 0 and x = 1 on the line of a shot that comes from x = -9 without a
        // bound target.
        var wave = SpawnWave([Goblin, Goblin], z: 0);
        Services.SpawnBullet(new(-9, 1, 0), new(9, 1, 0), 30, 0, BulletOwner.Player, Hero.Node, 40);
        Game.Run(1);
        Assert.Equal([70, 100], wave.Select(enemy => enemy.RemainHp));
    }

    [Fact]
    public void OnlyTheArenaOpponentTakesHealsAndBuffs()
    {
        var enemy = Spawn();
        enemy.TakeDamage(20, 0);
        Assert.Equal((false, 0), (enemy.HealArenaSkill(5), enemy.ApplyArenaSkillBuff(50, 20)));

        enemy.ConfigureArenaDuel(b_ranged: false);
        Assert.Equal(20, enemy.ApplyArenaSkillBuff(50, 20));
        // Health was 80 of 100. The buff adds 20 to both health and maximum, and 50 to the damage
        // of 10.
        Assert.Equal((100, 120, 60), (enemy.Stats.hp, enemy.Stats.maxHp, enemy.Stats.damage_PS));
        // The heal stops at the raised maximum of 120; removing the buff then cuts health back to
        // 100.
        Assert.True(enemy.HealArenaSkill(500));
        enemy.RemoveArenaSkillBuff(50, 20);
        Assert.Equal((100, 100, 10), (enemy.Stats.hp, enemy.Stats.maxHp, enemy.Stats.damage_PS));
    }
}
