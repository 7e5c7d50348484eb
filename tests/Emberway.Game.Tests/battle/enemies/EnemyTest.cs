/*
 * Builds the battle that the enemy tests share and offers shortcuts for spawning and inspecting
 * enemies. The constructor loads the tables and services, then creates the hero and the wave
 * manager, so a test can spawn at once. Spawning runs through the real path: Prepare waits until
 * the monsters are loaded, and SpawnWave places them on points and collects them. Spawned enemies
 * stay idle until a test enables combat or activates their wave.
 */
namespace Emberway.Game.Tests.Battle.Enemies;

using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Projectiles;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The shipped monsters on a road that stands still, before a sturdy hero who never shoots. A frame is one physics step.
/// </summary>
public abstract class EnemyTest : GameTest
{
    /// <summary>
    /// Lines of the enemy table: a melee and a ranged monster.
    /// </summary>
    protected const int Goblin = 3, Frog = 7;
    /// <summary>
    /// The same values configure the wave manager, so tests can expect enemies to stop at these
    /// depths. Changing one moves both the set-up and the expectation.
    /// </summary>
    protected const float MeleeRange = 13, RangedRange = 20, Tolerance = 0.3f;

    protected EnemyTest() : base(frameTime: 0.02)
    {
        Game.BootEmpty();
        Game.StartAssets();
        var state = Bundles.Builtin.Load<Node>("SaveManager")!.Clone().Require<SaveManager>();
        // The tests read the very table that the game uses, so their expectations follow the
        // shipped rows.
        state.dataEnemyM = Table = Bundles.Search<EnemyDataClassObject>("DataEnemy")!;
        state.dataMainRoleM = new EnemyDataClassObject();
        // Health is high enough that long fights don't kill her. Her 50 + 20 damage is what the
        // bleeding tests multiply.
        state.dataMainRoleM.SetRows(new EnemyDataClass { _hp = 1_000_000, damagePS = 50, damageMG = 20 });

        Camera = new Node("camera") { Position = new(0, 9, -30), Angles = new(10, 0, 0) }.Add(new Camera { FieldOfView = 30 });
        Bundles.Search<Node>("BattleAudio")!.Clone();
        Bundles.Search<Node>("BattleServices")!.Clone();
        Services.ConfigureDefaultBulletPrefab(
            Bundles.Builtin.Load<LobbyBattleRuntimeAssets>("LobbyBattleRuntimeAssets")!.DefaultBulletPrefab);

        Hero = new Node("hero").Add<MainRole>();
        // The hero stays at the origin facing positive Z, so an enemy's Z is its distance to her
        // when X is 0.
        Hero.ConfigureLobbyFake3DCombat(true, Vector3.UnitZ, MeleeRange, 3, LobbyBattleMovementMode.Stationary);
        Waves = new Node("waves").Add<EnemysManager>();
        Waves.ConfigureInlineLifecycle(true);
        // Enemies become children of this node, so moving it carries them along.
        Waves.ConfigureInlineActorParent(Road = new Node("road"));
        Waves.ConfigureInlineFake3DCombat(
            true, MeleeRange, RangedRange, 3, true, 0.65f, Tolerance, LobbyBattleMovementMode.Retreat);
        Game.Step();
        Hero.SetExternalMovementOverride(true);
    }

    protected EnemyDataClassObject Table { get; }
    protected Camera Camera { get; }
    protected MainRole Hero { get; }
    protected EnemysManager Waves { get; }
    protected Node Road { get; }
    protected static GameManager Services => GameManager.gameManager!;
    /// <summary>
    /// Grows over the whole test; to measure a single blow, take the value beforehand and subtract
    /// it.
    /// </summary>
    protected long HeroLoss => Hero.maxHp - Hero.hp;

    /// <summary>
    /// Inactive nodes are included so that an enemy that is already back in the pool can still be
    /// inspected.
    /// </summary>
    protected static SkeletonVisual BodyOf(EnemyBody enemy) => enemy.Node.GetBelow<SkeletonVisual>(includeInactive: true)!;

    protected static string? MotionOf(EnemyBody enemy) => BodyOf(enemy).Skeleton!.Current(0)?.Motion.Name;

    /// <summary>
    /// Counts what is in use at the moment; instances waiting in the pool are left out. An unknown
    /// template gives an empty list.
    /// </summary>
    protected static List<Node> OnField(string template) =>
        [.. GameManager.SharedPool!.Shelves.Where(shelf => shelf.Template.Name == template).SelectMany(shelf => shelf.Spawned)];

    /// <summary>
    /// Neighbours stand one unit apart along X, all at the same depth.
    /// </summary>
    protected static List<Node> Points(int count, float z = 24) =>
        [.. Enumerable.Range(0, count).Select(i => new Node("point") { Position = new(i, 0, z) })];

    protected static void Queue(EnemyBody enemy, int index = 0) => enemy.SetLobbyQueuedPursuit(
        true, followDistance: 32, 0.7f, 1.5f, 0.25f, 0.65f, maxDriftDistance: 2, timingTraceEnemyIndex: index);

    /// <summary>Entries whose monsters are loaded.</summary>
    protected List<EnemySpawnEntry> Prepare(int[] lines, bool prefetch = false, int chapter = 0)
    {
        List<EnemySpawnEntry> entries = [.. lines.Select(line => new EnemySpawnEntry { enemyLine = line, spawnPointIndex = -1 })];
        // Loading takes several frames, so the request is repeated until it reports that the wave
        // is ready.
        Game.WaitUntil(() => Waves.TryPrepareInlineMonsterWave(entries, prefetch, chapter));
        return entries;
    }

    /// <summary>More enemies of 100 HP and 10 damage, held at x = 0, 1, 2...</summary>
    protected List<EnemyBody> SpawnWave(int[] lines, float z = 24, int chapter = 0)
    {
        List<EnemyBody> wave = [];
        Waves.AppendPreSpawnDungeonWave(Points(lines.Length, z), Prepare(lines, chapter: chapter), "1|1", wave);
        return wave;
    }

    protected EnemyBody Spawn(int line = Goblin, float z = 24, int chapter = 0) => Assert.Single(SpawnWave([line], z, chapter));

    /// <summary>A goblin that fights from its slot.</summary>
    protected EnemyBody SpawnFighting()
    {
        // Spawning at melee range saves the approach, so attacks begin without a walk first.
        var enemy = Spawn(z: MeleeRange);
        enemy.SetCombatEnabled(true);
        return enemy;
    }
}
