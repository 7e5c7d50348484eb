namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Skeletons;

/// <summary>Keeps a bone of one part, an arm's shoulder, on a marker bone of another.</summary>
public sealed record PartAttachmentBinding(
    [property: Authored] string SourcePartName, [property: Authored] string SourceBoneName,
    [property: Authored] string TargetPartName, [property: Authored] string TargetBoneName)
{
    public PartAttachmentBinding() : this("", "", "", "") { }
}

/// <summary>A <see cref="PartAttachmentBinding"/> whose parts and bones were found.</summary>
internal sealed class AttachmentFollowerLink(
    SkeletonVisual sourcePart, Bone sourceBone, SkeletonVisual targetPart, Bone targetBone)
{
    private Vector3? appliedOffset;
    private Vector3 offsetVelocity;

    /// <summary>A part scaled flat on an axis has no place to measure on it.</summary>
    private const float MinimumSkeletonScale = 0.0001f;

    /// <summary>Moves the target's root, which must have been posed afresh in this frame.</summary>
    public void AlignTargetRootToSourceMarker(float smoothTime)
    {
        if (!sourcePart.Node.ActiveInHierarchy || !targetPart.Node.ActiveInHierarchy) return;

        // Flattened, the part would measure the gap as if unscaled, and carry that wrong offset on once it unfolds.
        var scale = targetPart.Node.WorldScale;
        if (MathF.Abs(scale.X) <= MinimumSkeletonScale || MathF.Abs(scale.Y) <= MinimumSkeletonScale) return;
        var marker = targetPart.Node.PointToLocal(sourcePart.Node.PointToWorld(sourceBone.Position.WithZ(0)));
        var gap = (marker.XY() - targetBone.Position).WithZ(0);
        if (appliedOffset is { } before && smoothTime > 0)
            gap = Vectors.SmoothDamp(before, gap, ref offsetVelocity, smoothTime, float.PositiveInfinity, Clock.Delta);
        else offsetVelocity = Vector3.Zero;
        appliedOffset = gap;

        var skeleton = targetBone.Skeleton;
        skeleton.Root.Pose.X += gap.X;
        skeleton.Root.Pose.Y += gap.Y;
        skeleton.PlaceBones();
    }
}
