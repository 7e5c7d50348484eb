/*
 * Runs the hero's attacks in a stepped game and checks when blows land, what they deal, whom she
 * locks on to and how far she or the scene moves. Nearly every test starts her first, with
 * StartLobbyHero for the lobby fight or StartHero for the flat one, then adds monsters and steps
 * frames until the awaited state comes. Landed blows gather in Hits with enemy, damage and time,
 * and Clock supplies the times to compare. Expected damage builds on an attack of 1000 in the
 * lobby and 10 in the flat battle. The handgun's cadence plan is also tested alone, without a
 * battle.
 */
namespace Emberway.Game.Tests.Battle.Hero;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

public sealed class HeroAttackTests : HeroTest
{
    [Fact]
    public void EveryHandgunPlanHoldsTwentyShotsAndFillsItsWindow()
    {
        var plan = new LobbyHandgunCadencePlan();
        uint state = 0;
        // A first bound above the second is refused, and so is the next call, whose last argument
        // is only 0.1.
        Assert.False(plan.Build(0.6f, 0.5f, 0.9f, 1, ref state));
        Assert.False(plan.Build(0.9f, 0.9f, 0.9f, 0.1f, ref state));
        // The state passed by reference carries on from one build to the next, so the totals are
        // checked over 200 successive plans and not on one lucky draw.
        for (int i = 0; i < 200; i++)
        {
            Assert.True(plan.Build(0.5f, 0.7f, 0.9f, 1, ref state));
            Assert.Equal(20, plan.arr_shots.Sum());
            Assert.Equal(4.1, plan.arr_gaps.Sum(), 0.001);
            Assert.All(plan.arr_gaps, gap => Assert.InRange(gap, 0.399, 1.251));
        }
    }

    [Fact]
    public void TheHandgunFiresFiveUnevenBurstsThatDealFourAttacksWorth()
    {
        StartLobbyHero();
        AddMonster();
        List<(double Time, int HitsBefore)> bursts = [];
        // Each start notes how many hits came before it, so the difference between two
        // neighbouring starts is the number of shots in the earlier burst.
        Hero.OnAttackStarted += () => bursts.Add((Clock.Time, Hits.Count));
        Game.WaitUntil(() => bursts.Count == 6);

        // Six starts bound five complete bursts. The wait ends as the sixth begins, before it has
        // hit anything, which is why exactly 20 hits are expected.
        var spans = bursts.Zip(bursts.Skip(1), (a, b) => (Seconds: b.Time - a.Time, Shots: b.HitsBefore - a.HitsBefore)).ToList();
        Assert.Equal(20, Hits.Count);
        Assert.All(spans, span => Assert.InRange(span.Shots, 3, 5));
        Assert.True(spans.Max(span => span.Seconds) - spans.Min(span => span.Seconds) > 0.1);
        // The five spans differ in length but must add up to 6.2 seconds, and the 20 hits to 2160
        // damage, about 108 each.
        Assert.Equal(4 * 1.55, spans.Sum(span => span.Seconds), 0.1);
        Assert.Equal(4 * 0.54 * 1000, Hits.Sum(hit => hit.Damage), 30.0);
    }

    /// <summary>
    /// The rest is divided by one plus the speed: 2.25 / 1.5 gives 1.5 seconds. Three bullets share
    /// the attack of 1000 and each drops its fraction, so 3 x 333 makes 999.
    /// </summary>
    [Theory]
    [InlineData("xiandan", false, 0, 2.25, 1, 1500)]
    [InlineData("xiandan", false, 0.5, 1.5, 1, 1500)]
    [InlineData("xiandan", true, 0, 1.5, 3, 999)]
    [InlineData("futou", false, 0, 1.5, 1, 1000)]
    public void OtherWeaponsRestTheirIntervalAfterEachAttack(
        string key, bool threeShot, double speed, double rest, int bullets, long damage)
    {
        StartLobbyHero(WeaponOf(key, threeShot, melee: key == "futou"));
        Hero.ApplyCombatStats(Stats(speed: speed), preserveHealthRatio: false);
        AddMonster();
        Game.WaitUntil(() => Hero.IsLobbyAttackInProgress);
        // Timing starts when the attack ends, so the rest measured does not include the attack's
        // own length.
        Game.WaitUntil(() => !Hero.IsLobbyAttackInProgress);
        double ended = Clock.Time;
        Game.WaitUntil(() => Hero.IsLobbyAttackInProgress);

        Assert.Equal(rest, Clock.Time - ended, 0.05);
        Assert.Equal((bullets, damage), (Hits.Count, Hits.Sum(hit => hit.Damage)));
    }

