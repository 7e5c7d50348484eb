/*
 * Logs memory snapshots from a single node that Bootstrap creates after the first scene and keeps
 * across scenes. The static methods act on that instance and do nothing while there is none. Once
 * StartProbing has run, OnFrame logs each stuttering frame and takes a tick at every interval;
 * Probe logs on demand. All of them end in Snapshot, which compares with the last logged reading
 * and leaves out ticks that show no real change.
 */
namespace Emberway.Game.Session.Device;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;

/// <summary>A probe that developers switch on to see in the log when memory moves and when a frame stutters.</summary>
public sealed class MemoryWarningResponder : Component
{
    private const string kGoName = "__MemoryWarningResponder";
    private const long Megabyte = 1 << 20;
    private const double EventMemorySeconds = 5;

    private static MemoryWarningResponder? _instance;

    /// <summary>
    /// Only reported, as "safe=" in each snapshot; it holds nothing back.
    /// </summary>
    private int _safeWindowDepth;
    private bool _probeEnabled;
    private float _probeIntervalSec = 1;
    private float _stutterThresholdSec = 0.25f;
    /// <summary>
    /// Far enough in the past that the first tick is due as soon as probing starts.
    /// </summary>
    private double _lastProbeTime = -999;
    /// <summary>
    /// The baseline for the deltas. Before the first snapshot it is all zero, so that snapshot is
    /// logged in any case and its deltas equal the full amounts.
    /// </summary>
    private MemoryUse _lastLogged;
    private string _lastEventTag = "(none)";
    private double _lastEventTime = -999;

    /// <summary>Opens a stretch in which heavy work should not be interrupted. They nest.</summary>
    public static void EnterSafeWindow() => _instance?._safeWindowDepth += 1;

    /// <summary>
    /// Stops at 0, so that a leave without an enter does not cancel a later enter.
    /// </summary>
    public static void LeaveSafeWindow() => _instance?._safeWindowDepth = Math.Max(0, _instance._safeWindowDepth - 1);

    /// <summary>Marks a good moment to give memory back. The game holds nothing that is worth dropping then.</summary>
    public static void RespondLight(string reason)
    {
    }

    public static void StartProbing(float intervalSec, float stutterThresholdSec)
    {
        if (_instance is not { } probe)
            return;

        probe._probeEnabled = true;
        probe._probeIntervalSec = Math.Max(intervalSec, 0.1f);
        probe._stutterThresholdSec = Math.Max(stutterThresholdSec, 0.1f);
        Log.Info($"[MemProbe] start interval={probe._probeIntervalSec}s stutter>{probe._stutterThresholdSec}s");
    }

    public static void StopProbing()
    {
        if (_instance is null)
            return;

        _instance._probeEnabled = false;
        Log.Info("[MemProbe] stop");
    }

    /// <summary>
    /// Allows a threshold down to 0.05 s, where StartProbing stops at 0.1, so a finer one has to be
    /// set after the start.
    /// </summary>
    public static void AdjustStutterThreshold(float seconds)
    {
        if (_instance is null)
            return;

        _instance._stutterThresholdSec = Math.Max(seconds, 0.05f);
        Log.Info($"[MemProbe] stutter threshold = {_instance._stutterThresholdSec}s");
    }

    /// <summary>Marks an event and logs a snapshot at once.</summary>
    public static void Probe(string? tag)
    {
        if (_instance is null)
            return;

        _instance._lastEventTag = string.IsNullOrEmpty(tag) ? "(null)" : tag;
        _instance._lastEventTime = Clock.RealTime;
        // Does not depend on _probeEnabled: a marked event is logged even while probing is
        // stopped.
        _instance.Snapshot(_instance._lastEventTag, forced: true);
    }

