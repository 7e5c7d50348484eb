/*
 * Checks how the hero's numbers come together and change: table row, attribute levels, camp
 * totals, forge stats and temporary buffs on one side, damage, dodging and healing on the other.
 * Whatever she reads at the start, such as the row, levels and camp totals, is set before
 * StartHero or StartLobbyHero. Forge stats come later through ApplyCombatStats, whose flag decides
 * whether her share of health carries over. Most cases sit on a rounding edge or a limit, so their
 * exact numbers matter.
 */
namespace Emberway.Game.Tests.Battle.Hero;

using Emberway.Engine.Nodes;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Progression.Camp;
using Emberway.Rules.Data.Tables;

public sealed class HeroStatsTests : HeroTest
{
    /// <summary>
    /// A blank cell gives 100. Other values lose their fraction but never fall below 1, so 0.4
    /// becomes 1 and 250.9 becomes 250.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(0.4f, 1)]
    [InlineData(250.9f, 250)]
    public void HealthStartsFromTheTable(float tableHp, long expected)
    {
        StartHero(Row() with { _hp = tableHp });
        Assert.Equal((expected, expected), (Hero.hp, Hero.maxHp));
    }

    /// <summary>
    /// Zero and negative cells both count as blank, while a positive value is used as it stands,
    /// even below the default.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 15)]
    [InlineData(-2, -1, 1, 15)]
    [InlineData(0.5f, 4, 0.5f, 4)]
    public void BlankCadenceAndSpeedFallBackToASecondAndFifteen(float rateTime, float moveSpeed, float interval, float speed)
    {
        StartHero(Row() with { _rateTime = rateTime, _moveSpeed = moveSpeed });
        Assert.Equal((interval, speed), (Hero.RateTimeFormula(), Hero._moveSpeed));
    }

    [Fact]
    public void AttributeLevelsRoundHalfToEvenAndLeaveTheTableAlone()
    {
        Save.dataMainRoleLevelUp = new MyDataClassObject();
        // A level's worth is its row's count times the level. One level of 2.5 makes 10 into 12.5,
        // which rounds to the even 12, and 50 x 3 is taken in hundredths as 1.5 crit.
        Save.dataMainRoleLevelUp.SetRows(new() { _count = 2.5f }, new() { _count = 50 }, new() { _count = 2.5f });
        Save.dic_MainRoleType_Level = new() { [0] = 1, [1] = 3, [2] = 1 };
        StartHero(Row() with { _hp = 10 });

        Assert.Equal((12, 1.5f, 12), (Hero.mainRoleDataGet.damagePS, Hero.mainRoleDataGet._crit, Hero.maxHp));
        // The levels must go into the hero's own copy of the row. Written into the shared table,
        // they would be added again at the next start.
        Assert.Equal(10, Save.dataMainRoleM![0].damagePS);
    }

    /// <summary>
    /// Without a forge the camp's criticals come straight from its totals, in the points that its page shows, as the forge's
    /// stats carry them: a crit chance of 5 % adds 5 to the hero's 2, and a crit damage of 20 % makes 150 into 170.
    /// </summary>
    [Fact]
    public void TheCampsCriticalsAddThePercentThatItsPageShows()
    {
        // These percents are whole points, unlike the forge stats in the other tests, where 0.10
        // means 10 %. The flat 3 joins the row's attack of 10 to make 13.
        var totals = new JsonObject { ["critPercent"] = 5, ["critDamagePercent"] = 20, ["attackFlat"] = 3 };
        Assert.True(CampProgress.ApplyServerData(new JsonObject { ["totals"] = totals }, b_syncGold: false));
        StartHero(Row() with { _crit = 2 });

        Assert.Equal((13, 7f, 170f), (Hero.mainRoleDataGet.damagePS, Hero.mainRoleDataGet._crit, Hero.mainRoleDataGet._critDamage));
    }

    [Fact]
    public void NewForgeStatsReplaceTheOldAndKeepTheShareOfHealth()
    {
        StartLobbyHero(row: Row() with { _crit = 2 });
        Hero.ApplyCombatStats(Stats(maxHp: 100, crit: 0.10), preserveHealthRatio: false);
        Hero.TakeDamage(70, 0);
        Hero.ApplyCombatStats(Stats(maxHp: 200, crit: 0.15), preserveHealthRatio: true);
        // She had 30 of 100 left, so 200 gives 60. Crit is the row's 2 plus the new 15 points, and
        // 27 would mean that the old 10 had stayed.
        Assert.Equal((60, 200), (Hero.hp, Hero.maxHp));
        Assert.Equal(17, Hero.mainRoleDataGet._crit, 0.001);

        Hero.ApplyCombatStats(Stats(maxHp: 2), preserveHealthRatio: true);
        // Thirty percent of 2 is 0.6, yet a living hero must keep at least one point.
        Assert.Equal(1, Hero.hp);
    }

