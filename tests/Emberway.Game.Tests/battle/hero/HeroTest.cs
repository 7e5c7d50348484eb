/*
 * Sets up the world that hero tests derive from. The constructor boots an empty game, then builds
 * the save with its two data tables, the camera, the battle services and the wave manager, and
 * steps once. A test then calls StartHero for a plain hero or StartLobbyHero for one already in
 * combat, and places targets with AddMonster. Hero, Services and Numbers read static singletons,
 * so Hero must not be used before a start method has run. Damage to those targets collects in
 * Hits.
 */
namespace Emberway.Game.Tests.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>The real hero and battle services on an empty road, against monsters that stand still and never hit back.</summary>
public abstract class HeroTest : GameTest
{
    protected static readonly HeroWeapon Shotgun = WeaponOf("xiandan"), ThreeShot = WeaponOf("xiandan", threeShot: true);
    protected static readonly HeroWeapon Axe = WeaponOf("futou", melee: true);

    protected HeroTest() : base(frameTime: 0.02)
    {
        Game.BootEmpty().StartAssets();
        Save = new Node("save").Add<SaveManager>();
        Save.dataMainRoleM = Table<EnemyDataClassObject>("DataMainRole");
        Save.dataMainRoleLevelUp = Table<MyDataClassObject>("DataMainRoleLevelUp(Cloud)");
        Eye = new Node("camera") { Position = new Vector3(0, 9, -26), Angles = new Vector3(13, 0, 0) }
            .Add(new Camera { FieldOfView = 36 });
        Bundles.Search<Node>("BattleServices")!.Clone();
        Services.ConfigureDefaultBulletPrefab(Bundles.Search<Node>("bullet_swipe"));
        Waves = new Node("waves").Add<EnemysManager>();
        Waves.ConfigureInlineLifecycle(true);
        Waves.PrepareInlineSession();
        Game.Step();
    }

    protected static MainRole Hero => MainRole.me!;
    protected static GameManager Services => GameManager.gameManager!;
    protected static OptimizedTextBloodManager Numbers => OptimizedTextBloodManager.me!;
    protected static string[] NumberTexts => [.. Numbers.Shown.Select(view => view.damageText.Text)];

    protected SaveManager Save { get; }
    protected Camera Eye { get; }
    protected EnemysManager Waves { get; }

    /// <summary>Every loss of health of a monster.</summary>
    protected List<(double Time, long Damage, EnemyBody Enemy)> Hits { get; } = [];

    protected static HeroWeapon WeaponOf(string key, bool threeShot = false, bool melee = false) =>
        HeroWeapon.From(new ForgeEquipmentDataClass { weaponAppearanceKey = key, b_3Attack = threeShot, b_melee = melee });

    /// <summary>
    /// Places each bonus by its index in the array: crit is 1, critDamage 2, dodge 3, regen 4,
    /// lifeSteal 5, twice 6 and speed 10. Reordering the list would silently give a test another
    /// bonus.
    /// </summary>
    protected static ForgePlayerCombatStats Stats(
        double attack = 1000, double maxHp = 1000, double crit = 0, double critDamage = 0, double dodge = 0, double regen = 0,
        double lifeSteal = 0, double twice = 0, double speed = 0) =>
        new(attack, maxHp, [0, crit, critDamage, dodge, regen, lifeSteal, twice, 0, 0, 0, speed]);

    protected static EnemyDataClass Row(AttackType type = AttackType.Single) =>
        new() { attackType = type, _hp = 100, damagePS = 10, _rateTime = 1, _critDamage = 150 };

    /// <summary>A hero on the road who is fighting, with attack and health of 1000 and no critical hits.</summary>
    protected void StartLobbyHero(HeroWeapon? weapon = null, EnemyDataClass? row = null, Action<MainRole>? beforeStart = null)
    {
        // The road combat is configured in the callback, after MainRole is added but before the
        // frames in which it starts. Stats, weapon and combat follow once it runs, so the row's
        // health of 100 gives way to 1000.
        StartHero(row, hero =>
        {
            hero.ConfigureLobbyFake3DCombat(true, Vector3.UnitZ, 13, 3);
            beforeStart?.Invoke(hero);
        });
        Hero.PrepareForInlineStage(Vector3.Zero);
        Hero.ApplyCombatStats(Stats(), preserveHealthRatio: false);
        Hero.Wield(weapon ?? HeroWeapon.Default);
        Hero.BeginLobbyWaveCombat();
    }

    protected void StartHero(EnemyDataClass? row = null, Action<MainRole>? beforeStart = null)
    {
        // A fresh table with a single row replaces the one loaded by the constructor, so the
        // hero's base values come from the test and not from game data.
        Save.dataMainRoleM = new EnemyDataClassObject();
        Save.dataMainRoleM.SetRows(row ?? Row());
        var hero = new Node("hero", new Node("actors")).Add<MainRole>();
        beforeStart?.Invoke(hero);
        Game.Step(2);
    }

    protected EnemyBody AddMonster(float x = 0.8f, float y = 0, float z = 12, long hp = 1_000_000)
    {
        var enemy = GameManager.SharedPool!.Spawn(Bundles.Search<Node>("mn_id_3")!, new Vector3(x, y, z))!.Require<EnemyBody>();
        enemy.Init(default, directHP: hp, directDamage: 1);
        // A monster at z = 0 skips the road setup and keeps what Init gave it.
        if (z != 0) enemy.ConfigureLobbyFake3DCombat(true, 13, 20, 3, false, 0, 0.3f, LobbyBattleMovementMode.Retreat);
        enemy.SetCombatEnabled(false);
        // The parameter hp doubles as the last health seen, captured separately for each monster.
        // A fall from 1,000,000 to 999,000 records 1000, and the next loss is measured from
        // 999,000.
        enemy.Node.Require<EnemyStatsManager>().OnHpChanged += left =>
        {
            Hits.Add((Clock.Time, hp - left, enemy));
            hp = left;
        };
        // No wave spawns this monster, so it has to be entered in the manager's list by hand.
        Waves.targetRoomAllEnemys.Add(enemy);
        return enemy;
    }

    private static T Table<T>(string name) where T : DataAsset => (T)Bundles.Search<DataAsset>(name)!;
}
