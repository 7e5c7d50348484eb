/*
 * Lets a fighter made of one skeleton attack with its upper body while its base loop goes on.
 * ConfigureArenaUpperBody must succeed first: it picks the part, fetches or builds the clips and
 * sets b_arenaUpperBodyActive. From then on PlayArenaUpperBodyAttack supplies the entry when an
 * attack starts, and PlayArenaHoldPose takes track 1 back when it completes. ResetArenaUpperBody
 * undoes all this and also runs at the start of each configuration.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Engine.Skeletons;

// The arena's rival is one skeleton, so it cannot attack with some parts while others walk. Its attack is cut at the
// upper-body bone instead: the cut clip plays on track 1 over the base loop, and between attacks track 1 holds the weapon
// up with a frozen frame of the same clip.
public sealed partial class LobbySpineAnimationGroup
{
    private const string ArenaNearAttack = "atk_near", ArenaShotgunAttack = "atk_xiandan";

    public bool b_enableArenaUpperBody = true;
    public string arenaUpperBodyRootBoneName = "zmnqs_12";
    public float arenaHandgunHoldTime, arenaShotgunHoldTime, arenaMeleeHoldTime;
    public float arenaAttackMixInSeconds = 0.12f, arenaAttackMixOutSeconds = 0.16f;

    /// <summary>
    /// Holds null for an animation that could not be split, so the attempt is not repeated until
    /// the rig or the root bone name changes.
    /// </summary>
    private readonly Dictionary<string, ArenaSpineUpperBodyClips?> dic_arenaUpperBodyClips = [];
    private Rig? arenaCachedRig;
    private string? arenaCachedRootBoneName;
    /// <summary>
    /// Set even when the clips are unavailable and the whole body attacks, so that
    /// ResetArenaUpperBody knows which skeleton to clean up.
    /// </summary>
    private SkeletonVisual? arenaPosePart;
    private ArenaSpineUpperBodyClips? arenaPoseClips;
    private bool b_arenaUpperBodyActive, b_arenaPoseWarningLogged;

    /// <summary>Whether attacks play on the upper body over the base loop.</summary>
    public bool IsArenaUpperBodyActive => b_arenaUpperBodyActive;

    /// <summary>Splits the attack into its upper-body clip; false when the fighter must attack with its whole body.</summary>
    public bool ConfigureArenaUpperBody(string animationName)
    {
        ResetArenaUpperBody();
        Initialize();
        // The layered mode has its own upper-body parts, and the cut clips suit a single skeleton
        // only.
        if (b_useLayeredAttack || Parts.Length != 1 || !Parts[0].IsAlive()) return false;
        arenaPosePart = Parts[0];
        if (arenaPosePart.Skeleton is not { } skeleton)
        {
            arenaPosePart = null;
            return false;
        }

        StopAttack();
        // StopAttack leaves the tracks alone outside the layered mode, so they are cleared here,
        // and the pose is reset to drop what they last set.
        skeleton.ClearTracks();
        skeleton.ResetPose();
        arenaPosePart.Speed = _playbackTimeScale;
        _currentLoopAnimation = null;
        SetPreferredAttackAnimation(animationName);

        if (b_enableArenaUpperBody && !string.IsNullOrEmpty(animationName))
        {
            // The clips are stored by animation name alone, so they are wrong for another rig or
            // root bone and must go when either changes. The warning may then appear again.
            if (arenaCachedRig != skeleton.Rig || arenaCachedRootBoneName != arenaUpperBodyRootBoneName)
            {
                dic_arenaUpperBodyClips.Clear();
                (b_arenaPoseWarningLogged, arenaCachedRig, arenaCachedRootBoneName) = (false, skeleton.Rig, arenaUpperBodyRootBoneName);
            }
            if (!dic_arenaUpperBodyClips.TryGetValue(animationName, out var clips))
                dic_arenaUpperBodyClips[animationName] = clips = ArenaSpineUpperBodyClips.Create(skeleton.Rig, animationName, arenaUpperBodyRootBoneName);
            if (clips is not null)
            {
                (arenaPoseClips, b_arenaUpperBodyActive) = (clips, true);
                // Comes after the clips and the flag are set, because PlayArenaHoldPose does
                // nothing without both.
                PlayIdle();
                skeleton.ApplyTracks();
                skeleton.PlaceBones();
                return true;
            }
            if (!b_arenaPoseWarningLogged)
            {
                b_arenaPoseWarningLogged = true;
                Log.Warning($"{LogTag} Arena upper-body pose unavailable: animation={animationName}, bone={arenaUpperBodyRootBoneName}; "
                    + "using full-body animation.");
            }
        }
        PlayIdle();
        return false;
    }

    /// <summary>
    /// Does little when no part was configured, so it can be called at any time. An attack under
    /// way is cut off and its remaining hits are not delivered.
    /// </summary>
    public void ResetArenaUpperBody()
    {
        (b_arenaUpperBodyActive, arenaPoseClips) = (false, null);
        if (arenaPosePart is null) return;
        StopAttack();
        if (arenaPosePart.IsAlive() && arenaPosePart.Skeleton is { } skeleton)
        {
            skeleton.ClearTracks();
            skeleton.ResetPose();
        }
        _currentLoopAnimation = null;
        arenaPosePart = null;
    }

    /// <summary>Keeps the base loop on track 0 and, between attacks, the weapon held up on track 1.</summary>
    private void PlayArenaBaseLoop(string name)
    {
        if (arenaPosePart?.Skeleton is not { } skeleton) return;
        // A loop that is already playing is left alone, so repeated calls do not throw the walk
        // back to its first frame.
        if (!IsLooping(skeleton, name)) skeleton.Play(BaseAnimationTrackIndex, name, loop: true);
        _currentLoopAnimation = name;
        // During an attack track 1 belongs to the attack clip, and HandleAttackComplete brings the
        // hold pose back.
        if (!_attackPending) PlayArenaHoldPose(arenaAttackMixOutSeconds);
        ApplyBaseLoopPlaybackScale();
    }

    private void PlayArenaHoldPose(float mixSeconds)
    {
        if (!b_arenaUpperBodyActive || arenaPoseClips is not { } clips || arenaPosePart?.Skeleton is not { } skeleton) return;
        var current = skeleton.Current(AttackAnimationTrackIndex);
        // Playing the pose again would restart its fade.
        if (current?.Motion == clips.HoldPose) return;

        var hold = skeleton.Play(AttackAnimationTrackIndex, clips.HoldPose, loop: true);
        // Speed 0 freezes the clip at the time chosen below. The hold clip has no cues, so it
        // cannot deliver hits.
        hold.Speed = 0;
        // With nothing on the track there is nothing to blend from, so the pose appears at once; a
        // negative mix time does the same.
        hold.Fade = current is null || mixSeconds < 0 ? 0 : mixSeconds;
        float holdTime = preferredAttackAnimation switch
        {
            ArenaNearAttack => arenaMeleeHoldTime,
            ArenaShotgunAttack => arenaShotgunHoldTime,
            _ => arenaHandgunHoldTime,
        };
        // Stays just short of the end: with End at 1, a hold time of 2 becomes 0.9999. The inner
        // Max keeps the upper bound from going below 0 for a clip of no length.
        hold.SkipTo(Math.Clamp(holdTime, 0, MathF.Max(0, hold.End - 0.0001f)));
        (hold.PieceThreshold, hold.OrderThreshold) = (0, 0);
    }

    /// <summary>
    /// Null makes StartAttackEntries pass over the part. Otherwise that method sets the entry's
    /// speed, fade and handlers, so this one only puts the clip on track 1 in place of the hold
    /// pose.
    /// </summary>
    private Playback? PlayArenaUpperBodyAttack()
    {
        if (arenaPoseClips is not { } clips || arenaPosePart?.Skeleton is not { } skeleton) return null;
        var entry = skeleton.Play(AttackAnimationTrackIndex, clips.Attack, loop: false);
        (entry.PieceThreshold, entry.OrderThreshold) = (0, 0);
        return entry;
    }
}
