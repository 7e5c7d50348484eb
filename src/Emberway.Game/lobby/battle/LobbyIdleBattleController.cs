namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Lobby.Skills;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Lobby;

/// <summary>
/// Runs the endless battle behind the lobby: the hero retreats down the road of the current mainline level, fights its waves,
/// advances on a victory and steps back a level on a defeat. It also hosts dungeon runs and the arena duel.
/// </summary>
/// <remarks>
/// Every routine and callback of a run carries the run version that it began with, and ends without effect once
/// <see cref="IsCurrentRun"/> no longer holds for it.
/// </remarks>
public sealed partial class LobbyIdleBattleController : Component
{
    public bool autoStart = true;
    public bool logWaveLifecycle;

    private LobbyManager? _lobby;
    private Node? _spawnRoot;
    private bool _startRequested;
    private bool _isRunning;
    private int _runVersion;
    private Routine? _transitionRoutine;

    /// <summary>A disabled component's routines go on, so the camera's turn is stopped with it, not left to run twice.</summary>
    private Routine? co_cameraAim;
    private LobbyIdleBattleDefeatTransitionView? _defeatTransitionView;
    private LobbyMainRoleHitView? mainRoleHitView;

    /// <summary>The level, the wave or the dungeon floor that the player is shown has changed.</summary>
    public event Action? ProgressChanged;

    public static LobbyIdleBattleController? me { get; private set; }

    public bool IsRunning => _isRunning;

    /// <summary>A level's land is in place behind the lobby.</summary>
    public bool HasLand => _levelRoot.IsAlive();

    /// <summary>Goes up whenever a run starts, stops or restarts.</summary>
    public int BattleRunVersion => _runVersion;

    /// <summary>The screen is black or about to be, so nothing should point at the lobby.</summary>
    public bool IsGuideTransitionActive => b_arenaEntryTransition || b_arenaReturnPending || _defeatTransitionRunning || ShowsBlack;

    /// <summary>Whether the black of a fall, a new land, a dungeon's or a duel's entry is on the screen, even as it fades.</summary>
    public bool ShowsBlack => _defeatTransitionView.OrNull() is { Node.ActiveInHierarchy: true };

    /// <summary>Where the black's crest and words stand while it shows, in the units of that node; null while it is hidden.</summary>
    public Box? BlackWordsIn(Node space) => _defeatTransitionView.OrNull()?.WordsBoxIn(space);

    public int CurrentChapter => _chapter;

    public int CurrentStage => _stage;

    public int CurrentMainLevelID => b_hasCurrentMainLevel ? currentMainLevel.levelID : -1;

    /// <summary>The number of the wave being fought, from 1.</summary>
    public int CurrentSubStage => _dungeonActive ? dungeonWave : _subStage;

    public int CurrentWaveCount =>
        _dungeonActive ? _dungeonStage.WaveCount : b_hasCurrentMainLevel ? currentMainLevel.waveCount : 1;

    /// <summary>How far the current wave has closed in, from 0 to 1.</summary>
    public float CurrentWaveApproachProgress { get; set; }

    public int HighestCompletedChapter => _highestCompletedChapter;

    public int HighestCompletedStage => _highestCompletedStage;

    /// <summary>Every level of the mainline has been cleared: the last one is played again, and no stage is left to raise the income.</summary>
    public bool HasClearedTheMainline => mainLevelCatalog?.Levels is [.., var last]
        && new MainlineNode(_highestCompletedChapter, _highestCompletedStage).HasReached(new(last.chapter, last.stage));

    public string CurrentLevelLabel =>
        _dungeonActive ? LG.Fill("L_loc_floor", _dungeonStage.Layer) : $"{_chapter}-{_stage}";

    public string CurrentStageLabel => LG.Fill("L_loc_substage", _chapter, _stage, _subStage);

    /// <summary>The road is fought, not a dungeon floor or a duel: only its kills drop green diamonds.</summary>
    public bool IsMainline => !_dungeonActive && !b_arenaActive;

    private MainRole? Hero => _mainRole.OrNull();

