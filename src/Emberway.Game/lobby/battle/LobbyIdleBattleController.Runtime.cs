/*
 * Creates the pool, the managers, the feedback UI and the hero, or takes over shared managers that
 * already exist. BuildRuntime fixes the order: the GameManager comes before the feedback that is
 * written into it, and the feedback before the hero, whose health bar it looks up. ArmMainRole and
 * PrepareSideFight later set the same hero and enemies manager up again for further fights.
 * ReleaseRuntime ends the enemies' session, drops the event handlers and removes the feedback UI.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;
using Emberway.Engine.UI;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Projectiles;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Presentation.Manager;

// The nodes that the battle runs on, built once under the spawn point. Each service is configured before it is activated.
public sealed partial class LobbyIdleBattleController
{
    private const string RuntimeRootName = "LobbyIdleBattleRuntime";
    private const string CombatFeedbackRootName = "LobbyIdleBattleFeedback";
    private const string RuntimeAssetsResourcePath = "Battle/LobbyBattleRuntimeAssets";
    private const string CombatFeedbackBundleName = "battle_ui";
    private const string EnemyHpPrefabName = "hpfill_enemy.prefab";
    private const string BloodTextPrefabName = "b_bloodtext.prefab";
    private const string LevelBoxName = "Box_NowLevel";
    private const string MonsterBundleName = "battle_level_first";
    private const int InterfaceLayer = 5;
    private const int MainRoleLayer = 12;

    /// <summary>Bars and numbers belong to the fight, so they lie under the lobby's screen and its panels.</summary>
    private const int CombatFeedbackOrder = -10;

    /// <summary>
    /// The first three lie under the spawn point and the feedback root under battleTopCanvas. The
    /// last three are looked up in the lobby's own screen, so they may be null and ReleaseRuntime
    /// leaves them alone.
    /// </summary>
    private Node? _runtimeRoot, _actorRoot, _enemySpawnRoot, _combatFeedbackRoot, _persistentHeroHpRoot, _playerBadge, _battleSkills;
    private Vector3 _enemySpawnRootInitialLocalPosition;
    /// <summary>
    /// Needed beside the position because a zero vector is a valid origin and cannot mean that none
    /// was stored.
    /// </summary>
    private bool b_enemySpawnRootOriginCached;
    private GameManager? _gameManager;

    // Both exist from the first build on, and so whenever a run is going.
    private EnemysManager _enemiesManager = null!;
    private MainRole _mainRole = null!;

    /// <summary>Where the spawn point faces on the ground: from the hero towards the enemies.</summary>
    public Vector3 GetForwardDirection3D()
    {
        // Dropping Y flattens the facing: (0.6, 0.8, 0) becomes (0.6, 0, 0) and is normalized to
        // (1, 0, 0). A spawn point that faces straight up, or none at all, leaves nothing to
        // normalize and gives UnitZ.
        var facing = _spawnRoot.IsAlive() ? _spawnRoot.Forward with { Y = 0 } : Vector3.Zero;
        return facing.LengthSquared() > 0.0001f ? facing.Normalized() : Vector3.UnitZ;
    }

    private static Node CreateChild(Node? parent, string childName) => new(childName, parent);

    private static Node CreateUiContainer(Node parent, string objectName)
    {
        var container = new Node(objectName, parent) { Layer = InterfaceLayer };
        container.Rect.Stretch();
        return container;
    }

    private static Node? LoadDefaultBulletPrefab()
    {
        var bullet = Bundles.Builtin.Load<LobbyBattleRuntimeAssets>(RuntimeAssetsResourcePath)?.DefaultBulletPrefab;
        if (bullet is null) Log.Error($"[LobbyIdleBattle] 默认子弹配置加载失败：{RuntimeAssetsResourcePath}；Lobby 战斗不会创建替代子弹。");
        return bullet;
    }

    /// <summary>
    /// Gives null when there is no BundleManager; the callers report a missing template themselves.
    /// </summary>
    private static Node? LoadFeedbackTemplate(string name) =>
        BundleManager.me.OrNull()?.LoadTemplateAB(CombatFeedbackBundleName, name, BundleManager.KeepLoaded);

    /// <summary>
    /// Needs _spawnRoot to be set. While the runtime root is alive, a repeated call changes
    /// nothing.
    /// </summary>
    private void BuildRuntime()
    {
        if (_runtimeRoot.IsAlive()) return;

        // The field holds no living root at this point, so a node of this name is a leftover and
        // would double the services.
        _spawnRoot!.Find(RuntimeRootName)?.Destroy();
        _runtimeRoot = CreateChild(_spawnRoot, RuntimeRootName);
        _actorRoot = CreateChild(_runtimeRoot, "Actors");
        _enemySpawnRoot = CreateChild(_runtimeRoot, "EnemySpawnPoints");
        (_enemySpawnRootInitialLocalPosition, b_enemySpawnRootOriginCached) = (_enemySpawnRoot.LocalPosition, true);

        EnsureSpawnPool();
        EnsureGameManager();
        EnsureCombatFeedback();
        CreateEnemiesManager();
        CreateMainRole();
        // Comes after the hero is created, so that a forge change arriving through the handler
        // finds a hero to refresh.
        BindForgeStatsSource();
    }

    private void ReleaseRuntime()
    {
        if (_enemiesManager.IsAlive())
        {
            // Unhooked before the abort, so that an end raised by the abort does not reach this
            // controller.
            _enemiesManager.InlineBattleEnded -= HandleInlineBattleEnded;
            _enemiesManager.AbortInlineSession();
        }
        _forgeStatsSource?.StateChanged -= HandleForgeStateChanged;
        // This root hangs from the UI canvas, not from the runtime root, so it would outlive the
        // battle's nodes if it were not destroyed here.
        _combatFeedbackRoot.OrNull()?.Destroy();
    }

    private T CreateService<T>(string name, Action<T> configure) where T : Component, new()
    {
        var service = new Node(name, _runtimeRoot, active: false).Add<T>();
        // Callers also store the new instance during this step, so their field is set before the
        // service becomes active.
        configure(service);
        service.Node.SetActive(true);
        return service;
    }

    private void EnsureSpawnPool()
    {
        // An existing shared pool is kept, and no second one is made beside it.
        if (GameManager.SharedPool is null)
            CreateService<Pool>("LobbyIdleMirelPool", pool => pool.PoolName = GameManager.SharedPoolName);
    }

    private void EnsureGameManager()
    {
        var bullet = LoadDefaultBulletPrefab();
        if (GameManager.gameManager.IsAlive()) Adopt(GameManager.gameManager);
        else CreateService<GameManager>("LobbyIdleGameManager", Adopt);

        void Adopt(GameManager manager)
        {
            // Without a loaded bullet, an adopted manager keeps whatever prefab it had.
            if (bullet is not null) manager.ConfigureDefaultBulletPrefab(bullet);
            GameManager.gameManager = _gameManager = manager;
        }
    }

    private void EnsureCombatFeedback()
    {
        // Leaving here on a first build means that _persistentHeroHpRoot stays null, and
        // CreateMainRole then makes the hero without binding the fixed bar.
        if (!_gameManager.IsAlive() || UIManager.uiManager.OrNull() is not { } ui || !ui.battleTopCanvas.IsAlive())
        {
            Log.Error("[LobbyIdleBattle] Battle feedback UI cannot initialize without GameManager and battleTopCanvas.");
            return;
        }

        ui.battleTopCanvas.Node.Find(CombatFeedbackRootName)?.Destroy();
        _combatFeedbackRoot = CreateUiContainer(ui.battleTopCanvas.Node, CombatFeedbackRootName);
        // First among its siblings, so the canvas's other children come after it.
        _combatFeedbackRoot.SiblingIndex = 0;
        _combatFeedbackRoot.Add(new Canvas { OwnOrder = true, Order = CombatFeedbackOrder });

        _gameManager.bloodBox = CreateUiContainer(_combatFeedbackRoot, "BloodBox");
        _gameManager.canvasTs_Hp = _combatFeedbackRoot;
        _gameManager.hpFill_hero = null; // the lobby has a fixed bar for the hero
        _gameManager.hpFill_enemy = LoadFeedbackTemplate(EnemyHpPrefabName);

        _persistentHeroHpRoot = UIManager.GetChild(ui.main, "HPFill_Hero");
        if (_persistentHeroHpRoot is null) Log.Error("[LobbyIdleBattle] Persistent HPFill_Hero is missing under UIManager.main.");
        _playerBadge = UIManager.GetChild(ui.main, "Player");
        _battleSkills = UIManager.GetChild(ui.main, "BattleSkills");
        // Only the enemies' bars depend on this template, so the setup goes on to the damage
        // numbers.
        if (_gameManager.hpFill_enemy is null)
        {
            Log.Error("[LobbyIdleBattle] Missing battle_ui/hpfill_enemy.prefab; "
                + "check source bundle labels and rebuild/publish ABs. Enemy HP bars cannot be created.");
        }
        EnsureDamageNumbers(CreateUiContainer(_combatFeedbackRoot, "TextAniBox"), ui.main);
    }

    /// <param name="main">
    /// The lobby's screen: the numbers keep below its level and progress at the top and beside its columns of entries.
    /// </param>
    private void EnsureDamageNumbers(Node box, Node? main)
    {
        // The prefab must carry OptimizedBloodText on its root node; a prefab without it is
        // treated like a missing one.
        if (LoadFeedbackTemplate(BloodTextPrefabName)?.Get<OptimizedBloodText>() is not { } template)
        {
            Log.Error("[LobbyIdleBattle] Missing battle_ui/b_bloodtext.prefab or root OptimizedBloodText; "
                + "check source labels and rebuild/publish ABs.");
            return;
        }

        // A manager that already exists is configured again because its old text box may have gone
        // with the previous feedback root.
        if (OptimizedTextBloodManager.me.IsAlive()) Configure(OptimizedTextBloodManager.me);
        else CreateService<OptimizedTextBloodManager>("LobbyIdleBloodTextManager", Configure);

        void Configure(OptimizedTextBloodManager manager)
        {
            (manager.bloodTextPrefab, manager.textAniBox) = (template, box);
            manager.AddCeiling(UIManager.GetChild(main, LevelBoxName));
            foreach (string name in LobbySideEntries.Columns) manager.AddSide(UIManager.GetChild(main, name));
        }
    }

    private void CreateEnemiesManager() => CreateService<EnemysManager>("EnemysManager", manager =>
    {
        // The field has to be set first, as ConfigureEnemiesManager works on it and not on the
        // parameter.
        _enemiesManager = manager;
        ConfigureEnemiesManager();
    });

    /// <summary>
    /// Runs at creation and again before each side fight, which hands over _levelRoot and the
    /// movement settings as they are at that moment.
    /// </summary>
    private void ConfigureEnemiesManager()
    {
        _enemiesManager.ConfigureInlineLifecycle(true);
        _enemiesManager.ConfigureInlineActorParent(_levelRoot);
        ConfigureEnemiesForBattleMovement();
        _enemiesManager.ConfigureInlineMonsterBundle(MonsterBundleName);
    }

    private void CreateMainRole()
    {
        var node = new Node("MainRole", _actorRoot, active: false) { Layer = MainRoleLayer };
        node.Add<SortGroup>().SortLayer = SortLayer.Role;
        var bar = node.Add<HpSliderController>();
        // A missing bar root was already logged by EnsureCombatFeedback, so only a failed binding
        // is reported here.
        if (_persistentHeroHpRoot is not null && !bar.BindPersistentHeroSlider(_persistentHeroHpRoot))
            Log.Error("[LobbyIdleBattle] Persistent HPFill_Hero binding failed; check UI_HpSlider and text_heroHp.");

        _mainRole = node.Add<MainRole>();
        ConfigureMainRoleCombat();
        // Begun while the node is still inactive, so the hero does not show before its entry
        // starts.
        if (IsInitialRoleEntryDue) _mainRole.BeginLobbyEntryPresentation();
        mainRoleHitView.OrNull()?.Bind(_mainRole);
        node.SetActive(true);
    }

    /// <summary>
    /// Reads the facing, lead distance, arrival frames and movement mode anew on each call, so a
    /// change to them takes effect when the hero is next armed.
    /// </summary>
    private void ConfigureMainRoleCombat() => _mainRole.ConfigureLobbyFake3DCombat(
        true, GetForwardDirection3D(), enemyLeadDistance, bulletArrivalFixedFrames, BattleMovementMode);

    /// <summary>Puts the hero on the spawn point with fresh stats and full health.</summary>
    private void ArmMainRole()
    {
        ConfigureMainRoleCombat();
        _mainRole.PrepareForInlineStage(_spawnRoot!.Position);
    }

    /// <summary>Readies the enemies and the hero, with the forge's stats as they are now, for an arena duel or a dungeon.</summary>
    private void PrepareSideFight()
    {
        // The manager is configured before its session is prepared, and the hero is armed before
        // the forge's stats are applied, since arming resets them.
        ConfigureEnemiesManager();
        _enemiesManager.PrepareInlineSession();
        ArmMainRole();
        // Forced because the stats may equal the last recorded ones, and an unforced refresh would
        // then leave the newly armed hero without them.
        RefreshForgeStatsIfChanged(true);
    }
}
