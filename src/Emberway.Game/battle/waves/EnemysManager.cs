namespace Emberway.Game.Battle.Waves;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.World;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Panels;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Audio;

/// <summary>
/// Spawns waves, knows their enemies, and ends the battle. In the battle scene it runs the classic lifecycle by itself;
/// the lobby switches it to the inline one before its first frame, and drives it.
/// </summary>
public sealed partial class EnemysManager : Component
{
    private const int Won = 1, Lost = 2;

    /// <summary>Steps of sorting order for one world unit of height.</summary>
    private const float kSortYScale = 10;

    public static EnemysManager? me;

    /// <summary>The revives used in this battle.</summary>
    public static int _reliveCount;

    /// <summary>Raised at each death in an activated group, before the group is checked for survivors.</summary>
    public Action<EnemyBody>? onAnyEnemyDeath;

    /// <summary>Spawned enemies that stay hidden until their opening action.</summary>
    private readonly List<EnemyBody> _openingEnemys = [];

    private readonly Dictionary<EnemyBody, SortGroup> _enemySgCache = [];
    private bool _inlineLifecycle, _inlineSessionPrepared, _inlineBattleEnded;

    /// <summary>The hero who fell in this frame and that frame, and the last frame in which a wave lost its last monster.</summary>
    private MainRole? _fallenHero;
    private double _heroFellAt, _waveClearedAt = -1;
    private Node? _inlineActorParent;
    private string? _inlineMonsterBundleName;

    // Handed to every enemy that is spawned, which brings them into range itself.
    private bool _inlineFake3DCombat, b_inlineFake3DAllowLateralMovement;
    private float _inlineFake3DAttackRange, _inlineFake3DRangedAttackRange;
    private float _inlineAttackRetreatSeconds, _inlineAttackCenterTolerance;
    private int _inlineBulletArrivalFixedFrames;
    private LobbyBattleMovementMode inlineMovementMode;

    /// <summary>The enemies on each lane of the road, by lane. The road knows no lanes yet: only a test scene fills it.</summary>
    public Dictionary<int, List<EnemyBody>> dic_roadID_enemyTrunks { get; } = [];

    /// <summary>Raised once for each inline battle, with whether it was won.</summary>
    public event Action<bool>? InlineBattleEnded;

    /// <summary>The enemies of the battle in the order of their spawning, each once. The dead stay listed.</summary>
    public List<EnemyBody> targetRoomAllEnemys { get; } = [];

    public Vector3 LastDeathPosition { get; private set; }

    private bool IsInlineFake3D => _inlineLifecycle && _inlineFake3DCombat;

    public void ConfigureInlineLifecycle(bool enabled) => _inlineLifecycle = enabled;

    public void ConfigureInlineActorParent(Node? actorParent) => _inlineActorParent = actorParent;

    public void ConfigureInlineMonsterBundle(string? bundleName) => _inlineMonsterBundleName = bundleName;

    /// <summary>How the enemies that are spawned from now on move and attack.</summary>
    public void ConfigureInlineFake3DCombat(
        bool enabled, float attackRange, float rangedAttackRange, int bulletArrivalFixedFrames, bool b_allowLateralMovement,
        float attackRetreatSeconds, float attackCenterTolerance, LobbyBattleMovementMode movementMode)
    {
        _inlineFake3DCombat = enabled;
        b_inlineFake3DAllowLateralMovement = b_allowLateralMovement;
        inlineMovementMode = movementMode;
        (_inlineFake3DAttackRange, _inlineFake3DRangedAttackRange) = (attackRange, rangedAttackRange);
        (_inlineAttackRetreatSeconds, _inlineAttackCenterTolerance) = (attackRetreatSeconds, attackCenterTolerance);
        _inlineBulletArrivalFixedFrames = bulletArrivalFixedFrames;
    }

    /// <summary>Starts an inline battle. It forgets the enemies that still stand: abort first to be rid of them.</summary>
    public void PrepareInlineSession()
    {
        StopRoutine(ref co_staggerCombatActivation);
        me = this;
        ForgetHeroFall();
        (_inlineSessionPrepared, _inlineBattleEnded, onAnyEnemyDeath) = (true, false, null);
        ResetBattleState();
        ForgetEnemies();
    }

    /// <summary>Takes every enemy off the field, without counting a death. The monsters' bundles stay cached.</summary>
    public void AbortInlineSession()
    {
        set_prefetchedMonsterBundles.Clear();
        StopAllRoutines();
        SaveManager.gamePause = false;
        ForgetHeroFall();
        (_inlineBattleEnded, onAnyEnemyDeath) = (false, null);

        EnemyBody[] enemies = [.. targetRoomAllEnemys];
        ForgetEnemies();
        foreach (var enemy in enemies)
        {
            if (!enemy.IsAlive()) continue;
            enemy.onDungeonDeath = null;
            enemy.DestroyPoolObject();
            GameManager.SharedPool?.Despawn(enemy.Node);
        }
    }

