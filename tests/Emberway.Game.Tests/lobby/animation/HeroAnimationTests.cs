/*
 * Plays attacks, gaits and aiming on the assembled hero that HeroRigTest provides, and checks
 * timing, joints and movement speed. The legs, torso, arms and weapon are separate skeletons, so
 * many tests compare what runs on the same track of different parts: track 0 carries the base
 * motion, track 1 the layered attack and track 2 the lean of an aimed shot. A test picks the
 * attack with SetPreferredAttackAnimation before TryPlayAttack, then advances the game and reads
 * the hero's state. AssertJoined measures whether two parts still meet at a shared bone.
 */
namespace Emberway.Game.Tests.Lobby.Animation;

using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;

public sealed class HeroAnimationTests : HeroRigTest
{
    /// <summary>
    /// Counts the hits a test's callback receives; the weapon test also uses it as the index
    /// expected next.
    /// </summary>
    private int hits;

    /// <summary>
    /// A cut attack ends soon after its last wanted hit: four shots take 0.395 s and three 0.305 s,
    /// against 0.55 s for all five. The two quotients come to about 0.727 s and 0.643 s.
    /// </summary>
    [Theory]
    [InlineData("shouqiang", "atk_handgun", 5, false, 0.55f)]
    [InlineData("shouqiang", "atk_handgun", 4, true, 0.395f)]
    [InlineData("shouqiang", "atk_handgun", 3, true, 0.305f)]
    [InlineData("xiandan", "atk", 1, false, 0.7f)]
    [InlineData("xiandan", "atk1", 3, false, 1.6f / 2.2f)]
    [InlineData("futou", "atkNear", 1, false, 0.9f / 1.4f)]
    public void EveryWeaponStrikesWhileTheLegsWalkOnAndTheArmsStayOnTheShoulders(
        string key, string attack, int wanted, bool cut, float seconds)
    {
        Wear(null, null, null, key);
        var walk = Legs.Skeleton!.Current(0);
        hero.SetPreferredAttackAnimation(attack);
        // The callback compares before it counts, so the hits must report the indices 0, 1, 2 and
        // so on, in order and without a gap.
        Assert.True(hero.TryPlayAttack(() => Assert.Equal(hits++, hero.AttackHitIndex), wanted, b_endAfterRequestedHits: cut));
        Assert.Equal(seconds, hero.AttackDuration, 0.001);

        double start = Clock.Time;
        // The joints are checked inside the condition, so they must hold each time it is evaluated
        // during the attack and not just at the end.
        Game.WaitUntil(() =>
        {
            AssertJoined(Part($"{key}shou_first"), Torso, "attach_arm_first");
            AssertJoined(Part($"{key}_wuqi"), Part($"{key}shou_first"), "hand");
            AssertJoined(Torso, Legs, "zj_1");
            return !hero.IsAttackPlaying;
        });
        // The figure moves in physics steps, so its end is seen in the step that reaches it.
        Assert.Equal(seconds, Clock.Time - start, Clock.PhysicsStep + 0.001);
        Assert.Equal(wanted, hits);
        // It must be the same entry as before the attack, since a restarted walk would make the
        // legs jump. Their empty track 1 shows that the attack stayed on the upper parts.
        Assert.Same(walk, Legs.Skeleton.Current(0));
        Assert.Null(Legs.Skeleton.Current(1));
        Assert.False(Game.HasLogged("[LobbySpineAnimationGroup]"));
    }

    [Fact]
    public void AnArmThatIsMovedAwayIsBroughtBackToItsShoulder()
    {
        var arm = Part("shouqiangshou_second");
        arm.Node.LocalPosition = new Vector3(1, 2, 0);
        Game.Run(0.2);
        AssertJoined(arm, Torso, "attach_arm_second");
    }

    [Fact]
    public void AnArmFlattenedToNothingIsLeftAsTheLegsPoseItUntilItUnfolds()
    {
        var arm = Part("shouqiangshou_second");
        arm.Node.LocalPosition = new Vector3(1, 2, 0);
        // A scale of zero on one axis leaves the node's transform without an inverse, so no offset
        // inside the arm could bring it to the shoulder. Its root then simply equals the legs'
        // root pose until the scale is restored.
        arm.Node.LocalScale = new Vector3(0, 1, 1);
        Game.Run(0.1);
        Assert.Equal(Legs.Skeleton!.Root.Pose, arm.Skeleton!.Root.Pose);

        arm.Node.LocalScale = Vector3.One;
        Game.Run(0.2);
        AssertJoined(arm, Torso, "attach_arm_second");
    }