    [Fact]
    public void AShotgunBlastShowsThreeNumbersOnOneEnemyAndTheCameraSettlesWhereItWas()
    {
        // The row asks for AttackType.All, yet the blast must hit the near monster alone and leave
        // the one at z 14 untouched. Its single hit of 1500 is shown as three numbers of 500.
        StartLobbyHero(Shotgun, Row(AttackType.All));
        var (near, rest) = (AddMonster(), Eye.Node.Position);
        AddMonster(z: 14);
        double attacked = 0;
        Hero.OnAttacked += () => attacked = Clock.Time;
        Game.WaitUntil(() => Hits.Count > 0);
        Assert.Equal(near, Assert.Single(Hits).Enemy);
        Assert.Equal(["500", "500", "500"], NumberTexts);
        Assert.NotEqual(rest, Eye.Node.Position);

        // The camera must return to exactly its old position, 0.15 seconds after the attack. The
        // shotgun's rest of 2.25 seconds keeps a second attack from overwriting the noted time.
        Game.WaitUntil(() => Eye.Node.Position == rest, 1);
        Assert.Equal(0.15, Clock.Time - attacked, 0.025);
    }

    [Fact]
    public void TheSecondAttackOfADoubleFollowsAtOnceWithTheDamageOfTheFirst()
    {
        StartLobbyHero(Shotgun);
        Hero.ApplyCombatStats(Stats(twice: 1), preserveHealthRatio: false);
        AddMonster();
        Game.WaitUntil(() => Hits.Count == 1);
        // The buff arrives between the two halves of the double. The second hit keeps the 1500
        // worked out for the first, and only the next attack counts the raised attack: 2000 x 1.5
        // = 3000.
        Hero.ApplySkillCollectionTemporaryBuff(1000, 0);
        Game.WaitUntil(() => Hits.Count == 3);

        Assert.Equal([1500, 1500, 3000], Hits.Select(hit => hit.Damage));
        Assert.True(Hits[1].Time - Hits[0].Time < 1.2);
    }

    [Fact]
    public void OnlyAWeaponThatAttacksDifferentlyBreaksOffABurst()
    {
        StartLobbyHero();
        AddMonster();
        Game.WaitUntil(() => Hits.Count == 1);
        // Changing only the hit effect leaves the burst running, while the axe ends it within the
        // call, before any frame is stepped. A hit of 1000 then proves that the axe has taken
        // over, since a handgun shot deals far less.
        Hero.Wield(HeroWeapon.Default with { HitEffect = "EF_hit_blood" });
        Assert.True(Hero.IsLobbyAttackInProgress);
        Hero.Wield(Axe);
        Assert.False(Hero.IsLobbyAttackInProgress);
        Game.WaitUntil(() => Hits[^1].Damage == 1000, 4);
    }

    [Fact]
    public void APauseInMidBurstHoldsTheFireAndTheHandgunGoesOnAfterIt()
    {
        StartLobbyHero();
        AddMonster();
        Game.WaitUntil(() => Hits.Count == 1);
        SaveManager.gamePause = true;
        // Three seconds is longer than the widest gap in a handgun plan, about 1.25, so an unheld
        // burst would have hit again by now.
        Game.Run(3);
        Assert.Single(Hits);
        SaveManager.gamePause = false;
        Game.WaitUntil(() => Hits.Count > 10, 6);
    }

    [Fact]
    public void TheLockGoesToThePreferredEnemyThenToTheNearestInViewAndHolds()
    {
        StartLobbyHero();
        EnemyBody preferred = AddMonster(z: 20), far = AddMonster(z: 16);
        // These two stand nearer than the others, one far to the side and one behind the hero, and
        // must not draw the lock when the preferred enemy dies.
        AddMonster(x: -9, z: 2);
        AddMonster(z: -1);
        Hero.SetLobbyPreferredTarget(preferred);
        Game.Step(2);
        Assert.Equal(preferred, Hero.CombatCameraTarget);

        preferred.TakeDamage(1e9, 0);
        // The lock needs these frames to pass to the far enemy before a nearer one appears at z 8.
        // Only then does the last check show that it holds.
        Game.Step(2);
        AddMonster(z: 8);
        Game.Step(2);
        Assert.Equal(far, Hero.CombatCameraTarget);
    }

    /// <summary>
    /// From -1 to -4 degrees the limit moves by 0.195, or 0.065 a degree. That line would reach
    /// -0.35 at 2 degrees, and a yaw of 5 still gives -0.35, so the limit goes no closer to the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData(5, -0.35)]
    [InlineData(-1, -0.545)]
    [InlineData(-4, -0.74)]
    public void TheHeroSidestepsAsFarAsTheCameraHasTurnedAndComesBack(float yaw, double limit)
    {
        StartLobbyHero();
        var enemy = AddMonster(x: -2.5f);
        Hero.SetLobbyCameraAimYaw(yaw);
        Game.WaitUntil(() => Math.Abs(Hero.Node.LocalPosition.X - limit) < 0.01, 5);
        enemy.TakeDamage(1e9, 0);
        Game.WaitUntil(() => Hero.Node.LocalPosition.X == 0, 5);
    }

