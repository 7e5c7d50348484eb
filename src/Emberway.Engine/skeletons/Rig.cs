namespace Emberway.Engine.Skeletons;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.Drawing;

/// <summary>A joint of a rig. At rest every bone is unturned and unscaled.</summary>
/// <param name="Parent">The index of its parent, always lower than its own; -1 for the root.</param>
/// <param name="Origin">Where it rests in the figure, in world units with y up.</param>
public readonly record struct RigBone(string Name, int Parent, Vector2 Origin);

/// <summary>A place on a bone that shows one piece of the art. Later slots cover earlier ones.</summary>
/// <param name="Piece">The index in <see cref="Rig.PieceNames"/> of what it shows at rest.</param>
/// <param name="Mirrored">Whether the piece is flipped to the other side of the figure's middle.</param>
public readonly record struct RigSlot(string Name, int Bone, int Piece, float Alpha, Blend Blend, bool Mirrored = false);

/// <summary>
/// An IK chain: after the bones are placed, it turns one bone, or a bone and its child, so that the tip (a child of the
/// last of them, which only follows) reaches for the target, as far as the bones' lengths allow.
/// </summary>
/// <param name="Bones">One bone, or a bone and its child.</param>
/// <param name="Target">A bone that hangs from none of those that the chain turns.</param>
/// <param name="Mix">How far the chain turns, from 0 (not at all) to 1 (all the way).</param>
/// <param name="Bend">For two bones: 1 bends the joint anticlockwise of the line to the target, -1 clockwise.</param>
public sealed record RigIk(string Name, int[] Bones, int Tip, int Target, float Mix = 1, float Bend = 1);

/// <summary>The bones, slots and motions that every <see cref="Skeleton"/> of one kind shares.</summary>
public sealed class Rig : Asset
{
    /// <summary>The rate at which the frames of a motion are counted.</summary>
    public const float FramesPerSecond = 30;

    /// <summary>How many units of the art make one world unit.</summary>
    public const float PixelsPerUnit = 100;

    /// <summary>The sheet that the slots take their pieces from; null for a rig that only serves as a base for others.</summary>
    public Texture? Art { get; init; }

    /// <summary>The seconds over which one motion usually fades into the next.</summary>
    public float DefaultFade { get; init; }

    public required RigBone[] Bones { get; init; }
    public required RigSlot[] Slots { get; init; }
    public required string[] PieceNames { get; init; }
    public required Motion[] Motions { get; init; }

    /// <summary>Applied in this order, each to the placements that those before it leave.</summary>
    public RigIk[] Iks { get; init; } = [];

    /// <summary>The slots from back to front at rest: their indices in order.</summary>
    internal int[] RestOrder => restOrder ??= [.. Enumerable.Range(0, Slots.Length)];

    private int[]? restOrder;

    /// <summary>Reads a ".rig" file. Throws a <see cref="ScriptException"/> on a mistake.</summary>
    public static Rig Parse(string text, Func<string, Rig?> findRig, Func<string, Texture?> findArt) =>
        new RigReader(findRig, findArt).Read(text);

    public Motion? FindMotion(string? name)
    {
        foreach (var motion in Motions)
            if (motion.Name == name) return motion;
        return null;
    }
}