    [Fact]
    public void AFighterThatStopsToStrikeBrakesHoldsAndGathersSpeedAgain()
    {
        Wear(null, null, null, "futou");
        hero.SetPreferredAttackAnimation("atkNear");
        // Preparation is refused until b_stopToAttack is set; the same call then succeeds and
        // starts the braking, which has halved the speed after 0.1 s.
        Assert.False(hero.BeginFullBodyAttackPreparation());
        hero.b_stopToAttack = true;
        Assert.True(hero.BeginFullBodyAttackPreparation());
        Game.Run(0.1);
        Assert.Equal(0.5, hero.MovementPlaybackSpeed, 0.01);
        Game.WaitUntil(() => !hero.IsFullBodyAttackPreparing);

        // Unlike a layered attack, this one takes over the legs' track 0. The idle requested right
        // after it must not replace the blow.
        hero.TryPlayAttack(() => hits++, b_useFullBodyAttack: true);
        hero.PlayIdle();
        Game.WaitUntil(() => !hero.IsAttackPlaying);
        // The blow is over by now, yet 0.07 s later its pose still stands on the legs and movement
        // is blocked. At 0.26 s the speed is about half, and at 0.46 s it is full and the sequence
        // has ended.
        Game.Run(0.07);
        Assert.Equal((1, "atkNear", true), (hits, Legs.Skeleton!.Current(0)!.Motion.Name, hero.IsFullBodyAttackBlockingMovement));
        Game.Run(0.19);
        Assert.Equal(0.5, hero.LocomotionSpeedScale, 0.06);
        Game.Run(0.2);
        Assert.Equal((false, 1f), (hero.IsFullBodyAttackSequenceActive, hero.MovementPlaybackSpeed));
    }

    [Fact]
    public void ABlowOnTheMoveOnlySlowsTheWalk()
    {
        hero.SetPreferredAttackAnimation("atkNear");
        hero.TryPlayAttack(null);
        // The walk runs at 0.7 of its speed during the blow, and is back at exactly 1 by 1.05 s
        // after the start.
        Game.Run(0.3);
        Assert.Equal(0.7f, hero.LocomotionSpeedScale);
        Game.Run(0.75);
        Assert.Equal(1, hero.LocomotionSpeedScale);
    }

    /// <summary>
    /// The third pursuit argument is 5 in all rows, yet strafing plays at 3 and a retreat at its
    /// own amount. A retreat of 0.03 is too small to step for and gives a stand at speed 0.
    /// Strafing overrides walkback, but a stand idle stays on the torso while the legs walk.
    /// </summary>
    [Theory]
    [InlineData("walkback", 0.5f, false, "walkback", "walkback", 0.5f)]
    [InlineData("walkback", 0.03f, false, "stand", "stand", 0)]
    [InlineData("walkback", 1, true, "walk", "walk", 3)]
    [InlineData("stand", 1, true, "walk", "stand", 3)]
    public void ThePursuitChoosesTheGait(string idle, float retreat, bool strafing, string legs, string torso, float speed)
    {
        hero.SetPreferredIdleAnimation(idle);
        hero.PlayIdle();
        // No frame runs before the checks, so the gait and its speed must be set within this call.
        hero.SetPursuitMotion(retreat, strafing, 5);
        Assert.Equal((legs, torso), (Legs.Skeleton!.Current(0)!.Motion.Name, Torso.Skeleton!.Current(0)!.Motion.Name));
        Assert.Equal(speed, hero.MovementPlaybackSpeed);
    }

