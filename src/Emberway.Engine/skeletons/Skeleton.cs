namespace Emberway.Engine.Skeletons;

using Emberway.Core.Maths;

/// <summary>
/// A living figure of a <see cref="Rig"/>: its pose, and the tracks whose motions make it.
/// Higher tracks lie over lower ones.
/// </summary>
public sealed class Skeleton
{
    public const int TrackCount = 3;

    private readonly Playback?[] tracks = new Playback?[TrackCount];

    /// <summary>What the IK chains add to each bone's rotation, in degrees.</summary>
    private readonly float[] turns;

    public Skeleton(Rig rig)
    {
        Rig = rig;
        Pose = new Pose(rig);
        Placements = new Matrix3x2[rig.Bones.Length];
        turns = new float[rig.Bones.Length];
        PlaceBones();
    }

    public Rig Rig { get; }
    public Bone Root => new(this, 0);

    internal Pose Pose { get; }

    /// <summary>The slots from back to front, as the tracks order them.</summary>
    public ReadOnlySpan<int> DrawOrder => Pose.Order;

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
        Pose.Arrange();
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
    public void ApplyTracks() => PoseFromTracks(ahead: 0);

    /// <summary>
    /// Poses the figure as an update of <paramref name="seconds"/> would, yet moves no track, reports nothing and
    /// empties no track that has faded out: the pose only shows, and the next update goes on from the tracks as they
    /// stood. A figure whose tracks move in steps is drawn so between them.
    /// </summary>
    public void PoseAhead(float seconds) => PoseFromTracks(ahead: seconds);

    private void PoseFromTracks(float ahead)
    {
        bool posed = false;
        for (int track = 0; track < TrackCount; track++)
        {
            if (tracks[track] is not { } playback) continue;
            if (!posed) Pose.Reset();
            posed = true;
            Pose.Apply(playback, ahead);
            if (ahead == 0 && playback is { Next: null, FadeShare: >= 1 } && playback.Motion == Motion.Empty) Clear(track);
        }
        if (!posed) return;
        Pose.Arrange();
        PlaceBones();
    }

    /// <summary>Advances and poses. A step of 0 shows a change of the tracks at once.</summary>
    public void Update(float seconds)
    {
        Advance(seconds);
        ApplyTracks();
    }

    /// <summary>Works out where every bone is from the poses of the bones, then lets the IK chains reach.</summary>
    public void PlaceBones()
    {
        Array.Clear(turns);
        Place(0);
        var iks = Pose.Iks;
        for (int i = 0; i < Rig.Iks.Length; i++)
            if (iks[i].Mix != 0 && Reach(Rig.Iks[i], iks[i])) Place(Rig.Iks[i].Bones[0]);
    }

    // Parents come before their children, so placing from one bone on places all that hang from it.
    private void Place(int from)
    {
        var bones = Rig.Bones;
        var poses = Pose.Bones;
        for (int i = from; i < bones.Length; i++)
        {
            var pose = poses[i] with { Rotation = poses[i].Rotation + turns[i] };
            int parent = bones[i].Parent;
            Placements[i] = parent < 0
                ? pose.ToMatrix(bones[i].Origin)
                : pose.ToMatrix(bones[i].Origin - bones[parent].Origin) * Placements[parent];
        }
    }

    /// <summary>Adds to <see cref="turns"/> what brings the chain's tip towards its target; false when it cannot.</summary>
    private bool Reach(RigIk ik, IkPose pose)
    {
        const float Shortest = 1e-5f;
        var target = Placements[ik.Target].Translation;
        var tip = Placements[ik.Tip].Translation;
        int first = ik.Bones[0];
        var start = Placements[first].Translation;
        if (ik.Bones.Length == 1)
        {
            if (Vector2.Distance(tip, start) < Shortest || Vector2.Distance(target, start) < Shortest) return false;
            turns[first] += pose.Mix * TurnSign(first) * Maths.DeltaAngle(AngleOf(tip - start), AngleOf(target - start));
            return true;
        }

        int second = ik.Bones[1];
        var joint = Placements[second].Translation;
        float upper = Vector2.Distance(joint, start), lower = Vector2.Distance(tip, joint);
        float reach = Vector2.Distance(target, start);
        if (upper < Shortest || lower < Shortest || reach < Shortest) return false;

        // The triangle of the two bones and the line to the target gives the angle at the first joint.
        reach = Math.Clamp(reach, MathF.Abs(upper - lower), upper + lower);
        float cos = Math.Clamp((upper * upper + reach * reach - lower * lower) / (2 * upper * reach), -1, 1);
        // A mirrored figure bends its joint the mirrored way.
        float bend = MathF.Sign(pose.Bend) * TurnSign(first);
        float towards = AngleOf(target - start) + bend * MathF.Acos(cos) * Maths.RadToDeg;
        float firstTurn = Maths.DeltaAngle(AngleOf(joint - start), towards);
        var (sin, cosine) = MathF.SinCos(towards * Maths.DegToRad);
        var newJoint = start + new Vector2(cosine, sin) * upper;
        float secondTurn = Maths.DeltaAngle(AngleOf(tip - joint) + firstTurn, AngleOf(target - newJoint));
        turns[first] += pose.Mix * TurnSign(first) * firstTurn;
        turns[second] += pose.Mix * TurnSign(second) * secondTurn;
        return true;
    }

    private static float AngleOf(Vector2 direction) => MathF.Atan2(direction.Y, direction.X) * Maths.RadToDeg;

    // Under a mirrored parent, a turn of the bone turns the figure the other way.
    private float TurnSign(int bone)
    {
        int parent = Rig.Bones[bone].Parent;
        if (parent < 0) return 1;
        var m = Placements[parent];
        return m.M11 * m.M22 - m.M12 * m.M21 < 0 ? -1 : 1;
    }
}