    /// <summary>
    /// The hero has fallen: settled once the physics step in which she fell has run, or at the end of a frame for a fall
    /// outside the steps. A wave whose last monster fell in the same step, before her or after, is won and she stands;
    /// otherwise she fades and the battle is lost. Settled in the step, the fight stops there at any frame rate.
    /// </summary>
    public void ReportHeroFall(MainRole hero)
    {
        (_fallenHero, _heroFellAt) = (hero, Clock.StepTime);
        StartRoutine(SettleHeroFallIE());
    }

    // Resumed after the components' own physics steps, in this one if it is running.
    private IEnumerator<Wait> SettleHeroFallIE()
    {
        yield return Wait.PhysicsStep;
        SettleHeroFall();
    }

    private void SettleHeroFall()
    {
        if (_fallenHero is not { } hero) return;
        _fallenHero = null;
        if (!hero.IsAlive()) return;
        if (_waveClearedAt >= _heroFellAt)
        {
            hero.StandAfterTheWaveWon();
            return;
        }
        hero.Fall();
        EndWave(false);
    }

    /// <summary>A session that ends or begins settles no fall of the one before: the hero only fades.</summary>
    private void ForgetHeroFall()
    {
        if (_fallenHero.OrNull() is { } hero) hero.Fall();
        _fallenHero = null;
    }

    /// <summary>Ends the battle. Only the first call of an inline battle counts.</summary>
    public void EndWave(bool b_win)
    {
        if (!_inlineLifecycle)
        {
            EndClassicBattle(b_win);
            return;
        }
        if (_inlineBattleEnded) return;

        _inlineBattleEnded = true;
        GameManager.victoryID = b_win ? Won : Lost;
        GameManager.b_startBattle = false;
        InlineBattleEnded?.Invoke(b_win);
    }

    /// <summary>
    /// Takes back the end of an inline battle that the hero's fall lost, so that its wave fights on as it stands.
    /// </summary>
    /// <returns>False when no inline battle was lost.</returns>
    public bool TryResumeInlineBattle()
    {
        if (!_inlineLifecycle || !_inlineBattleEnded || GameManager.victoryID != Lost) return false;
        _inlineBattleEnded = false;
        GameManager.victoryID = 0;
        GameManager.b_startBattle = true;
        return true;
    }

    /// <summary>Destroys the pooled projectiles of summons, in flight or not.</summary>
    public void ClearBattleObject()
    {
        if (GameManager.SharedPool is not { } pool) return;
        var shelves = pool.Shelves.Where(shelf => shelf.Template.Name.Contains("rozh"));
        foreach (var copy in shelves.SelectMany(shelf => shelf.Spawned.Concat(shelf.Idle)).ToList())
        {
            pool.Despawn(copy);
            copy.DestroyNow();
        }
    }

    protected override void OnStart()
    {
        me = this;
        if (!_inlineLifecycle) Init();
        else if (!_inlineSessionPrepared) PrepareInlineSession();
    }

    protected override void OnLateFrame()
    {
        SettleHeroFall();
        TickMonsterResourceCache();
        if (!IsInlineFake3D) SortClassicEnemies();
    }

    protected override void OnDestroy()
    {
        ReleaseMonsterResources();
        if (me == this) me = null;
        InlineBattleEnded = null;
    }

    [StartupHook]
    private static void ResetStatics() => (me, _reliveCount) = (null, 0);

    private static void ResetBattleState()
    {
        Clock.Scale = GameManager.normalTimeScale;
        GameManager.victoryID = _reliveCount = 0;
    }

    private static void Init()
    {
        ResetBattleState();
        SaveManager.me.OrNull()?.SetInBattle(true, "EnemysManager.Init");
        AudioControl.me.OrNull()?.GoBattleMusicWhenReady();
        UIManager.uiManager.OrNull()?.BattleUI_Init();
        UI_MianBattle.Opened?.Init();
    }

    private static void EndClassicBattle(bool b_win)
    {
        if (GameManager.victoryID != 0) Log.Error("已触发过胜利or失败 无法重复触发");
        else if (b_win)
        {
            GameManager.ResetSessionSpeed();
            UIManager.uiManager.OrNull()?.CallBattleUI(UI_VictoryReal.PanelName, UIManager.LastSibling)
                ?.Get<UI_VictoryReal>()?.CallMe(true);
        }
        else UIManager.uiManager.OrNull()?.CallBattleUI(UI_Relive.PanelName, UIManager.LastSibling)?.Get<UI_Relive>()?.CallMe();
    }

    private void ForgetEnemies()
    {
        targetRoomAllEnemys.Clear();
        _openingEnemys.Clear();
        _enemySgCache.Clear();
    }

    /// <summary>
    /// On the flat field of the battle scene, enemies face the main role and the lower is drawn over the higher.
    /// </summary>
    private void SortClassicEnemies()
    {
        if (MainRole.me.OrNull() is not { } role) return;
        foreach (var (enemy, group) in _enemySgCache)
        {
            if (!enemy.IsLiving() || !enemy.Node.ActiveInHierarchy) continue;
            var position = enemy.Node.Position;
            if (enemy.Node.Children is [var model, ..])
                model.LocalScale = new Vector3(position.X < role.Node.Position.X ? -1 : 1, 1, 0);
            group.Order = Maths.RoundToInt(-position.Y * kSortYScale);
        }
    }
}