    [Fact]
    public void TheHeroLeansIntoAShotLingersInItsEndAndLetsGo()
    {
        hero.SetPreferredAttackAnimation("atk_handgun");
        // The key is in capitals here and in small letters below, and either must be accepted. The
        // second of running lets the lean settle at its weight of 0.16, on the torso only.
        hero.SetAttackRhythmContext("SHOUQIANG", 0.14f, true);
        Game.Run(1);
        var lean = Torso.Skeleton!.Current(2)!;
        Assert.Equal(0.16, lean.Weight, 0.001);
        Assert.Equal(0.93, hero.MovementPlaybackSpeed, 0.001);
        Assert.Null(Legs.Skeleton!.Current(2));

        hero.TryPlayAttack(null, 5);
        // With 5 in place of 0.14 there is no new lean to build up, so what appears on track 2
        // after the attack is only its lingering end: a finished entry, heavier than the lean was,
        // that is gone a second later.
        hero.SetAttackRhythmContext("shouqiang", 5, true);
        Game.Run(0.3);
        Assert.Null(Torso.Skeleton.Current(2));
        // The shots began between two physics steps, and the figure moves from the next one.
        Game.Run(0.31);
        Assert.True(Torso.Skeleton.Current(2) is { IsComplete: true, Weight: > 0.2f and <= 0.26f });
        Game.Run(1);
        Assert.Null(Torso.Skeleton.Current(2));
        Assert.Equal(1, hero.MovementPlaybackSpeed, 0.001);
    }

    [Fact]
    public void TheLayerTraceFollowsEveryAttackingPartAndAtMostSixLongFramesOfAnAttack()
    {
        hero.SetPreferredAttackAnimation("atk_handgun");
        hero.TryPlayAttack(null, 5);
        Game.WaitUntil(() => !hero.IsAttackPlaying);
        Assert.False(Game.HasLogged("[LobbySpineLayerTrace]"));

        hero.b_logLayeredAttackDiagnostics = true;
        // At a quarter of the speed the 0.55 s attack lasts about 2.2 s, some 37 frames of 0.06 s.
        // All of them are long, yet six are reported.
        Assert.True(hero.TryPlayAttack(() => hits++, 5, playbackSpeedScale: 0.25f));
        Game.FrameTime = 0.06;
        Game.WaitUntil(() => !hero.IsAttackPlaying);
        // The legs are left out because a layered attack doesn't play on them.
        int upperParts = hero.Node.GetAllBelow<SkeletonVisual>().Count(part => part.Node.Name != "LowerBody");
        Assert.Equal(
            (upperParts, 1, 6, 5, 0, 0),
            (Traced("attack_part_start"), Traced("attack_start,"), Traced("frame_hitch"), Traced("spine_event"),
                Traced("track_anomaly"), Traced("duration_mismatch")));
        Assert.Contains(Game.LogLines, line => line.Contains("event=attack_complete, seq=1") && line.Contains("actionInvoked=True"));

        // Frames that take one physics step or two, as a window's do, are no anomaly however fast the attack plays.
        Game.FrameTime = 1 / 45.0;
        hero.TryPlayAttack(null, 5, playbackSpeedScale: 1.4f);
        Game.WaitUntil(() => !hero.IsAttackPlaying);
        Assert.Equal(0, Traced("track_anomaly"));

        // A part whose attack is replaced under it is reported once, however long the attack goes on; here it led the
        // attack, so the others, which leave its frozen time behind, are each reported once too.
        Game.FrameTime = 0.01;
        // The attack played before the trace was switched on left no lines, and the traced ones
        // follow as seq 1, 2 and 3, so this one is found by seq=3.
        hero.TryPlayAttack(null, 5, playbackSpeedScale: 0.25f);
        Game.Run(0.1);
        // Puts a new entry on the torso's attack track behind the hero's back.
        Torso.Skeleton!.Play(1, "atk_handgun", loop: false);
        Game.Run(0.5);
        var anomalies = Game.LogLines.FindAll(line => line.Contains("event=track_anomaly, seq=3"));
        Assert.Contains($"part={Torso.Node.Name}, entryChanged=True", anomalies[0]);
        // The fourth field tells the parts apart. As many different values as lines means that
        // each part is reported once.
        Assert.Equal(upperParts, anomalies.DistinctBy(line => line.Split(", ")[3]).Count());
        Assert.Equal(upperParts, anomalies.Count);
    }

