/*
 * Cuts attack clips at one bone of small rigs written as text, and plays them on an animation
 * group to see that the legs keep their loop. The first two tests call
 * ArenaSpineUpperBodyClips.Create directly and inspect the attack and hold pose it returns. The
 * others build a rival with Rival(), switch the mode on with ConfigureArenaUpperBody and read the
 * result from the skeleton's tracks: the base track carries the walk, the attack track the cut
 * clip or the hold pose between attacks.
 */
namespace Emberway.Game.Tests.Lobby.Animation;

using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Game.Lobby.Animation;

/// <summary>The arena rival's attacks, cut at its upper-body bone so that they play over its walking legs.</summary>
public sealed class ArenaUpperBodyTests : GameTest
{
    /// <summary>
    /// The arm hangs below zmnqs_12 and the leg beside it, below the hips. So atk_gun has one
    /// channel inside the branch and one outside, while atk_xiandan moves the leg alone and leaves
    /// nothing to cut.
    /// </summary>
    private const string RivalRig = """
        bone hips root 0 -100
        bone zmnqs_12 hips 0 -120
        bone arm zmnqs_12 40 -200
        bone leg hips 20 -100
        slot leg leg
        slot arm arm
        anim stand 1
          hips y wave 2
        anim walk 0.6
          leg y 0 -20 0
          hips y 0 -5 0
        anim atk_gun 0.5
          event attacktime 0.1 0.2 0.3 0.4 0.45
          arm rot 0:0 0.2:30 0.5:0
          leg rot 5
        anim atk_near 0.6
          event attacktime 0.3
          arm rot 0:0 0.3:-90 0.6:0
        anim atk_xiandan 0.6
          leg y 10
        """;

    private readonly List<int> hits = [];

    public ArenaUpperBodyTests() : base(frameTime: 0.01) => Game.BootEmpty();

    [Fact]
    public void TheCutClipKeepsTheBranchAndItsHitsAndAHoldPoseWithoutThem()
    {
        var rig = Rig.Parse(RivalRig, _ => null, _ => null);
        var clips = ArenaSpineUpperBodyClips.Create(rig, "atk_gun", "zmnqs_12")!;
        // The five attacktime cues belong to the clip and to no bone, so the cut keeps them for
        // the attack. The hold pose must have none, or holding the weapon would land hits.
        Assert.Equal(5, clips.Attack.Cues.Length);
        Assert.Equal((0.5f, "ArenaWeaponHoldPose"), (clips.HoldPose.Duration, clips.HoldPose.Name));
        Assert.Empty(clips.HoldPose.Cues);
        Assert.All(clips.Attack.Channels, channel => Assert.Equal("arm", rig.Bones[channel.Target].Name));

        // No clips come back for a bone the rig lacks, for a clip with nothing in the branch, or
        // for a clip that doesn't exist.
        Assert.Null(ArenaSpineUpperBodyClips.Create(rig, "atk_gun", "missing"));
        Assert.Null(ArenaSpineUpperBodyClips.Create(rig, "atk_xiandan", "zmnqs_12"));
        Assert.Null(ArenaSpineUpperBodyClips.Create(rig, "atk_none", "zmnqs_12"));
    }

    [Fact]
    public void IkChainsWhollyInTheBranchAndTheDrawOrderGoIntoBothClips()
    {
        // Of the three chains only reach has its bones and its target under zmnqs_12. The chain
        // cross has just its target there, and step has nothing there.
        var rig = Rig.Parse("""
            bone hips root 0 -100
            bone zmnqs_12 hips 0 -120
            bone arm zmnqs_12 40 -200
            bone hand arm 40 0
            bone aim zmnqs_12 80 -200
            bone leg hips 20 -100
            bone foot leg 0 -50
            bone ground root 0 0
            slot leg leg
            slot arm arm
            ik reach arm hand aim
            ik cross leg foot aim
            ik step leg foot ground
            anim atk_ik 0.5
              event attacktime 0.2
              reach mix 0:1 0.5:0
              cross mix 0:1 0.5:0
              step mix 0:1 0.5:0
            anim atk_order 0.8
              event attacktime 0.2
              order 0.1 arm leg
              leg rot 5
            """, _ => null, _ => null);

        var ik = ArenaSpineUpperBodyClips.Create(rig, "atk_ik", "zmnqs_12")!;
        foreach (var clip in new[] { ik.Attack, ik.HoldPose })
            Assert.Equal(["reach"], clip.Channels.Select(channel => rig.Iks[channel.Target].Name));
        Assert.Single(ik.Attack.Cues);

        // Only a draw order besides the hits still makes clips, both as long as the source.
        var order = ArenaSpineUpperBodyClips.Create(rig, "atk_order", "zmnqs_12")!;
        Assert.All(new[] { order.Attack, order.HoldPose }, clip => Assert.Equal((0.8f, 1, 0), (clip.Duration, clip.Orders.Length, clip.Channels.Length)));
        Assert.Equal((1, 0), (order.Attack.Cues.Length, order.HoldPose.Cues.Length));

        // From the rig's root everything but the hits is in both.
        var whole = ArenaSpineUpperBodyClips.Create(rig, "atk_ik", "root")!;
        // All three chains hang below the root, so the three mix channels survive in both clips.
        Assert.Equal((3, 3), (whole.Attack.Channels.Length, whole.HoldPose.Channels.Length));
        // The bone to test comes before the branch's root; swapping the two asks the opposite
        // question.
        Assert.True(ArenaSpineUpperBodyClips.IsInBranch(rig, 3, 2));
        Assert.False(ArenaSpineUpperBodyClips.IsInBranch(rig, 6, 2));
    }