    protected override void OnFrame()
    {
        if (!_probeEnabled)
            return;

        // The frames that play a time away through are not drawn, and as long as the last one before it: no stutter.
        if (Clock.RealDelta > _stutterThresholdSec && !Clock.PlaysTimeAway)
            Snapshot($"STUTTER dt={Clock.RealDelta * 1000:F0}ms", forced: true);
        // May follow a stutter snapshot in the same frame; that one has just renewed the baseline,
        // so the tick is normally left out as steady.
        if (Clock.RealTime - _lastProbeTime >= _probeIntervalSec)
        {
            _lastProbeTime = Clock.RealTime;
            Snapshot("tick", forced: false);
        }
    }

    private void Snapshot(string tag, bool forced)
    {
        // A failed reading ends as a warning here instead of disturbing the frame or the caller of
        // Probe.
        try
        {
            MemoryUse now = MemoryUse.Read();
            if (!forced && _lastLogged.Allocated != 0 && IsSteady(_lastLogged, now))
                return;

            // The floor of 0.001 s avoids a division by zero and caps the reported rate at 1000
            // fps.
            Log.Info($"[MemProbe] {tag} | {Describe(_lastLogged, now)} | safe={_safeWindowDepth} "
                + $"fps={1 / Math.Max(Clock.SmoothRealDelta, 0.001f):F0}{RecentEvent()}");
            // Moves only when something was logged, so slow growth adds up: managed memory rising
            // 0.3 MB a tick passes the 1 MB limit on the fourth tick.
            _lastLogged = now;
        }
        catch (Exception exception)
        {
            Log.Warning($"[MemProbe] snapshot error: {exception.Message}");
        }
    }

    /// <summary>
    /// Names the last marked event for five seconds, so that a stutter or a jump in memory can be
    /// tied to it.
    /// </summary>
    private string RecentEvent()
    {
        double age = Clock.RealTime - _lastEventTime;
        return _lastEventTime > 0 && age < EventMemorySeconds ? $" lastEvt='{_lastEventTag}'@{age:F1}s" : "";
    }

    /// <summary>
    /// One reading past its limit is enough to log; a fall counts as much as a rise.
    /// </summary>
    private static bool IsSteady(MemoryUse before, MemoryUse now) =>
        Math.Abs(now.ManagedUsed - before.ManagedUsed) <= Megabyte
        && Math.Abs(now.ManagedHeap - before.ManagedHeap) <= Megabyte
        && Math.Abs(now.Allocated - before.Allocated) <= 2 * Megabyte
        && Math.Abs(now.Graphics - before.Graphics) <= Megabyte;

    private static string Describe(MemoryUse before, MemoryUse now)
    {
        long total = now.Allocated - before.Allocated;
        long managed = now.ManagedUsed - before.ManagedUsed;
        long graphics = now.Graphics - before.Graphics;
        // dRest is the growth that neither managed nor graphics memory explains: a total of +10 MB
        // with +3 managed and +4 graphics leaves +3.
        return $"total={MB(now.Allocated)} managed={MB(now.ManagedUsed)}/{MB(now.ManagedHeap)} gfx={MB(now.Graphics)} | "
            + $"dTotal={DeltaMB(total)} dManaged={DeltaMB(managed)} dGfx={DeltaMB(graphics)} "
            + $"dRest={DeltaMB(total - managed - graphics)}";
    }

    private static string MB(long bytes) => $"{bytes / (double)Megabyte:F1}MB";

    /// <summary>
    /// Adds only the plus sign, since a negative number brings its own minus: 1572864 bytes give
    /// "+1.5MB".
    /// </summary>
    private static string DeltaMB(long bytes) => (bytes >= 0 ? "+" : "") + MB(bytes);

    [StartupHook]
    private static void ResetStatics() => _instance = null;

    [StartupHook(StartupStage.AfterFirstScene)]
    private static void Bootstrap()
    {
        _instance = new Node(kGoName).Add<MemoryWarningResponder>();
        _instance.Node.KeepAcrossScenes();
    }
}