    /// <summary>
    /// Counts lines by how the event name begins; the comma in "attack_start," closes the name, so
    /// longer ones are not counted with it.
    /// </summary>
    private int Traced(string what) => Game.LogLines.Count(line => line.Contains($"[LobbySpineLayerTrace] event={what}"));

    [Fact]
    public void OutsideTheLobbyTheAnimatorMovesHer()
    {
        // With layering off, the Animator's parameters choose the motion, and the attack plays on
        // the legs' track 0 and gives way to the walk by itself.
        hero.ConfigureAssembledRoleLayering(false);
        var animator = hero.Node.Require<Animator>();
        animator.Set("IsWalking", true);
        animator.Fire("Atk");
        Game.Run(0.3);
        Assert.Equal("atk", Legs.Skeleton!.Current(0)!.Motion.Name);
        Game.Run(0.6);
        Assert.Equal("walk", Legs.Skeleton.Current(0)!.Motion.Name);
    }

    [Fact]
    public void WalkingAndAimingAllocateNothing()
    {
        hero.SetPreferredAttackAnimation("atk_handgun");
        hero.ConfigureRoleHeightGradient(hero.Node.GetAllBelow<SkeletonVisual>(includeInactive: true));
        // Measures 30 frames of 0.01 s on this thread. The difference is taken before the caller
        // adds it to the list, so the growth of the list and the query in Quiet stay outside the
        // measurement.
        long Allocated()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 30; frame++)
            {
                hero.SetAttackRhythmContext("shouqiang", 0.1f, true);
                hero.SetPursuitMotion(1, false, 1);
                hero.PlayIdle();
                App.Step(0.01);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first rounds warm the code up. On a busy machine the runtime may also finish a piece of its own work late,
        // once (a method compiled again in the background, run for the first time), in any early round; so she must then
        // walk and aim for three rounds in a row, nearly a second of frames, without allocating: a steady cost shows in
        // every round.
        var rounds = new List<long>();
        // Fewer than three rounds never count as quiet, and the loop gives up after twelve.
        bool Quiet() => rounds.Count >= 3 && rounds.TakeLast(3).All(bytes => bytes == 0);
        while (!Quiet() && rounds.Count < 12) rounds.Add(Allocated());
        Assert.True(Quiet(), $"Bytes allocated in each round: {string.Join(", ", rounds)}");
    }

    [Fact]
    public void TheTintDarkensTheFeetAndLeavesShadowsAndEffectsAlone()
    {
        // The two extra visuals are passed in together with the torso and legs, so their strength
        // of 0 shows that they were skipped and not merely unlisted.
        var (shadow, glow) = (new Node("SHADOW", hero.Node), new Node("ef_glow", hero.Node));
        var (flat, spark) = (new Node("flat", shadow).Add(new SkeletonVisual()), new Node("spark", glow).Add(new SkeletonVisual()));

        // An empty range is taken as a hundredth of a unit, so the plane stays finite.
        hero.roleHeightGradientEnd = hero.roleHeightGradientStart = 0;
        hero.ConfigureRoleHeightGradient([Torso, Legs, flat, spark]);
        Game.Run(0.05);
        Assert.Equal((0.3f, 0.3f, 0f, 0f), (Torso.Shading.GradientStrength, Legs.Shading.GradientStrength,
            flat.Shading.GradientStrength, spark.Shading.GradientStrength));
        // The fourth component of 1 adds the plane's offset, so the product is the height along
        // the gradient: 0 at the feet and, with the range taken as 0.01, 1 at a height of 0.01.
        float HeightAt(float y) => Vector4.Dot(new Vector4(hero.Node.PointToWorld(new Vector3(0, y, 0)), 1), Torso.Shading.GradientPlane);
        Assert.Equal(0, HeightAt(0), 0.01);
        Assert.Equal(1, HeightAt(0.01f), 0.01);
    }

    private static void AssertJoined(SkeletonVisual a, SkeletonVisual b, string bone)
    {
        // Depth is dropped, so only the distance in the picture's plane counts. Both parts must
        // have the bone, or the lookup throws.
        Vector3 Place(SkeletonVisual part) => part.Node.PointToWorld(part.Skeleton!.FindBone(bone)!.Value.Position.WithZ(0));
        Assert.Equal(0, Vector3.Distance(Place(a), Place(b)), 0.01);
    }
}
