namespace Emberway.Engine;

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
    public bool Loops { get; }

    /// <summary>At 0 the motion stands still, while its fade still advances.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The seconds played, over all laps.</summary>
    public double Time { get; set; }

    /// <summary>Where the motion ends. Lowering it drops the later cues and completes early.</summary>
    public float End { get; set; }

    /// <summary>The seconds over which it takes over from what the track showed before.</summary>
    public float Fade { get; set; }

    /// <summary>How far it overrides the tracks below, from 0 to 1.</summary>
    public float Weight { get; set; } = 1;

    /// <summary>The moment of the motion that shows now.</summary>
    public float MotionTime => (float)(Loops && End > 0 ? Time % End : Math.Min(Time, End));

    public bool IsComplete => Time >= End;

    /// <summary>Whether the skeleton has been updated with it yet.</summary>
    public bool HasStarted => ReportedUntil >= 0;

    internal Playback? Previous { get; private set; }
    internal bool IsReplaced { get; set; }
    internal float FadeShare => Fade > 0 ? MathF.Min(1, FadeElapsed / Fade) : 1;

    private float FadeElapsed { get; set; }
    private double ReportedUntil { get; set; } = -1;

    /// <summary>Jumps to a time without reporting the cues before it.</summary>
    public void SkipTo(double time) => ReportedUntil = Time = time;

    internal void Advance(float seconds)
    {
        Time += seconds * Speed;
        FadeElapsed += seconds;
        if (FadeShare >= 1) Previous = null;
        Previous?.Advance(seconds);
    }

    internal void Report()
    {
        double from = ReportedUntil, to = ReportedUntil = Time;
        if (to <= from || (CuePassed is null && Completed is null)) return;

        // However long the step was, no more than the last two laps are reported.
        bool laps = Loops && End > 0;
        long last = laps ? (long)(to / End) : 0;
        for (long lap = Math.Max(0, last - 1); lap <= last; lap++)
        {
            double start = lap * (double)End;
            foreach (var cue in Motion.Cues)
                if (cue.Time <= End && start + cue.Time > from && start + cue.Time <= to && !IsReplaced)
                    CuePassed?.Invoke(this, cue);
            if (start + End > from && start + End <= to && !IsReplaced) Completed?.Invoke(this);
        }
    }
}
