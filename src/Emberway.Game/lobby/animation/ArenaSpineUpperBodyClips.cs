namespace Emberway.Game.Lobby.Animation;

using Emberway.Engine.Skeletons;

/// <summary>
/// An attack cut down to the upper body: the keys of the bones below one root bone and of the slots they carry, so that it
/// can play over a walking base loop. <see cref="HoldPose"/> is the same branch without its hits, shown between attacks.
/// </summary>
public sealed class ArenaSpineUpperBodyClips(Motion attack, Motion holdPose)
{
    public const string HoldPoseName = "ArenaWeaponHoldPose";

    public Motion Attack { get; } = attack;

    public Motion HoldPose { get; } = holdPose;

    /// <summary>None when the rig lacks the animation or the bone, or the branch has no keys in the animation.</summary>
    public static ArenaSpineUpperBodyClips? Create(Rig? rig, string? animationName, string? rootBoneName)
    {
        if (rig?.FindMotion(animationName) is not { } motion || string.IsNullOrEmpty(rootBoneName)) return null;
        int root = Array.FindIndex(rig.Bones, bone => bone.Name == rootBoneName);
        if (root < 0) return null;

        var branch = new bool[rig.Bones.Length];
        for (int i = 0; i < rig.Bones.Length; i++)
        {
            // Parents come before their children in a rig.
            branch[i] = i == root || (rig.Bones[i].Parent >= 0 && branch[rig.Bones[i].Parent]);
        }
        var channels = motion.Channels.Where(channel =>
            channel.DrivesBone ? branch[channel.Target] : channel.DrivesSlot && branch[rig.Slots[channel.Target].Bone]).ToArray();
        return channels.Length == 0
            ? null
            : new(new Motion(motion.Name, motion.Duration, channels, motion.Cues), new Motion(HoldPoseName, motion.Duration, channels, []));
    }
}
