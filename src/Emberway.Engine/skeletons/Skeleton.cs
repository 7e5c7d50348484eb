namespace Emberway.Engine;

/// <summary>
/// A living figure of a <see cref="Engine.Rig"/>: its pose, and the tracks whose motions make it.
/// Higher tracks lie over lower ones.
/// </summary>
public sealed class Skeleton
{
    public const int TrackCount = 3;

    private readonly Playback?[] tracks = new Playback?[TrackCount];

    public Skeleton(Rig rig)
    {
        Rig = rig;
        Pose = new Pose(rig);
        Placements = new Matrix3x2[rig.Bones.Length];
        PlaceBones();
    }

    public Rig Rig { get; }
    public Bone Root => new(this, 0);

    internal Pose Pose { get; }

    /// <summary>From each bone's space to the skeleton's.</summary>
    internal Matrix3x2[] Placements { get; }

    /// <summary>What plays on a track, if anything. A motion that has ended stays there, holding its last frame.</summary>
    public Playback? Current(int track) => tracks[track];

    public Bone? FindBone(string name) =>
        Array.FindIndex(Rig.Bones, bone => bone.Name == name) is var index and >= 0 ? new Bone(this, index) : null;

    /// <summary>
    /// Starts a motion, which fades in over the rig's usual time from what the track played before.
    /// On an empty track it shows at once; give it a <see cref="Playback.Fade"/> to fade in over the tracks below.
    /// </summary>
    public Playback Play(int track, Motion motion, bool loop)
    {
        var previous = tracks[track];
        Clear(track);

        // What never showed is nothing to fade from; this also keeps the chain of fades short.
        if (previous is { HasStarted: false }) previous = previous.Previous;
        return tracks[track] = new Playback(motion, loop, previous is null ? 0 : Rig.DefaultFade, previous);
    }

    /// <summary>Starts the rig's motion of that name; without one, changes nothing and answers null.</summary>
    public Playback? Play(int track, string? name, bool loop) =>
        Rig.FindMotion(name) is { } motion ? Play(track, motion, loop) : null;

    /// <summary>
    /// Queues a motion behind what the track plays and what is queued there already. It begins <paramref name="delay"/>
    /// seconds after the one before it has completed (a loop completes at the end of its first lap), and fades from it
    /// over its <see cref="Playback.Fade"/>, at first the rig's usual time. Over an empty motion, such as that of
    /// <see cref="FadeOut"/>, a delay of 0 begins it at the next update, which may be of 0 seconds. On an empty track
    /// it starts at once, as <see cref="Play(int, Motion, bool)"/> does. Whatever replaces or clears the track drops the queue.
    /// </summary>
    public Playback Queue(int track, Motion motion, bool loop, float delay = 0)
    {
        if (tracks[track] is not { } last) return Play(track, motion, loop);
        while (last.Next is { } next) last = next;
        return last.Next = new Playback(motion, loop, Rig.DefaultFade, null) { Delay = delay };
    }

    /// <summary>Queues the rig's motion of that name; without one, changes nothing and answers null.</summary>
    public Playback? Queue(int track, string? name, bool loop, float delay = 0) =>
        Rig.FindMotion(name) is { } motion ? Queue(track, motion, loop, delay) : null;

    /// <summary>Hands the track back to those below it. The track is empty once the fade is over.</summary>
    public Playback FadeOut(int track, float seconds)
    {
        var playback = Play(track, Motion.Empty, loop: false);
        playback.Fade = seconds;
        return playback;
    }

    /// <summary>Empties a track at once, without a fade.</summary>
    public void Clear(int track)
    {
        tracks[track]?.IsReplaced = true;
        tracks[track] = null;
    }

    /// <summary>Empties every track. The figure keeps its pose until something plays again.</summary>
    public void ClearTracks()
    {
        for (int track = 0; track < TrackCount; track++) Clear(track);
    }

    /// <summary>Puts the bones and slots back to the rig's rest pose. The tracks stay as they are.</summary>
    public void ResetPose()
    {
        Pose.Reset();
        PlaceBones();
    }

    /// <summary>
    /// Starts over from the rest pose with one motion on track 0, if the rig has it, and shows its first frame.
    /// </summary>
    public Playback? Restart(string? name, bool loop)
    {
        ClearTracks();
        ResetPose();
        var playback = Play(0, name, loop);
        ApplyTracks();
        return playback;
    }

    /// <summary>Moves the tracks on and reports cues and completions, whose handlers may change the tracks.</summary>
    public void Advance(float seconds)
    {
        for (int track = 0; track < TrackCount; track++) tracks[track]?.Advance(seconds);
        for (int track = 0; track < TrackCount; track++) tracks[track]?.Report();
        for (int track = 0; track < TrackCount; track++) BeginQueued(track);
    }

    // After the reports, so that the one that completes is heard, unless a handler has changed the track.
    private void BeginQueued(int track)
    {
        while (tracks[track] is { IsComplete: true, Next: { } next } current && current.PastEnd >= next.Delay)
        {
            current.IsReplaced = true;
            next.Follow(current);
            tracks[track] = next;
            next.Report();
        }
    }

    /// <summary>Poses the figure as the tracks stand now.</summary>
    public void ApplyTracks()
    {
        bool posed = false;
        for (int track = 0; track < TrackCount; track++)
        {
            if (tracks[track] is not { } playback) continue;
            if (!posed) Pose.Reset();
            posed = true;
            Pose.Apply(playback);
            if (playback is { Next: null, FadeShare: >= 1 } && playback.Motion == Motion.Empty) Clear(track);
        }
        if (posed) PlaceBones();
    }

    /// <summary>Advances and poses. A step of 0 shows a change of the tracks at once.</summary>
    public void Update(float seconds)
    {
        Advance(seconds);
        ApplyTracks();
    }

    /// <summary>Works out where every bone is from the poses of the bones.</summary>
    public void PlaceBones()
    {
        var bones = Rig.Bones;
        var poses = Pose.Bones;
        Placements[0] = poses[0].ToMatrix(bones[0].Origin);
        for (int i = 1; i < bones.Length; i++)
        {
            int parent = bones[i].Parent;
            Placements[i] = poses[i].ToMatrix(bones[i].Origin - bones[parent].Origin) * Placements[parent];
        }
    }
}
