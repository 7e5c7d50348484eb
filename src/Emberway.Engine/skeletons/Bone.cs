namespace Emberway.Engine.Skeletons;

using Emberway.Core.Maths;

/// <summary>How a bone differs from its rest, in its parent's space: world units, y up, anticlockwise degrees.</summary>
public record struct BonePose(float X, float Y, float Rotation, float ScaleX, float ScaleY, float ShearX, float ShearY)
{
    public static BonePose Rest => new(0, 0, 0, 1, 1, 0, 0);

    internal readonly Matrix3x2 ToMatrix(Vector2 restOffset)
    {
        var (sinX, cosX) = SinCos(Rotation + ShearX);
        var (sinY, cosY) = ShearX == ShearY ? (sinX, cosX) : SinCos(Rotation + ShearY);
        return new Matrix3x2(cosX * ScaleX, sinX * ScaleX, -sinY * ScaleY, cosY * ScaleY, restOffset.X + X, restOffset.Y + Y);
    }

    private static (float Sin, float Cos) SinCos(float degrees) => degrees == 0 ? (0, 1) : MathF.SinCos(degrees * Maths.DegToRad);
}

/// <summary>A handle on one bone of a living skeleton.</summary>
public readonly record struct Bone(Skeleton Skeleton, int Index)
{
    /// <summary>Changes last until the next update; call <see cref="Skeleton.PlaceBones"/> to make them show.</summary>
    public ref BonePose Pose => ref Skeleton.Pose.Bones[Index];

    /// <summary>Where the bone is, in the space of the node that shows the skeleton.</summary>
    public Vector2 Position => Skeleton.Placements[Index].Translation;
}
