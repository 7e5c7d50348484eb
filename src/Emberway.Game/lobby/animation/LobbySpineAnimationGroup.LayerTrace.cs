/*
 * Logs how well the parts keep time during a layered attack. BeginLayeredAttackDiagnostics needs
 * _attackEntries to be filled already, as it takes each part's starting time from there.
 * UpdateLayeredAttackDiagnostics then compares each track with its last sample and with the
 * leader, while the event and completion methods add single lines. The lines of one attack share a
 * sequence number, and the counters and flags that limit the output start afresh with each attack.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Skeletons;

// An optional trace of each layered attack, to find the part that falls out of step with the others: what each part
// started, frames that took long, a part whose track jumps or lags behind the leader, the hits and the end.
public sealed partial class LobbySpineAnimationGroup
{
    private const string LayerTraceTag = "[LobbySpineLayerTrace]";
    private const float DiagnosticTrackToleranceSeconds = 0.02f, DiagnosticFrameHitchSeconds = 0.05f;
    private const int DiagnosticMaxHitchLogsPerAttack = 6, DiagnosticHitchFrameGap = 2;

    /// <summary>Writes the trace; off, it costs nothing.</summary>
    public bool b_logLayeredAttackDiagnostics;

    /// <summary>
    /// Indexed like Parts and _attackEntries; a change in the number of parts brings new arrays.
    /// </summary>
    private double[]? diagnosticPreviousTrackTimes;
    private bool[]? b_diagnosticTrackIssueLogged;
    private int diagnosticAttackSequence, diagnosticHitchLogCount, diagnosticEventLogCount;
    /// <summary>
    /// Starts far enough back for a hitch in the first frames to pass the gap check.
    /// </summary>
    private long diagnosticLastHitchFrame = -1000;

    /// <summary>The game time up to which the parts had moved at the last sample.</summary>
    private double diagnosticAnimatedUntil;

    private bool IsLayerTraceOn => b_logLayeredAttackDiagnostics && b_useLayeredAttack;

    private void BeginLayeredAttackDiagnostics(string animation)
    {
        if (!IsLayerTraceOn) return;
        // With the same number of parts only the flags need clearing: the old times are
        // overwritten below for each part that has an entry, and the others are skipped later.
        if (diagnosticPreviousTrackTimes?.Length != Parts.Length)
            (diagnosticPreviousTrackTimes, b_diagnosticTrackIssueLogged) = (new double[Parts.Length], new bool[Parts.Length]);
        else Array.Clear(b_diagnosticTrackIssueLogged!);
        (diagnosticHitchLogCount, diagnosticEventLogCount) = (0, 0);
        diagnosticAttackSequence++;
        diagnosticAnimatedUntil = Clock.PhysicsAnimatedUntil;

        int started = 0;
        float shortest = float.PositiveInfinity, longest = 0;
        for (int i = 0; i < Parts.Length; i++)
        {
            if (_attackEntries[i] is not { } entry) continue;
            var part = Parts[i];
            diagnosticPreviousTrackTimes[i] = entry.Time;
            (started, shortest, longest) = (started + 1, MathF.Min(shortest, entry.Motion.Duration), MathF.Max(longest, entry.Motion.Duration));
            Log.Info($"{LayerTraceTag} event=attack_part_start, seq={diagnosticAttackSequence}, frame={Clock.Frame}, " +
                $"part={part.Node.Name}, skeleton={part.Rig?.Name ?? "null"}, animation={entry.Motion.Name}, " +
                $"duration={entry.Motion.Duration:F3}, trackTime={entry.Time:F3}, partTimeScale={part.Speed:F3}, " +
                $"entryTimeScale={entry.Speed:F3}, updateMode={UpdateModeOf(part)}, " +
                $"hasAttackEvent={AttackCues.CountAttackEvents(entry.Motion) > 0}.");
        }
        // Without an entry the minimum is still infinity, which would be printed in the duration
        // range.
        if (started == 0) shortest = 0;
        Log.Info($"{LayerTraceTag} event=attack_start, seq={diagnosticAttackSequence}, frame={Clock.Frame}, " +
            $"animation={animation}, activeParts={started}, durationRange={shortest:F3}-{longest:F3}, " +
            $"deltaTime={Clock.Delta:F4}, unscaledDeltaTime={Clock.RealDelta:F4}, " +
            $"attackMixIn={GetAttackMixInDuration(animation):F3}, attackMixOut={GetAttackMixOutDuration(animation):F3}.");
        // Durations of 0.80 and 0.83 seconds differ by more than 0.02 and are reported; a single
        // part has nothing to differ from.
        if (started >= 2 && longest - shortest > DiagnosticTrackToleranceSeconds)
            Log.Warning($"{LayerTraceTag} event=duration_mismatch, seq={diagnosticAttackSequence}, " +
                $"shortest={shortest:F3}, longest={longest:F3}, difference={longest - shortest:F3}.");
    }

    /// <summary>After each frame of an attack: a long frame, and every part whose track did not move as its speed says.</summary>
    private void UpdateLayeredAttackDiagnostics()
    {
        if (!IsLayerTraceOn || !_attackPending || diagnosticPreviousTrackTimes is not { } previous) return;
        // With a gap of 2, a hitch logged in frame 100 silences frames 101 and 102, and 103 can be
        // logged again. The unscaled time is tested, so a change of the game's time scale does not
        // count as a hitch.
        if (Clock.RealDelta >= DiagnosticFrameHitchSeconds && diagnosticHitchLogCount < DiagnosticMaxHitchLogsPerAttack
            && Clock.Frame - diagnosticLastHitchFrame > DiagnosticHitchFrameGap)
        {
            (diagnosticHitchLogCount, diagnosticLastHitchFrame) = (diagnosticHitchLogCount + 1, Clock.Frame);
            Log.Warning($"{LayerTraceTag} event=frame_hitch, seq={diagnosticAttackSequence}, frame={Clock.Frame}, " +
                $"deltaTime={Clock.Delta:F4}, unscaledDeltaTime={Clock.RealDelta:F4}, timeScale={Clock.Scale:F3}.");
        }

        // The parts move in the physics steps, so a frame moves them by the steps that it took, not by its own length.
        float moved = (float)(Clock.PhysicsAnimatedUntil - diagnosticAnimatedUntil);
        diagnosticAnimatedUntil = Clock.PhysicsAnimatedUntil;
        // A value of -1 stands for no leader and switches off the lag check below.
        double leaderTime = _leaderAttackEntry?.Time ?? -1;
        // A whole-body attack plays on the base track, so its entries have to be looked up there.
        int track = b_fullBodyAttack ? BaseAnimationTrackIndex : AttackAnimationTrackIndex;
        for (int i = 0; i < Parts.Length && i < previous.Length; i++)
        {
            if (_attackEntries[i] is not { } entry) continue;
            var part = Parts[i];
            double step = entry.Time - previous[i];
            float expected = moved * part.Speed * entry.Speed;
            // An expected step of 0.04 gives a tolerance of 0.03, so steps up to 0.07 pass. At the
            // lower end only a step back beyond the tolerance counts; a track that stands still
            // shows up through its distance from the leader.
            float tolerance = MathF.Max(DiagnosticTrackToleranceSeconds, 0.75f * expected);
            // An entry that was replaced on its track counts as an anomaly even if its time looks
            // right.
            bool changed = SkeletonOf(part)?.Current(track) != entry;
            bool anomaly = step < -tolerance || step > expected + tolerance || changed
                || (leaderTime >= 0 && Math.Abs(leaderTime - entry.Time) > DiagnosticTrackToleranceSeconds);
            // One report per part and attack, or a lasting lag would be logged in each frame.
            if (anomaly && !b_diagnosticTrackIssueLogged![i])
            {
                b_diagnosticTrackIssueLogged[i] = true;
                Log.Warning($"{LayerTraceTag} event=track_anomaly, seq={diagnosticAttackSequence}, frame={Clock.Frame}, " +
                    $"part={part.OrNull()?.Node.Name ?? "null"}, entryChanged={changed}, trackTime={entry.Time:F3}, " +
                    $"previous={previous[i]:F3}, step={step:F4}, expectedStep={expected:F4}, leaderTrackTime={leaderTime:F3}, " +
                    $"animationTime={entry.MotionTime:F3}, duration={entry.Motion.Duration:F3}.");
            }
            // Updated after an anomaly too, so that the next step again covers a single sample.
            previous[i] = entry.Time;
        }
    }

    private void LogLayeredAttackEvent(Playback entry, Cue cue)
    {
        // The limit is shared by the whole attack: five parts allow ten lines, whichever parts
        // they come from.
        if (!IsLayerTraceOn || diagnosticEventLogCount >= 2 * Parts.Length) return;
        diagnosticEventLogCount++;
        Log.Info($"{LayerTraceTag} event=spine_event, seq={diagnosticAttackSequence}, frame={Clock.Frame}, " +
            $"part={GetAttackEntryPartName(entry)}, eventName={cue.Name}, trackTime={entry.Time:F3}, " +
            $"animationTime={entry.MotionTime:F3}, duration={entry.Motion.Duration:F3}.");
    }

    private void LogLayeredAttackComplete(Playback leader)
    {
        if (!IsLayerTraceOn) return;
        Log.Info($"{LayerTraceTag} event=attack_complete, seq={diagnosticAttackSequence}, frame={Clock.Frame}, " +
            $"leader={GetAttackEntryPartName(leader)}, trackTime={leader.Time:F3}, animationTime={leader.MotionTime:F3}, " +
            $"duration={leader.Motion.Duration:F3}, actionInvoked={_attackActionInvoked}.");
    }

    private string GetAttackEntryPartName(Playback entry)
    {
        // The name comes from the entry's slot in _attackEntries, so an entry no longer stored
        // there is reported as unknown.
        int index = Array.IndexOf(_attackEntries, entry);
        return index < 0 ? "unknown" : Parts[index].OrNull()?.Node.Name ?? "null";
    }

    private static string UpdateModeOf(SkeletonVisual part) =>
        !part.Animates ? "none" : part.AnimatesOffscreen ? "full" : "visible";
}