    /// <summary>The controller on the lobby's node, added if need be, with its views bound.</summary>
    public static LobbyIdleBattleController? EnsureForLobby(LobbyManager? lobby)
    {
        if (!lobby.IsAlive()) return null;

        var controller = lobby.Node.GetOrAdd<LobbyIdleBattleController>();
        controller._lobby = lobby;
        controller._spawnRoot = lobby.point_mainRoleCreatPoint;
        LobbyIdleBattleProgressView.EnsureFor(controller);
        LobbySkillCollectionBattleView.EnsureFor(lobby, controller);
        controller._defeatTransitionView = LobbyIdleBattleDefeatTransitionView.EnsureForLobby();
        controller.mainRoleHitView = LobbyMainRoleHitView.EnsureFor(lobby);
        controller.mainRoleHitView?.BindDefeatOverlay(controller._defeatTransitionView?.Node);
        return controller;
    }

    public static bool TryStartFromLobby(out string reason)
    {
        var controller = EnsureForLobby(LobbyManager.me);
        reason = controller is null ? "LobbyManager is not ready."
            : !controller._spawnRoot.IsAlive() ? "Lobby battle spawn point is missing."
            : "";
        if (reason == "") controller?.RequestStart();
        return reason == "";
    }

    protected override void OnCreate()
    {
        if (me.IsAlive() && me != this)
        {
            Log.Warning("[LobbyIdleBattle] Duplicate controller ignored.");
            Enabled = false;
            return;
        }
        me = this;
    }

    protected override void OnStart() => After(0, () =>
    {
        if (autoStart) RequestStart();
    });

    protected override void OnEnable()
    {
        StopRoutine(ref co_cameraAim);
        co_cameraAim = StartRoutine(AimCameraIE());
        if (_startRequested) RequestStart();
        Localization.Changed += RewordNewLevelTip;
    }

    /// <summary>
    /// The camera's turn bounds the hero's sidestep, so it turns in each physics step, alike at any frame rate, once the
    /// fighters have moved and their figures been posed in it.
    /// </summary>
    private IEnumerator<Wait> AimCameraIE()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            UpdateMainRoleCameraAim();
        }
    }

    protected override void OnLateFrame()
    {
        FollowArenaEntryBlack();
        FollowDungeonEntryBlack();
        UpdateArenaPetPresentation();
        TickEnemyDeathBloodDecals();
        UpdateSceneEffectPosition();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) FlushBeforeLeaving();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) FlushBeforeLeaving();
    }

    protected override void OnAppQuit() => FlushBeforeLeaving();

    protected override void OnDisable()
    {
        b_gmStageSkipPending = false;
        Localization.Changed -= RewordNewLevelTip;
        StopRoutine(ref co_cameraAim);
        CancelPresentations();
        LobbyManager.me.OrNull()?.RestoreIdleLayout();
        ResetPursuitMotion();
    }

    protected override void OnDestroy()
    {
        CancelPresentations();
        mainRoleHitView.OrNull()?.Bind(null);
        FlushBeforeLeaving();
        HoldProgressForNextLobby();
        CancelSkillCollectionCastAndCooldowns();
        AbandonDungeonRun();
        AbandonArenaDuel();
        StopRun();
        ReleaseRuntime();
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;

    private bool IsCurrentRun(int version) => _isRunning && version == _runVersion;

    /// <summary>There is one transition at a time: a wave start, or what follows a victory or a defeat.</summary>
    private void StartTransition(IEnumerator<Wait> steps)
    {
        StopRoutine(ref _transitionRoutine);
        _transitionRoutine = StartRoutine(steps);
    }

    private void CancelPresentations()
    {
        CancelArenaPresentations();
        CancelDungeonEntry();
        CancelInitialRoleEntry();
        ClearEnemyDeathBloodDecals();
        ResetMainRoleCameraAim();
        CloseNewLevelTip();
    }

    /// <summary>A new run version leaves whatever the run before it scheduled stale; its transition and approach stop.</summary>
    private void StopRunRoutines()
    {
        _runVersion++;
        StopRoutine(ref _transitionRoutine);
        StopApproachRoutine();
    }

    private void StopRun()
    {
        _isRunning = false;
        StopRunRoutines();
        StopRoutine(ref _bootstrapRoutine);
        StopRoutine(ref co_mainlineProgressSync);

        SetDefeatTransitionRunning(false);
        _defeatTransitionView.OrNull()?.HideImmediate();
        Hero?.CancelLobbyRevivePresentation();
    }
}
