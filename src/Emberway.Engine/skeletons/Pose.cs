using System.Runtime.InteropServices;

namespace Emberway.Engine.Skeletons;

using Emberway.Core.Maths;

internal record struct SlotPose(Color Color, float Piece);

/// <summary>How far an IK chain turns, and which way it bends, as the tracks leave it.</summary>
internal record struct IkPose(float Mix, float Bend);

/// <summary>Every animated value of a skeleton in one row of numbers, so that poses mix in a single loop.</summary>
internal sealed class Pose
{
    private const int BoneStride = 7, SlotStride = 5, IkStride = 2;

    private readonly float[] values, rest;
    private readonly int slotsStart, iksStart;
    private readonly int[] restOrder, order;
    private OrderKey? orderKey;

    public Pose(Rig rig)
    {
        slotsStart = rig.Bones.Length * BoneStride;
        iksStart = slotsStart + rig.Slots.Length * SlotStride;
        values = new float[iksStart + rig.Iks.Length * IkStride];
        Bones.Fill(BonePose.Rest);
        for (int i = 0; i < rig.Slots.Length; i++)
            Slots[i] = new SlotPose(Color.White.WithAlpha(rig.Slots[i].Alpha), rig.Slots[i].Piece);
        for (int i = 0; i < rig.Iks.Length; i++) Iks[i] = new IkPose(rig.Iks[i].Mix, rig.Iks[i].Bend);
        rest = [.. values];
        restOrder = rig.RestOrder;
        order = [.. restOrder];
    }

    public Span<BonePose> Bones => MemoryMarshal.Cast<float, BonePose>(values.AsSpan(0, slotsStart));
    public Span<SlotPose> Slots => MemoryMarshal.Cast<float, SlotPose>(values.AsSpan(slotsStart, iksStart - slotsStart));
    public Span<IkPose> Iks => MemoryMarshal.Cast<float, IkPose>(values.AsSpan(iksStart));

    /// <summary>The slots from back to front, as of the last <see cref="Arrange"/>.</summary>
    public ReadOnlySpan<int> Order => order;

    public void Reset()
    {
        rest.CopyTo(values, 0);
        orderKey = null;
    }

    /// <summary>Lays a track over the pose, as it would stand <paramref name="ahead"/> seconds on.</summary>
    public void Apply(Playback playback, float ahead) => orderKey = Apply(playback, ahead, values, orderKey);

    /// <summary>Puts the slots in the order that the tracks leave.</summary>
    public void Arrange()
    {
        restOrder.CopyTo(order, 0);
        if (orderKey is null) return;
        for (int i = 0; i < orderKey.Slots.Length; i++) order[orderKey.Places[i]] = orderKey.Slots[i];
    }

    /// <summary>Answers the order key that shows after this playback.</summary>
    private OrderKey? Apply(Playback playback, float ahead, Span<float> pose, OrderKey? below)
    {
        float share = playback.FadeShareAhead(ahead), mix = share * playback.Weight, time = playback.MotionTimeAhead(ahead);
        bool pieces = mix >= playback.PieceThreshold, orders = mix >= playback.OrderThreshold;
        var own = playback.Motion.OrderAt(time) ?? below;
        if (share >= 1)
        {
            ApplyChannels(playback, time, pose, pieces);
            return orders ? own : below;
        }

        // Both sides are laid over the same base, so what only one of them drives fades from or to that base.
        Span<float> incoming = stackalloc float[pose.Length];
        pose.CopyTo(incoming);
        ApplyChannels(playback, time, incoming, pieces);
        var before = playback.Previous is { } previous ? Apply(previous, ahead, pose, below) : below;

        // A piece or a bend cannot be mixed: one side shows whole.
        for (int i = slotsStart + SlotStride - 1; i < iksStart; i += SlotStride)
        {
            if (pieces) pose[i] = incoming[i];
            else incoming[i] = pose[i];
        }
        for (int i = iksStart + 1; i < pose.Length; i += IkStride) pose[i] = incoming[i];
        for (int i = 0; i < pose.Length; i++) pose[i] += (incoming[i] - pose[i]) * share;
        return orders ? own : before;
    }

    private void ApplyChannels(Playback playback, float time, Span<float> pose, bool pieces)
    {
        float weight = playback.Weight;
        foreach (var channel in playback.Motion.Channels)
        {
            int index = channel.DrivesBone ? channel.Target * BoneStride + (int)channel.Kind
                : channel.DrivesSlot ? slotsStart + channel.Target * SlotStride + (channel.Kind - ChannelKind.Red)
                : iksStart + channel.Target * IkStride + (channel.Kind - ChannelKind.IkMix);
            bool steps = channel.Kind is ChannelKind.Piece or ChannelKind.IkBend;
            if (channel.Kind == ChannelKind.Piece && !pieces) continue;
            float value = channel.Curve.At(time);
            pose[index] = weight >= 1 || steps ? value : pose[index] + (value - pose[index]) * weight;
        }
    }
}