    /// <summary>
    /// In floating point, 29 / 100 x 100 comes to a hair under 29, so simply cutting the fraction
    /// would cost a point at each refresh, even with the maximum unchanged.
    /// </summary>
    [Theory]
    [InlineData(100, 71, 100, 29)]
    [InlineData(100, 42, 100, 58)]
    [InlineData(1500, 1473, 1500, 27)]
    [InlineData(100, 71, 300, 87)]
    public void ARefreshKeepsTheShareOfHealthToTheWholePoint(double maxHp, double hit, double newMaxHp, long expected)
    {
        StartLobbyHero();
        Hero.ApplyCombatStats(Stats(maxHp: maxHp), preserveHealthRatio: false);
        Hero.TakeDamage(hit, 0);
        Hero.ApplyCombatStats(Stats(maxHp: newMaxHp), preserveHealthRatio: true);
        Assert.Equal(expected, Hero.hp);
    }

    [Fact]
    public void AFallenHeroLosesTheWaveAndNeitherHealingNorNewEquipmentRaisesHer()
    {
        List<bool> outcomes = [];
        // Subscribed before the start so that no outcome can be missed. The list also shows that
        // the loss is reported once only.
        Waves.InlineBattleEnded += outcomes.Add;
        StartLobbyHero();
        Hero.TakeDamage(5000, 0);
        // Healing is tried both before and after the fall is settled, as neither moment may bring
        // her back. New equipment still raises the maximum to 2000 but leaves her health at 0.
        Hero.Heal(100);
        Hero.ApplyCombatStats(Stats(maxHp: 2000), preserveHealthRatio: true);

        // The fall is settled at the end of its frame.
        Assert.Empty(outcomes);
        Game.Step();
        Hero.Heal(100);
        Assert.Equal([false], outcomes);
        Assert.Equal((0, 2000), (Hero.hp, Hero.maxHp));
    }

    /// <summary>
    /// The node is new and no frame has run, so preparing a stage must fail loudly instead of
    /// working on a hero who has not started.
    /// </summary>
    [Fact]
    public void AStageCannotBePreparedBeforeTheFirstFrame() =>
        Assert.Throws<InvalidOperationException>(() => new Node("hero").Add<MainRole>().PrepareForInlineStage(default));

    /// <summary>
    /// Both kinds of damage are added before defence and flat bonus come off: 30 + 10 - 4 - 5 = 31.
    /// A negative bonus adds damage, halves round to even, and a hit costs at least 1, as 10 + 20 -
    /// 50 shows. The boss rows depend on the level's text: 40020 lowers the hit only with its "1|"
    /// in front.
    /// </summary>
    [Theory]
    [InlineData(10.5, 0, 0, 0, null, 10)]
    [InlineData(11.5, 0, 0, 0, null, 12)]
    [InlineData(10, 20, 50, 0, null, 1)]
    [InlineData(30, 10, 4, 5, null, 31)]
    [InlineData(30, 10, 0, -3, null, 43)]
    [InlineData(100, 0, 0, 0, "1|40013", 1)]
    [InlineData(100, 0, 0, 0, "1|40020", 49)]
    [InlineData(100, 0, 0, 0, "1|40040", 100)]
    [InlineData(100, 0, 0, 0, "1|30000", 100)]
    [InlineData(100, 0, 0, 0, "40020", 100)]
    public void AHitCostsWhatTheDefencesAndTheBossRuleLeave(
        double physical, double magic, float defence, int flatBonus, string? bossLevel, long expected)
    {
        StartHero(Row() with { _hp = 1000, _defenPS = defence });
        GlobalBattleBuffs.MainRoleDefenseFlatBonus = flatBonus;
        // A null level in the row stands for an ordinary attacker, who gets a fixed level and no
        // boss rule.
        var attacker = AddMonster(x: 50);
        (attacker.IsBoss, Save.level_nowLevelID) = (bossLevel is not null, bossLevel ?? "1|40000");
        Hero.TakeDamage(physical, magic, DamageType.Normal, attacker);
        Assert.Equal(1000 - expected, Hero.hp);
    }

    [Fact]
    public void OneHitInTwentyLandsHoweverHighTheDodgeChance()
    {
        StartLobbyHero();
        // A chance of 1.2 would dodge everything if it were not capped at 95 %. About 100 of 2000
        // hits should land, and the range leaves room for luck of some 3.5 standard deviations
        // each way.
        Hero.ApplyCombatStats(Stats(dodge: 1.2), preserveHealthRatio: false);
        int landed = 0;
        Hero.OnDamaged += () => landed++;
        for (int i = 0; i < 2000; i++) Hero.TakeDamage(1, 0);
        Assert.InRange(landed, 65, 135);
        // OnDamaged must fire for landed hits alone, each costing exactly one point.
        Assert.Equal(1000 - landed, Hero.hp);
    }

