namespace Emberway.Engine.Skeletons;

/// <summary>One playing of a motion on a track of a <see cref="Skeleton"/>.</summary>
public sealed class Playback
{
    internal Playback(Motion motion, bool loops, float fade, Playback? previous)
    {
        Motion = motion;
        Loops = loops;
        Fade = fade;
        End = motion.Duration;
        Previous = previous;
    }

    /// <summary>Raised inside the skeleton's update for each cue passed, until this playback is replaced.</summary>
    public event Action<Playback, Cue>? CuePassed;

    /// <summary>Raised inside the skeleton's update on reaching the end; a loop raises it every lap.</summary>
    public event Action<Playback>? Completed;

    public Motion Motion { get; }

    /// <summary>Whether it runs from <see cref="Start"/> to <see cref="End"/> again and again.</summary>
    public bool Loops { get; set; }

    /// <summary>At 0 the motion stands still, while its fade still advances.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The seconds played, over all laps; below 0 for one that begins within the coming update.</summary>
    public double Time { get; set; }

    /// <summary>The moment of the motion that it plays from; a loop comes back to it.</summary>
    public float Start { get; set; }

    /// <summary>Where the motion ends. Lowering it drops the later cues and completes early.</summary>
    public float End { get; set; }

    /// <summary>The seconds over which it takes over from what the track showed before.</summary>
    public float Fade { get; set; }

    /// <summary>How far it overrides the tracks below, from 0 to 1.</summary>
    public float Weight { get; set; } = 1;

    /// <summary>
    /// Its pieces show once its share of the pose (fade times <see cref="Weight"/>) reaches this; until then
    /// those of what it fades from stay. At 0 they show at once.
    /// </summary>
    public float PieceThreshold { get; set; }

    /// <summary>The same as <see cref="PieceThreshold"/>, for the order in which the slots are drawn.</summary>
    public float OrderThreshold { get; set; }

    /// <summary>For a queued playback, the seconds that it waits after the one before it has completed.</summary>
    public float Delay { get; set; }

    /// <summary>What is queued to follow it on its track; null for nothing.</summary>
    public Playback? Next { get; internal set; }

    /// <summary>The moment of the motion that shows now.</summary>
    public float MotionTime => MotionTimeAt(Time);

    /// <summary>The moment of the motion that the last update showed; below 0 until the first.</summary>
    public float Last => HasStarted ? MotionTimeAt(ReportedUntil) : -1;

    public bool IsComplete => Time >= Length;

    /// <summary>Whether the skeleton has been updated with it yet.</summary>
    public bool HasStarted => ReportedUntil >= 0;

    internal Playback? Previous { get; set; }
    internal bool IsReplaced { get; set; }
    internal float FadeShare => FadeShareAhead(0);

    /// <summary>The skeleton's seconds since it completed; 0 while it has not.</summary>
    public float PastEnd { get; private set; }

    private float Length => End - Start;
    private float FadeElapsed { get; set; }
    private double ReportedUntil { get; set; } = -1;

    // A playback that begins later in the frame than its first update stands at its start until then.
    private float MotionTimeAt(double time) =>
        Start + (float)(time <= 0 ? 0 : Loops && Length > 0 ? time % Length : Math.Min(time, Length));

    /// <summary>The moment of the motion that an update of <paramref name="seconds"/> would show.</summary>
    internal float MotionTimeAhead(float seconds) => MotionTimeAt(Time + seconds * Speed);

    /// <summary>The share of the fade that an update of <paramref name="seconds"/> would reach.</summary>
    internal float FadeShareAhead(float seconds) => Fade > 0 ? MathF.Min(1, (FadeElapsed + seconds) / Fade) : 1;

    /// <summary>Jumps to a time without reporting the cues before it.</summary>
    public void SkipTo(double time) => ReportedUntil = Time = time;

    internal void Advance(float seconds)
    {
        double before = Time;
        Time += seconds * Speed;
        if (Time >= Length) PastEnd += before >= Length ? seconds : (float)((Time - Length) / Speed);
        FadeElapsed += seconds;
        if (FadeShare >= 1) Previous = null;
        Previous?.Advance(seconds);
    }

    /// <summary>Takes over from the playback before it, as if it had begun at the right moment within the step.</summary>
    internal void Follow(Playback before)
    {
        float late = before.PastEnd - Delay;
        Previous = before.HasStarted ? before : before.Previous;
        Time = late * Speed;
        FadeElapsed = late;
    }

    internal void Report()
    {
        double from = ReportedUntil, to = ReportedUntil = Time;
        if (to <= from || (CuePassed is null && Completed is null)) return;

        // However long the step was, no more than the last two laps are reported.
        bool laps = Loops && Length > 0;
        long last = laps ? (long)(to / Length) : 0;
        for (long lap = Math.Max(0, last - 1); lap <= last; lap++)
        {
            double start = lap * (double)Length - Start;
            foreach (var cue in Motion.Cues)
                if (cue.Time >= Start && cue.Time <= End && start + cue.Time > from && start + cue.Time <= to && !IsReplaced)
                    CuePassed?.Invoke(this, cue);
            if (start + End > from && start + End <= to && !IsReplaced) Completed?.Invoke(this);
        }
    }
}