    [Fact]
    public void AnAttackFiresOverTheWalkAndAChangeOfLoadoutKeepsTheLoopRunning()
    {
        var rival = Rival();
        Assert.True(rival.ConfigureArenaUpperBody("atk_gun"));
        rival.PlayRun();
        Game.Run(0.3);
        // The playing entry itself is kept, so that the later Same check notices a walk that was
        // restarted under the same name.
        var walk = Skeleton(rival).Current(LobbySpineAnimationGroup.BaseAnimationTrackIndex)!;
        Assert.Equal(("walk", "ArenaWeaponHoldPose"), (walk.Motion.Name, Track1(rival)));

        Assert.True(rival.TryPlayAttack(() => hits.Add(1), requestedHitCount: 5));
        // After 0.25 s the 0.5 s clip is half played. The next 0.5 s carries it past its end, by
        // which time all five hits have landed and the hold pose is back.
        Game.Run(0.25);
        Assert.Equal("atk_gun", Track1(rival));
        Assert.Same(walk, Skeleton(rival).Current(LobbySpineAnimationGroup.BaseAnimationTrackIndex));
        Game.Run(0.5);
        Assert.Equal((5, "ArenaWeaponHoldPose"), (hits.Count, Track1(rival)));

        Assert.True(rival.ConfigureArenaUpperBody("atk_near"));
        rival.PlayRun();
        Assert.True(rival.TryPlayAttack(() => hits.Add(2)));
        Game.Run(0.1);
        Assert.Equal(("walk", "atk_near"), (Skeleton(rival).Current(0)!.Motion.Name, Track1(rival)));
    }

    [Fact]
    public void WithoutTheBoneOrWithTwoPartsTheRivalAttacksWithItsWholeBody()
    {
        var rival = Rival();
        rival.arenaUpperBodyRootBoneName = "missing";
        Assert.False(rival.ConfigureArenaUpperBody("atk_gun"));
        Assert.False(rival.IsArenaUpperBodyActive);
        // With two skeletons below the group the mode is refused, although both have the bone.
        Assert.False(Rival(parts: 2).ConfigureArenaUpperBody("atk_gun"));
    }

    [Fact]
    public void AClipThatCannotBeCutWarnsOnceAndAHoldBeyondTheClipShowsItsLastMoment()
    {
        var rival = Rival();
        Assert.False(rival.ConfigureArenaUpperBody("atk_xiandan"));
        // The repeated call must fail again without adding a second log line.
        Assert.False(rival.ConfigureArenaUpperBody("atk_xiandan"));
        Assert.Single(Game.LogLines, line => line.Contains("Arena upper-body pose unavailable: animation=atk_xiandan"));

        // The hold time of 9 s lies far beyond the 0.5 s clip, so the pose stops 0.0001 s before
        // the end. The tolerance is ten times finer than that gap, so a pose at the very end would
        // fail.
        rival.arenaHandgunHoldTime = 9;
        Assert.True(rival.ConfigureArenaUpperBody("atk_gun"));
        Assert.Equal(0.5f - 0.0001f, Skeleton(rival).Current(LobbySpineAnimationGroup.AttackAnimationTrackIndex)!.MotionTime, 0.00001f);

        // A death ends the mode: the next loop is the whole body's again, without a hold over it.
        Assert.True(rival.TryPlayAttack(() => hits.Add(1)));
        rival.PlayDeathAnimation();
        Assert.False(rival.IsArenaUpperBodyActive);
        rival.PlayRun();
        Assert.Equal(("walk", null), (Skeleton(rival).Current(0)!.Motion.Name, Track1(rival)));
    }

    /// <summary>
    /// Builds the rival with one skeleton for each part and starts its idle loop, so a base motion
    /// is already playing when a test configures the mode.
    /// </summary>
    private static LobbySpineAnimationGroup Rival(int parts = 1)
    {
        var node = new Node("rival");
        for (int i = 0; i < parts; i++)
            new Node("body", node).Add(new SkeletonVisual { Rig = Rig.Parse(RivalRig, _ => null, _ => null) });
        var group = node.Add<LobbySpineAnimationGroup>();
        group.PlayIdle();
        return group;
    }

    private static Skeleton Skeleton(LobbySpineAnimationGroup group) => group.Node.GetAllBelow<SkeletonVisual>()[0].Skeleton!;

    /// <summary>
    /// Gives null when the attack track is empty, which tells a whole-body rival from one that
    /// holds its weapon.
    /// </summary>
    private static string? Track1(LobbySpineAnimationGroup group) =>
        Skeleton(group).Current(LobbySpineAnimationGroup.AttackAnimationTrackIndex)?.Motion.Name;
}