    [Fact]
    public void AnEnemyBeyondTheHerosLeftLimitIsDrawnIntoHerLine()
    {
        StartLobbyHero();
        var enemy = AddMonster(x: -2.5f);
        enemy.ConfigureLobbyFake3DCombat(true, 13, 20, 3, true, 0, 0.3f, LobbyBattleMovementMode.Retreat);
        enemy.SetCombatEnabled(true);
        // The enemy starts at -2.5 and has to come to -0.25 or further right, while the hero stops
        // at her limit of -0.35 instead of following it out.
        Game.WaitUntil(() => enemy.Node.Position.X >= -0.35f + 0.1f, 5);
        Assert.Equal(-0.35, Hero.Node.LocalPosition.X, 0.01);
    }

    [Fact]
    public void TheArenaMovesOnlyToBringAMeleeHeroIntoReach()
    {
        StartLobbyHero(Axe);
        Hero.ConfigureArenaDuel(true, 5, 0);
        AddMonster(x: 0, z: 20);
        Game.Step(2);
        // The scene travels towards the hero, hence the minus. A first argument a hundred times
        // larger gives only 7.1, because travel ends once the enemy is in reach. A gun needs none.
        Assert.Equal(-0.25, Hero.GetArenaMeleeSceneTravel(0.1f, new Vector3(0, 0, 2)), 0.001);
        Assert.Equal(-7.1, Hero.GetArenaMeleeSceneTravel(10, Vector3.UnitZ), 0.001);
        Hero.Wield(ThreeShot);
        Assert.Equal(0, Hero.GetArenaMeleeSceneTravel(0.1f, Vector3.UnitZ));
    }

    [Fact]
    public void InTheFlatBattleTheHeroWalksIntoRangeAndHerAnimatorDealsTheHits()
    {
        StartHero(Row() with { fireCount = 3 });
        AddMonster(x: 12, z: 0);
        Game.WaitUntil(() => Hits.Count == 3, 4);
        // She stops about 5 short of the monster at 12. With a fireCount of 3, each hit still
        // deals the full 10 and not a third of it.
        Assert.Equal(7, Hero.Node.Position.X, 0.2);
        Assert.All(Hits, hit => Assert.Equal(10, hit.Damage));
    }

    [Fact]
    public void ASectorReachesSeventyFiveDegreesToEachSide()
    {
        StartHero();
        // Zero degrees points along x, and positive angles turn towards y.
        EnemyBody At(float degrees, float distance) =>
            AddMonster(MathF.Cos(degrees * Maths.DegToRad) * distance, MathF.Sin(degrees * Maths.DegToRad) * distance, 0);
        // The third enemy is one degree too wide and the fourth 0.1 too far, so only the first two
        // are found, in the order they were added.
        EnemyBody[] enemies = [At(0, 2), At(74, 4), At(-76, 4), At(10, 5.1f)];
        Assert.Equal(enemies[..2], Hero.GetEnemiesRiVadeor(5, 75));
    }

    /// <summary>
    /// A percent of 120 is raised to the least factor: 10.5 x 1.5 = 15.75, dealt as 16. At 190, 15
    /// x 1.9 would be a tie at 28.5, which the hair above settles as 29.
    /// </summary>
    [Theory]
    [InlineData(120, 10.5, 16)]
    [InlineData(250, 10, 25)]
    [InlineData(190, 15, 29)] // 190 x 0.01 lies a hair above 1.9, as it does for the monsters' critical hits.
    public void ACriticalHitMultipliesByAHundredthOfItsPercentAndAtLeastByOneAndAHalf(float critDamage, double physical, double dealt)
    {
        StartHero(Row() with { _crit = 100, _critDamage = critDamage });
        Assert.True(Hero.IsCrit(physical, 0, out double dmgPS, out _));
        Assert.Equal(dealt, dmgPS);
    }

    [Fact]
    public void ABossCanThrowTheHeroBackAndScareHerOffFighting()
    {
        StartHero();
        (Eye.HalfHeight, Eye.Node.Position) = (30, new Vector3(-8, 0, -20));
        // The view was widened and moved first because the screen's edge cuts a throw short. Here
        // the full 12 units fit.
        Hero.ApplyBossKnockback(new Vector2(-1, 0));
        Game.Run(0.3);
        Assert.Equal(-12, Hero.Node.Position.X, 0.01);

        // The monster stands right beside her, so only the fear, which lasts 3 seconds, can
        // explain the lack of hits after 2.9.
        AddMonster(x: -12, y: 1, z: 0);
        Hero.ApplyBossFear(3);
        Game.Run(2.9);
        Assert.Empty(Hits);
        Game.WaitUntil(() => Hits.Count > 0, 2);
    }
}