    /// <summary>
    /// In floating point, 0.29 x 100 falls just short of 29 and must still heal 29, while a real
    /// fraction is dropped: 20.5 heals 20. The least heal is 1.
    /// </summary>
    [Theory]
    [InlineData(0.29, 100, 29)]
    [InlineData(0.57, 100, 57)]
    [InlineData(0.1, 205, 20)]
    [InlineData(0.0001, 100, 1)]
    public void LifeStealHealsItsWholeShareOfTheDamage(double lifeSteal, long damage, long healed)
    {
        StartLobbyHero();
        Hero.ApplyCombatStats(Stats(lifeSteal: lifeSteal), preserveHealthRatio: false);
        Hero.TakeDamage(500, 0);
        Hero.ApplyForgeLifeSteal(damage);
        Assert.Equal(500 + healed, Hero.hp);
    }

    [Fact]
    public void RegenerationShowsANumberEachSecondAndLifeStealNone()
    {
        StartLobbyHero();
        Hero.ApplyCombatStats(Stats(regen: 0.01, lifeSteal: 0.1), preserveHealthRatio: false);
        Hero.TakeDamage(500, 0);
        // One percent of 1000 is 10 a second, and 2.1 seconds hold two such ticks.
        Game.Run(2.1);
        Assert.Equal(520, Hero.hp);

        Hero.ApplyForgeLifeSteal(205);
        Assert.Equal(540, Hero.hp);
        // The call returns what was really healed, 1000 - 540, and the number shown is that amount
        // too, not the 9999 asked for.
        Assert.Equal(460, Hero.HealAndGetActualAmount(9999, true));
        // Two ticks healed but one "+10" is listed, so this is not a log of every number. Life
        // steal's 20 is absent.
        Assert.Equal(["+10", "+460"], NumberTexts);
    }

    [Fact]
    public void TemporaryBuffsStackSurviveNewEquipmentAndComeOffAgain()
    {
        StartLobbyHero();
        int first = Hero.ApplySkillCollectionTemporaryBuff(50, 100);
        Hero.ApplySkillCollectionTemporaryBuff(25, 100);
        Hero.ApplyCombatStats(Stats(attack: 10, maxHp: 500), preserveHealthRatio: true);
        // Both buffs sit on top of the new equipment: 500 + 200 health and 10 + 75 attack.
        Assert.Equal((700, 700, 85), (Hero.hp, Hero.maxHp, Hero.GetCurrentPhysicalAttack()));

        Hero.RemoveSkillCollectionTemporaryBuff(first);
        // Removing the same buff twice must not take its bonus off a second time.
        Hero.RemoveSkillCollectionTemporaryBuff(first);
        Assert.Equal((600, 600, 35), (Hero.hp, Hero.maxHp, Hero.GetCurrentPhysicalAttack()));
        Hero.ClearSkillCollectionTemporaryBuffs();
        Assert.Equal((500, 500, 10), (Hero.hp, Hero.maxHp, Hero.GetCurrentPhysicalAttack()));

        // Adding this to 500 would overflow a long, so the sum has to stop at the largest value
        // instead of turning negative.
        Hero.ApplySkillCollectionTemporaryBuff(0, long.MaxValue);
        Assert.Equal(long.MaxValue, Hero.maxHp);
    }

    /// <summary>
    /// The one cell fills all three columns, which shows where the kind overrules the table. Keys
    /// match despite spaces and capitals, "null" and "0" count as empty, and an unknown key falls
    /// back to general defaults.
    /// </summary>
    [Theory]
    [InlineData(" ShouQiang ", false, "EF_x", "atk_handgun", "EF_x", "EF_hit_normalGun")]
    [InlineData("xiandan", true, "null", "atk1", "EF_ready_gunFire", "EF_hit_normalGun")]
    [InlineData("futou", false, "EF_x", "atkNear", "EF_ready_daoguang", "EF_x")]
    [InlineData("bow", false, "0", "atk", "EF_ready_gunFire", "EF_hit_blood")]
    public void AWeaponTakesItsAnimationAndEffectsFromItsKindFirst(
        string key, bool threeShot, string cell, string animation, string attackEffect, string hitEffect)
    {
        var weapon = HeroWeapon.From(new()
        {
            weaponAppearanceKey = key, b_3Attack = threeShot, effect_ready = cell, effect_hit = cell, skeletonAtkName = cell,
        });
        Assert.Equal((animation, attackEffect, hitEffect), (weapon.AttackAnimation, weapon.AttackEffect, weapon.HitEffect));
    }
}
