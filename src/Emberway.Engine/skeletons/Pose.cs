using System.Runtime.InteropServices;

namespace Emberway.Engine;

internal record struct SlotPose(Color Color, float Piece);

/// <summary>Every animated value of a skeleton in one row of numbers, so that poses mix in a single loop.</summary>
internal sealed class Pose
{
    private const int BoneStride = 7, SlotStride = 5;

    private readonly float[] values, rest;
    private readonly int slotsStart;

    public Pose(Rig rig)
    {
        slotsStart = rig.Bones.Length * BoneStride;
        values = new float[slotsStart + rig.Slots.Length * SlotStride];
        Bones.Fill(BonePose.Rest);
        for (int i = 0; i < rig.Slots.Length; i++)
            Slots[i] = new SlotPose(Color.White.WithAlpha(rig.Slots[i].Alpha), rig.Slots[i].Piece);
        rest = [.. values];
    }

    public Span<BonePose> Bones => MemoryMarshal.Cast<float, BonePose>(values.AsSpan(0, slotsStart));
    public Span<SlotPose> Slots => MemoryMarshal.Cast<float, SlotPose>(values.AsSpan(slotsStart));

    public void Reset() => rest.CopyTo(values, 0);

    /// <summary>Lays a track over the pose.</summary>
    public void Apply(Playback playback) => Apply(playback, values);

    private void Apply(Playback playback, Span<float> pose)
    {
        float share = playback.FadeShare;
        if (share >= 1)
        {
            ApplyChannels(playback, pose);
            return;
        }

        // Both sides are laid over the same base, so what only one of them drives fades from or to that base.
        Span<float> incoming = stackalloc float[pose.Length];
        pose.CopyTo(incoming);
        ApplyChannels(playback, incoming);
        if (playback.Previous is not null) Apply(playback.Previous, pose);

        // A piece cannot be mixed: the incoming one shows at once.
        for (int i = slotsStart + SlotStride - 1; i < pose.Length; i += SlotStride) pose[i] = incoming[i];
        for (int i = 0; i < pose.Length; i++) pose[i] += (incoming[i] - pose[i]) * share;
    }

    private void ApplyChannels(Playback playback, Span<float> pose)
    {
        float time = playback.MotionTime, weight = playback.Weight;
        foreach (var channel in playback.Motion.Channels)
        {
            int index = channel.DrivesBone
                ? channel.Target * BoneStride + (int)channel.Kind
                : slotsStart + channel.Target * SlotStride + (channel.Kind - ChannelKind.Red);
            float value = channel.Curve.At(time);
            pose[index] = weight >= 1 || channel.Kind == ChannelKind.Piece ? value : pose[index] + (value - pose[index]) * weight;
        }
    }
}
