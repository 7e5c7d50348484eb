/*
 * Smooths the measured frame rate and moves the target along _performanceLevels to match what the
 * device manages. OnFrame feeds a ten-sample history and, at each _checkInterval, has Analyse
 * judge it against the target that the display can show. Two low checks in a row step the target
 * down, while a step up needs a longer run of good ones. Changes made here go through
 * AdjustTarget, which restarts the history so that a new target is not judged by old samples. The
 * tier and first target come from InitializePerformanceSettings.
 */
namespace Emberway.Game.Session.Device;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;

// Lowers the target in steps while the device cannot hold it, and raises it again. Idle until StartupDelayRoutine runs.
public sealed partial class FPS
{
    private const int HistorySize = 10;
    private const float SmoothingFactor = 0.1f;
    private const int MaxDegradationLevel = 3;
    private const float StabilityRequiredTime = 5;
    private const int RequiredConsecutiveChecks = 2;
    private const double LongTermInterval = 30;

    /// <summary>
    /// Best first, indexed by the degradation level plus the tier's offset. AdjustTarget clamps the
    /// entry, so with the default _minFrame of 60 the last one comes out as 60.
    /// </summary>
    private static readonly int[] _performanceLevels = [120, 90, 60, 50];

    public bool _enableDynamicFPS = true;
    public float _lowFPSThreshold = 45;
    public float _checkInterval = 2;
    public float _lowFPSRatioThreshold = 0.75f;
    public float _goodFPSRatioThreshold = 0.97f;
    public float _degradeProtectionDuration = 8;
    public float _startDelay = 1;

    private readonly Queue<float> _fpsHistory = new();
    private float _averageFPS;
    private float _smoothedFPS;
    private float _fpsCheckTimer;
    private bool _canStartMonitoring;
    /// <summary>
    /// Start of the protection window, in real time; negative until monitoring begins. Re-enabling
    /// and lost focus move it forward.
    /// </summary>
    private double _monitoringStartRealtime = -1;
    private int _degradationLevel;
    private float _stabilityTimer;
    private int _lowPerfConsecutiveCount;
    private int _goodPerfConsecutiveCount;

    public FPSState currentState { get; private set; }

    /// <summary>
    /// Measured against what the display can show: with a target of 120 on a 60 Hz display, an
    /// average of 57 gives 0.95. Without a target it is 0, which Analyse counts as low.
    /// </summary>
    private float Ratio => EffectiveTargetFPS > 0 ? _averageFPS / EffectiveTargetFPS : 0;

    public float GetCurrentAverageFPS() => _averageFPS;

    public bool IsPerformanceDegraded() => _degradationLevel > 0;

    public IEnumerator<Wait> StartupDelayRoutine()
    {
        yield return Wait.RealSeconds(_startDelay);
        _canStartMonitoring = true;
        _monitoringStartRealtime = Clock.RealTime;
        _fpsHistory.Clear();
        StartRoutine(LongTermCheckIE());
    }

    public void SetEnableDynamicFPS(bool enable)
    {
        _enableDynamicFPS = enable;
        if (enable)
        {
            _monitoringStartRealtime = Clock.RealTime;
            ForgetVerdicts();
            return;
        }

        AdjustTarget(_originalTargetFPS);
        _degradationLevel = 0;
        currentState = FPSState.Stable;
    }

    /// <summary>
    /// Also switches the governor off, so that the next check cannot undo the forced target.
    /// </summary>
    public void ForcePerformanceLevel(int level)
    {
        AdjustTarget(_performanceLevels[Math.Clamp(level, 0, MaxDegradationLevel)]);
        _enableDynamicFPS = false;
    }

    protected override void OnFrame()
    {
        // Takes the time scale out again, so that slow motion does not pass for a faster device: a
        // delta of 0.01 at scale 0.5 is a frame of 0.02 s, or 50 fps.
        float frameTime = Clock.Scale > 0 ? Clock.Delta / Clock.Scale : Clock.RealDelta;
        if (!_enableDynamicFPS || !_canStartMonitoring || frameTime <= 0)
            return;
        if (!App.HasFocus || Clock.PlaysTimeAway)
        {
            // The host draws fewer frames out of focus, and none of those that play a time away through, as long as the
            // last one before it: neither says what the device can do.
            _fpsHistory.Clear();
            _smoothedFPS = EffectiveTargetFPS;
            _monitoringStartRealtime = Clock.RealTime;
            return;
        }

        // Moves a tenth of the way to each new reading, so one bad frame counts little: from 60, a
        // 50 ms frame (20 fps) gives 56.
        _smoothedFPS += (1 / frameTime - _smoothedFPS) * SmoothingFactor;
        _fpsHistory.Enqueue(_smoothedFPS);
        if (_fpsHistory.Count > HistorySize)
            _fpsHistory.Dequeue();
        _averageFPS = _fpsHistory.Average();

        _fpsCheckTimer += Clock.RealDelta;
        if (_fpsCheckTimer >= _checkInterval)
        {
            _fpsCheckTimer = 0;
            Analyse();
        }
    }

