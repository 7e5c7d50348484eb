namespace Emberway.Game.Lobby.Animation;

using Emberway.Engine.Skeletons;

/// <summary>
/// An attack cut down to the upper body: the keys of the bones below one root bone, of the slots they carry and of the IK
/// chains that lie wholly in that branch, and the draw order, so that it can play over a walking base loop.
/// <see cref="HoldPose"/> is the same branch without its hits, shown between attacks.
/// </summary>
public sealed class ArenaSpineUpperBodyClips(Motion attack, Motion holdPose)
{
    public const string HoldPoseName = "ArenaWeaponHoldPose";

    public Motion Attack { get; } = attack;

    public Motion HoldPose { get; } = holdPose;

    /// <summary>None when the rig lacks the animation or the bone, or the branch has no keys in the animation.</summary>
    public static ArenaSpineUpperBodyClips? Create(Rig? rig, string? animationName, string? rootBoneName)
    {
        if (rig is null || string.IsNullOrEmpty(animationName) || string.IsNullOrEmpty(rootBoneName)) return null;
        if (rig.FindMotion(animationName) is not { } motion) return null;
        int root = Array.FindIndex(rig.Bones, bone => bone.Name == rootBoneName);
        if (root < 0) return null;

        var branch = new bool[rig.Bones.Length];
        for (int i = 0; i < branch.Length; i++) branch[i] = IsInBranch(rig, i, root);
        var channels = motion.Channels.Where(channel =>
            channel.DrivesBone ? branch[channel.Target]
            : channel.DrivesSlot ? branch[rig.Slots[channel.Target].Bone]
            : channel.DrivesIk && rig.Iks[channel.Target] is var ik && branch[ik.Target] && Array.TrueForAll(ik.Bones, bone => branch[bone]))
            .ToArray();
        if (channels.Length == 0 && motion.Orders.Length == 0) return null;
        return new(new Motion(motion.Name, motion.Duration, channels, motion.Cues, motion.Orders),
            new Motion(HoldPoseName, motion.Duration, channels, [], motion.Orders));
    }

    /// <summary>Whether the root bone is the bone itself or one of its ancestors.</summary>
    public static bool IsInBranch(Rig rig, int bone, int rootBone)
    {
        for (int walk = bone; walk >= 0; walk = rig.Bones[walk].Parent)
            if (walk == rootBone) return true;
        return false;
    }
}
