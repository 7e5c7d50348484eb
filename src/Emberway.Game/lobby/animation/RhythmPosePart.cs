namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.Skeletons;

/// <summary>The first or last frame of a part's attack, laid faintly over its other tracks.</summary>
internal sealed class RhythmPosePart
{
    private const int Track = LobbySpineAnimationGroup.RhythmPoseTrackIndex;
    private const float FadeOutSeconds = 0.08f;

    private readonly Motion? Pose;
    private Playback? Entry;
    private bool b_fading;

    public RhythmPosePart(SkeletonVisual part, string attack)
    {
        (Part, Data) = (part, part.Rig);
        if (Data?.FindMotion(attack) is not { } motion) return;
        Channel[] moves =
            Array.FindAll(motion.Channels, channel => channel.Kind is ChannelKind.X or ChannelKind.Y or ChannelKind.Rotation);
        if (moves.Length > 0) Pose = new Motion("LobbyRhythmPose", motion.Duration, moves, []);
    }

    public SkeletonVisual Part { get; }

    /// <summary>The rig that the pose was taken from.</summary>
    public Rig? Data { get; }

    /// <summary>Shows the pose, or with no weight lets it go. What somebody else plays on the track is left alone.</summary>
    public void Show(float weight, bool b_finalPose)
    {
        if (Part.OrNull()?.Skeleton is not { } skeleton) return;
        var current = skeleton.Current(Track);
        if (current is not null && current != Entry) return;

        bool showing = current is not null && !b_fading;
        if (weight <= 0.0001f || Pose is null)
        {
            if (showing) (Entry, b_fading) = (skeleton.FadeOut(Track, FadeOutSeconds), true);
            return;
        }

        if (!showing) (Entry, b_fading) = (skeleton.Play(Track, Pose, loop: false), false);
        (Entry!.Fade, Entry.Speed, Entry.Time, Entry.Weight) = (0, 0, b_finalPose ? Pose.Duration : 0, weight);
    }

    public void Clear()
    {
        if (Part.OrNull()?.Skeleton is { } skeleton && skeleton.Current(Track) == Entry) skeleton.Clear(Track);
        (Entry, b_fading) = (null, false);
    }
}