    private void Analyse()
    {
        if (_fpsHistory.Count < HistorySize)
            return;
        // The smoothed rate climbs from 0 when monitoring starts, and would be judged low without
        // this wait.
        if (_monitoringStartRealtime >= 0 && Clock.RealTime - _monitoringStartRealtime < _degradeProtectionDuration)
        {
            ForgetVerdicts();
            return;
        }

        float deviation = MathF.Sqrt(_fpsHistory.Average(sample => (sample - _averageFPS) * (sample - _averageFPS)));
        // Spread relative to the average: a deviation of 6 at 60 fps gives 0.9, neither unstable
        // enough for low nor steady enough for good.
        float stability = Math.Clamp(1 - deviation / _averageFPS, 0, 1);
        // For a steady rate at an effective target of 90, low is below 67.5 and good above 87.3. A
        // check between them clears both counts and the stability timer.
        bool low = _averageFPS < _lowFPSThreshold || Ratio < _lowFPSRatioThreshold || stability < 0.8f;
        bool good = stability > 0.95f && Ratio > _goodFPSRatioThreshold;
        _lowPerfConsecutiveCount = low ? _lowPerfConsecutiveCount + 1 : 0;
        _goodPerfConsecutiveCount = good ? _goodPerfConsecutiveCount + 1 : 0;

        if (_lowPerfConsecutiveCount >= RequiredConsecutiveChecks)
            HandleLowPerformance();
        else if (_goodPerfConsecutiveCount >= RequiredConsecutiveChecks)
            HandleGoodPerformance();
        else if (!good)
            _stabilityTimer = 0;

        // Follows the measured rate, unlike this class's own b_fpsIsLow, which holds the device
        // tier.
        SaveManager.b_fpsIsLow = _averageFPS < 30 || _degradationLevel > 1;
    }

    private void HandleLowPerformance()
    {
        ForgetVerdicts();
        if (_degradationLevel < MaxDegradationLevel)
            MoveToLevel(_degradationLevel + 1);
    }

    private void HandleGoodPerformance()
    {
        _lowPerfConsecutiveCount = _goodPerfConsecutiveCount = 0;
        // The counts were just cleared, so each call stands for two good checks but adds one
        // interval. From 0, the defaults give 2, 4, 6: the third call, after six good checks,
        // steps up.
        _stabilityTimer += _checkInterval;
        if (_stabilityTimer >= StabilityRequiredTime && _degradationLevel > 0)
            MoveToLevel(_degradationLevel - 1);
    }

    private void MoveToLevel(int level)
    {
        _degradationLevel = level;

        // A weaker device starts further down the same ladder.
        int step = level + (DevicePerformance.High - devicePerformance);
        // A Medium device at level 1 lands on index 2, which is 60; steps past the end stay on the
        // last entry.
        int target = _performanceLevels[Math.Min(step, MaxDegradationLevel)];
        if (target == _currentTargetFPS)
            return;

        AdjustTarget(target);
        currentState = level switch { 0 => FPSState.Stable, MaxDegradationLevel => FPSState.Degraded, _ => FPSState.Optimizing };
    }

    private void AdjustTarget(int target)
    {
        target = Math.Clamp(target, _minFrame, _maxFrame);
        if (target == _currentTargetFPS)
            return;

        // Starting the smoothed rate at the new target keeps the old rate from counting against
        // it.
        _smoothedFPS = Display.TargetFrameRate = _currentTargetFPS = target;
        _fpsHistory.Clear();
    }

    private void ForgetVerdicts() => _stabilityTimer = _lowPerfConsecutiveCount = _goodPerfConsecutiveCount = 0;

    private IEnumerator<Wait> LongTermCheckIE()
    {
        while (true)
        {
            yield return Wait.Seconds(LongTermInterval);
            // A full timer lets the next HandleGoodPerformance step up at once; a check that is
            // not good empties it first.
            if (_enableDynamicFPS && _degradationLevel > 1 && Ratio > _goodFPSRatioThreshold)
                _stabilityTimer = StabilityRequiredTime;
        }
    }
}
