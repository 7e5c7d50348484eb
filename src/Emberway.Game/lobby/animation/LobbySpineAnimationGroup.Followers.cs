/*
 * Puts separately animated parts together through two kinds of links. BuildPoseFollowerLinks looks
 * the bones up by name and stores the pairs. ApplyFollowerLinks then works on those pairs, first
 * copying poses from the master part and then aligning the arm parts to their markers.
 * DropFollowerLinks discards both kinds and lets the warnings be written again; it must come
 * before a rebuild, because a build only appends attachment links.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.Skeletons;

// The legs walk on their own while the upper parts attack, so after each frame the parts are put together again.
public sealed partial class LobbySpineAnimationGroup
{
    private static readonly PartAttachmentBinding[] MeleePartAttachmentBindings = ArmBindings("xiandanshou");

    private readonly List<AttachmentFollowerLink> attachmentFollowerLinks = [];
    /// <summary>
    /// Null means not built yet, and ApplyFollowerLinks then does nothing.
    /// </summary>
    private List<PoseFollowerLink>? poseFollowerLinks;
    private SkeletonVisual? poseMasterPart;

    /// <summary>Each setup warning is written once, until the layering is configured again.</summary>
    private bool b_missingPoseMasterLogged, b_missingAttachmentBindingLogged;

    /// <summary>The bones that every other part copies from the legs.</summary>
    public string[] inheritedPoseBoneNames = ["root", "zj_0", "zj_38", "zj_1"];

    public PartAttachmentBinding[] partAttachmentBindings = ArmBindings("shouqiangshou");
    public float attachmentFollowSmoothTime = 0.045f;

    private sealed record PoseFollowerLink(SkeletonVisual Part, List<(Bone Source, Bone Target)> Bones);

    private static PartAttachmentBinding[] ArmBindings(string arms) => Array.ConvertAll(["first", "second"], side =>
        new PartAttachmentBinding(BodyAppearancePartName, $"attach_arm_{side}", $"{SpineAppearancePartPrefix}{arms}_{side})",
            $"attach_arm_{side}"));

    private SkeletonVisual? FindPartByName(string name) => Array.Find(Parts, part => part.IsAlive() && part.Node.Name == name);

    private void DropFollowerLinks()
    {
        (poseFollowerLinks, poseMasterPart) = (null, null);
        (b_missingPoseMasterLogged, b_missingAttachmentBindingLogged) = (false, false);
        attachmentFollowerLinks.Clear();
    }

    private void BuildPoseFollowerLinks()
    {
        // Leaves the list null, so the parts stay unlinked until a later call finds the group
        // ready.
        if (!IsReady) return;
        // Set before the master is looked up, so a missing master leaves an empty list instead of
        // null. No attachment links are built in that case either.
        poseFollowerLinks = [];
        poseMasterPart = FindPartByName(poseMasterPartName);
        if (SkeletonOf(poseMasterPart) is not { } master)
        {
            if (!b_missingPoseMasterLogged) Log.Warning($"{LogTag} Pose master part was not found. partName={poseMasterPartName}");
            b_missingPoseMasterLogged = true;
            return;
        }

        foreach (var part in Parts)
        {
            if (part == poseMasterPart || SkeletonOf(part) is not { } follower) continue;
            var link = new PoseFollowerLink(part, []);
            // A bone missing from either skeleton is skipped, so a part with only two of the four
            // names still follows with those two.
            foreach (string name in inheritedPoseBoneNames)
                if (master.FindBone(name) is { } source && follower.FindBone(name) is { } target)
                    link.Bones.Add((source, target));
            if (link.Bones.Count > 0) poseFollowerLinks.Add(link);
        }
        bool failed = false;
        foreach (var binding in (partAttachmentBindings ?? []).Concat(MeleePartAttachmentBindings))
            failed |= !BuildAttachmentFollowerLink(binding);
        // Raised only after the loop, so one pass can report each missing binding, while later
        // passes stay silent until DropFollowerLinks.
        b_missingAttachmentBindingLogged |= failed;
    }

    private bool BuildAttachmentFollowerLink(PartAttachmentBinding binding)
    {
        SkeletonVisual? source = FindPartByName(binding.SourcePartName), target = FindPartByName(binding.TargetPartName);
        if (source?.Skeleton?.FindBone(binding.SourceBoneName) is { } marker
            && target?.Skeleton?.FindBone(binding.TargetBoneName) is { } joint)
        {
            attachmentFollowerLinks.Add(new AttachmentFollowerLink(source, marker, target, joint));
            return true;
        }
        if (b_missingAttachmentBindingLogged) return false;
        Log.Warning(
            $"{LogTag} Attachment binding is unavailable. " +
            $"sourcePart={binding.SourcePartName}, sourceBone={binding.SourceBoneName}, " +
            $"targetPart={binding.TargetPartName}, targetBone={binding.TargetBoneName}. " +
            "Re-export the configured Spine attachment bones before using this binding.");
        return false;
    }

    private void ApplyFollowerLinks()
    {
        if (poseFollowerLinks is null || SkeletonOf(poseMasterPart) is null) return;
        foreach (var link in poseFollowerLinks)
        {
            if (ActiveSkeletonOf(link.Part) is not { } skeleton) continue;
            foreach (var (source, target) in link.Bones) target.Pose = source.Pose;
            skeleton.PlaceBones();
        }
        // Must follow the pose copy: a marker may sit on a part whose bones have just been moved,
        // and aligning earlier would use its old place.
        foreach (var link in attachmentFollowerLinks) link.AlignTargetRootToSourceMarker(attachmentFollowSmoothTime);
    }
}
