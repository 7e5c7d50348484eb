/*
 * Checks that the stage and its scene objects are usable, then fights the configured waves one
 * after another and reports a win or a loss through the callbacks given at the start. A start
 * launches a session routine that waits for the hero and the shared pool, then runs the first
 * wave's routine. Each wave's clear callback launches the next wave's routine, and the last one
 * ends the fight through the enemies manager, whose end event delivers the result. The session
 * version, the running flag and the wave index are shared by these steps, which recheck them after
 * waiting. A lost fight can be resumed under the same version, whereas a stop discards the
 * session.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;

/// <summary>
/// Plays the waves of a <see cref="ForgeLobbyStageConfig"/> through an enemies manager and a main role of the lobby scene.
/// Every start and stop changes the session version, which silences older routines and wave callbacks.
/// </summary>
public sealed class ForgeLobbyBattleRuntimeDriver : LobbyBattleRuntimeDriver
{
    private const string LogTag = "[ForgeLobbyBattleRuntimeDriver] ";

    public ForgeLobbyStageConfig? stageConfig;
    public EnemysManager? enemiesManager;
    public MainRole? mainRole;
    public Node? playerSpawnPoint;
    public List<Node?> enemySpawnPoints = [];
    public float _actorReadyTimeout = 5;

    private Action? _onVictory, _onDefeat;
    /// <summary>
    /// Non-null while a wave's start is pending, and set to null once that wave has spawned.
    /// TryResumeAfterFall refuses to go on while it is set.
    /// </summary>
    private Routine? co_session;
    private int _sessionVersion;
    /// <summary>
    /// Zero-based, with -1 meaning that no wave of this session has come up yet.
    /// </summary>
    private int _currentWaveIndex = -1;
    private bool b_running;

    public int CurrentWaveIndex => _currentWaveIndex;
    public int WaveCount => stageConfig?.WaveCount ?? 0;
    public bool IsRunning => b_running;

    public override bool IsReady => TryGetNotReadyReason() == "";

    public override string NotReadyReason => TryGetNotReadyReason();

    public override void StartCurrentStage(Action onVictory, Action onDefeat)
    {
        if (TryGetNotReadyReason() is { Length: > 0 } reason) throw new InvalidOperationException(reason);
        if (b_running) throw new InvalidOperationException("Forge Lobby battle runtime is already running.");

        (_onVictory, _onDefeat) = (onVictory, onDefeat);
        _sessionVersion++;
        (_currentWaveIndex, b_running) = (-1, true);

        var waves = enemiesManager!;
        waves.ConfigureInlineLifecycle(true);
        // Removing the handler before adding it keeps a single subscription, so one end of battle
        // is not handled twice.
        waves.InlineBattleEnded -= OnInlineBattleEnded;
        waves.InlineBattleEnded += OnInlineBattleEnded;
        waves.PrepareInlineSession();

        SaveManager.ResetUIPauseCount();
        SaveManager.gamePause = false;
        GameManager.LoadBattleSpeedData();
        GameManager.ApplyBattleSpeed();
        co_session = StartRoutine(SessionIE(_sessionVersion));
    }

    public override void StopCurrentStage()
    {
        // Cleared before the fight is torn down, so that a wave callback or end event arriving
        // meanwhile fails its running check.
        b_running = false;
        _sessionVersion++;
        _currentWaveIndex = -1;
        (_onVictory, _onDefeat) = (null, null);
        StopRoutine(ref co_session);
        EndInlineFight();
        SaveManager.ResetUIPauseCount();
        SaveManager.gamePause = false;
        GameManager.ResetSessionSpeed();
    }

    /// <summary>The hero stands again with full health, and the wave that felled her fights on.</summary>
    public override bool TryResumeAfterFall(Action onVictory, Action onDefeat)
    {
        // A fall while the next wave was still on its way left that wave's start behind: such a stage cannot go on.
        if (b_running || co_session is not null || _currentWaveIndex < 0 || stageConfig is null || enemiesManager.OrNull() is not { } waves
            || mainRole.OrNull() is not { } hero || !waves.TryResumeInlineBattle())
            return false;

        (_onVictory, _onDefeat) = (onVictory, onDefeat);
        // The session version stays as it was, because the clear callback of the wave still being
        // fought captured it and must pass IsCurrent again.
        b_running = true;
        waves.InlineBattleEnded -= OnInlineBattleEnded;
        waves.InlineBattleEnded += OnInlineBattleEnded;
        hero.StandUpInLobbyFight();
        GameManager.ApplyBattleSpeed();
        // A wave whose last monster fell while she lay is over: the stage goes on past it.
        if (waves.targetRoomAllEnemys.TrueForAll(enemy => !enemy.IsAlive() || enemy.IsDead))
            OnWaveCleared(_sessionVersion, _currentWaveIndex);
        return true;
    }

    protected override void OnCreate()
    {
        ResolveReferences();
        enemiesManager?.ConfigureInlineLifecycle(true);
    }

    protected override void OnDestroy()
    {
        if (enemiesManager.OrNull() is { } waves) waves.InlineBattleEnded -= OnInlineBattleEnded;
    }

    /// <summary>
    /// The version alone is not enough: a defeat clears b_running but leaves the version unchanged,
    /// so that the fight can be resumed.
    /// </summary>
    private bool IsCurrent(int version) => version == _sessionVersion && b_running;

    private void ResolveReferences()
    {
        enemiesManager ??= Node.GetBelow<EnemysManager>(includeInactive: true);
        mainRole ??= Node.GetBelow<MainRole>(includeInactive: true);
    }

    /// <summary>
    /// Returns the first problem found, or an empty string when the stage can start. It also
    /// changes state: missing references are looked up and dead spawn points removed, even when
    /// only IsReady is read.
    /// </summary>
    private string TryGetNotReadyReason()
    {
        ResolveReferences();
        if (stageConfig is null) return "Forge Lobby stage config is not assigned.";
        if (!enemiesManager.IsAlive()) return "EnemysManager is not assigned under the Lobby battle runtime root.";
        if (!mainRole.IsAlive()) return "MainRole is not assigned under the Lobby battle runtime root.";
        // Done before validation so that only living points count. With five points of which one
        // is dead, a wave of five enemies is refused.
        enemySpawnPoints.RemoveAll(point => !point.IsAlive());
        if (SaveManager.me.OrNull()?.dataEnemyM is not { } enemies) return "Enemy data has not been loaded yet.";
        if (!BundleManager.me.IsAlive()) return "BundleManager is not ready.";
        return stageConfig.TryValidate(enemies.Count, enemySpawnPoints.Count, out string reason) ? "" : reason;
    }

    private IEnumerator<Wait> SessionIE(int version)
    {
        double deadline = Clock.RealTime + _actorReadyTimeout;
        while (true)
        {
            if (!IsCurrent(version)) yield break;
            // Tested before the deadline, so actors that become ready on a late frame still start
            // the stage.
            if (mainRole.OrNull() is { IsRuntimeReady: true } && GameManager.SharedPool is not null) break;
            if (Clock.RealTime > deadline)
            {
                FailStage("MainRole or mirelPool did not finish initializing before the inline battle timeout.");
                yield break;
            }
            yield return Wait.Frame;
        }

        // Without a living spawn point the hero starts from where she already stands.
        mainRole!.PrepareForInlineStage(playerSpawnPoint.OrNull()?.Position ?? mainRole.Node.Position);
        yield return Wait.For(WaveIE(version, 0));
    }

    private IEnumerator<Wait> WaveIE(int version, int waveIndex)
    {
        if (!IsCurrent(version)) yield break;
        var wave = stageConfig!.waves![waveIndex]!;
        int appearanceChapter = stageConfig.appearanceChapter;
        if (wave.delayBeforeWave > 0)
        {
            yield return Wait.Seconds(wave.delayBeforeWave);
            if (!IsCurrent(version)) yield break;
        }

        // Set only after the delay, so until then CurrentWaveIndex still names the previous wave,
        // or -1 before the first.
        _currentWaveIndex = waveIndex;
        List<EnemySpawnEntry> entries = [];
        // Flattens the groups into one entry per monster. The spawn index runs on across groups:
        // counts of 2 and 3 give indices 0 to 1 and 2 to 4. Validation at the start requires at
        // least as many spawn points as the wave has enemies.
        foreach (var group in wave.enemyGroups ?? [])
            for (int i = 0; group is not null && i < group.count; i++)
                entries.Add(new EnemySpawnEntry
                {
                    enemyLine = group.enemyLine, hpBonus = group.hpMultiplier, damageBonus = group.damageMultiplier,
                    spawnPointIndex = entries.Count,
                });

        // The monsters' bundles are leased first; a wave whose monsters are cached goes on in the same frame.
        var waves = enemiesManager!;
        while (!waves.TryPrepareInlineMonsterWave(entries, false, appearanceChapter))
        {
            yield return Wait.Frame;
            if (!IsCurrent(version)) yield break;
        }
        // The wave's own multipliers travel as text, health first and then damage, so the defaults
        // give "1|1".
        waves.PreSpawnDungeonWave([.. enemySpawnPoints!], entries, $"{wave.waveHpMultiplier}|{wave.waveDamageMultiplier}");
        // The wave is out: no start is pending any more, which a revive after a fall relies on.
        co_session = null;
        waves.ActivateDungeonWave(() => OnWaveCleared(version, waveIndex));
        mainRole!.BeginLobbyWaveCombat();
    }

    private void OnWaveCleared(int version, int waveIndex)
    {
        // Drops a report from an ended session, or from a wave whose successor has already taken
        // over the index.
        if (!IsCurrent(version) || waveIndex != _currentWaveIndex) return;
        // With three waves, indices 0 and 1 lead to the next wave and index 2 ends the fight as
        // won.
        if (waveIndex >= WaveCount - 1) enemiesManager!.EndWave(true);
        else co_session = StartRoutine(WaveIE(version, waveIndex + 1));
    }

    private void OnInlineBattleEnded(bool b_victory)
    {
        if (!b_running) return;
        // Cleared before the callback runs, since StartCurrentStage throws while a stage is
        // running and the callback may start another.
        b_running = false;
        if (enemiesManager.OrNull() is { } waves) waves.InlineBattleEnded -= OnInlineBattleEnded;
        TakeCallback(b_victory)?.Invoke();
    }

    private void FailStage(string reason)
    {
        Log.Error(LogTag + reason);
        if (!b_running) return;
        b_running = false;
        EndInlineFight();
        TakeCallback(false)?.Invoke();
    }

    /// <summary>Stops listening to the waves' inline fight, and ends it.</summary>
    private void EndInlineFight()
    {
        if (enemiesManager.OrNull() is not { } waves) return;
        // Unsubscribed before the abort, so an end event raised by it cannot reach this driver as
        // a result.
        waves.InlineBattleEnded -= OnInlineBattleEnded;
        waves.AbortInlineSession();
    }

    private Action? TakeCallback(bool b_victory)
    {
        // Both callbacks are forgotten before the chosen one is invoked, so the other cannot
        // follow, and callbacks set by a restart from inside it are not wiped.
        var callback = b_victory ? _onVictory : _onDefeat;
        (_onVictory, _onDefeat) = (null, null);
        return callback;
    }
}
