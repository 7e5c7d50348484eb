/*
 * Checks how skeletons play, mix and queue motions, raise cues, solve IK chains and draw their
 * slots. Rigs are parsed from short texts through Read, which answers any reference to another rig
 * or sheet with a fixed one. Most tests start motions on numbered tracks, advance by chosen
 * seconds and compare poses worked out by hand. The drawing tests go through App.Draw and inspect
 * batches and vertices, telling slots apart by texture.
 */
namespace Emberway.Engine.Tests.Skeletons;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Skeletons;
using Emberway.Engine.UI;
using Emberway.Engine.World;

public sealed class SkeletonTests : EngineTest
{
    /// <summary>
    /// Text units are hundredths with y down and angles reversed: the arm at 100 -100 stands at (1,
    /// 1), and rot -90 gives a pose of 90. Positions count from the figure's origin, not the parent
    /// bone, so the hand lies 1 to the right of the arm.
    /// </summary>
    private const string Figure = """
        fade 0.2
        bone arm root 100 -100
        bone hand arm 200 -100   # the arm points right
        slot arm arm
        slot hand hand
        anim walk 1
          arm x linear 0 100
          arm rot 10
          hand alpha 0.5
          event step 0 0.5
        anim atk 0.5
          arm rot -90
          event hit 0.1 0.4
        anim swap 1
          order 0.5 hand arm
          arm piece 0:arm 0.8:-
        """;

    /// <summary>
    /// Two bones of length 1 lie along x from the origin, with the foot as the tip at (2, 0). The
    /// tests add an ik line that declares the chain called leg, which relax and flip drive.
    /// </summary>
    private const string Leg = """
        bone thigh root 0 0
        bone shin thigh 100 0
        bone foot shin 200 0
        bone goal root 0 0
        anim relax 1
          leg mix 0
        anim flip 1
          leg bend -1
        anim mirror 1
          root sx -1
        """;

    private readonly Skeleton skeleton = new(Read(Figure));

    /// <summary>
    /// Looks the bone up at each use; a rig without an arm would make this throw.
    /// </summary>
    private Bone Arm => skeleton.FindBone("arm")!.Value;

    [Fact]
    public void AnAttackFadesInOverTheWalkAndOutAgainWhileTheWalkGoesOn()
    {
        skeleton.Play(0, "walk", loop: true);
        skeleton.Play(1, "atk", loop: false)!.Fade = 0.2f;
        skeleton.Update(0.1f);
        // Half of the 0.2 s fade is done, so the rotation is midway between the walk's -10 and the
        // attack's 90.
        Assert.Equal(40, Arm.Pose.Rotation, 0.01);

        skeleton.Update(0.4f);
        // At 0.5 s the walk has moved the arm to (1.5, 1), and the attack's full 90 degrees swing
        // the hand from its right to above it.
        Assert.Equal(0, Vector2.Distance(new Vector2(1.5f, 2), skeleton.FindBone("hand")!.Value.Position), 0.001);

        skeleton.FadeOut(1, 0.2f);
        skeleton.Update(0.1f);
        Assert.Equal(40, Arm.Pose.Rotation, 0.01);
        // Slightly more than the 0.1 s left, so that rounding cannot leave the fade unfinished.
        skeleton.Update(0.11f);
        Assert.Equal(-10, Arm.Pose.Rotation, 0.01);
        Assert.Null(skeleton.Current(1));
    }

    [Fact]
    public void AFrozenMotionStillFadesInAndWhatOnlyTheOldOneDroveReturnsToRest()
    {
        skeleton.Play(0, "walk", loop: true);
        skeleton.Update(0.5f);
        // No fade is set here, so the rig's own 0.2 applies.
        skeleton.Play(0, "atk", loop: false)!.Speed = 0;
        skeleton.Update(0.1f);
        // The old walk runs on while it fades: its x of 0.6 at half share gives 0.3.
        Assert.Equal(0.3, Arm.Pose.X, 0.001);
        skeleton.Update(0.1f);
        // The attack drives only the rotation, so x must be back at rest once the walk's share is
        // gone.
        Assert.Equal(BonePose.Rest with { Rotation = 90 }, Arm.Pose);
    }

    [Fact]
    public void AnAttackQueuedBehindAnEmptyEntryFadesInOverTheBasePoseWithItsOwnMix()
    {
        skeleton.Play(0, "walk", loop: true);
        var empty = skeleton.FadeOut(1, 0);
        var attack = skeleton.Queue(1, "atk", loop: false)!;
        attack.Fade = 0.2f;
        // Last is -1 until the playback is first advanced.
        Assert.Equal((empty, -1f), (skeleton.Current(1), attack.Last));

        skeleton.Update(0.1f);
        // The empty entry gives way at once, and the attack gets the whole 0.1 s of this update.
        Assert.Equal((attack, 0.1f), (skeleton.Current(1), attack.Last));
        Assert.Equal(40, Arm.Pose.Rotation, 0.01);
        skeleton.Update(0.1f);
        Assert.Equal(90, Arm.Pose.Rotation, 0.01);
    }

    /// <summary>
    /// The attack lasts 0.5 s and the updates add up to 0.9. With a delay of 0.25 the walk begins
    /// at 0.75 and stands at 0.15; with a delay of 1 it would begin at 1.5 and is not reached.
    /// </summary>
    [Theory]
    [InlineData(0f, "atk hit hit end walk 0.4")]
    [InlineData(0.25f, "atk hit hit end walk 0.15")]
    [InlineData(1f, "atk hit hit end")]
    public void AQueuedMotionBeginsItsDelayAfterTheOneBeforeCompletes(float delay, string expected)
    {
        var heard = new List<string>();
        var attack = skeleton.Play(0, "atk", loop: false)!;
        attack.CuePassed += (_, cue) => heard.Add(cue.Name);
        attack.Completed += _ => heard.Add("end");
        var walk = skeleton.Queue(0, "walk", loop: true, delay)!;
        Assert.Equal(walk, attack.Next);
        for (int i = 0; i < 3; i++) skeleton.Update(0.3f);

        heard.Insert(0, "atk");
        if (skeleton.Current(0) == walk) heard.Add(FormattableString.Invariant($"walk {walk.Time:0.##}"));
        Assert.Equal(expected, string.Join(' ', heard));
    }

    [Fact]
    public void PlayingOverAQueueDropsIt()
    {
        skeleton.Play(0, "atk", loop: false);
        skeleton.Queue(0, "walk", loop: true);
        var again = skeleton.Play(0, "atk", loop: false);
        // Goes past the attack's 0.5 s, when a walk still in the queue would have taken over.
        skeleton.Update(1);
        Assert.Equal(again, skeleton.Current(0));
        Assert.Null(skeleton.Queue(0, "nothing", loop: false));
    }

    /// <summary>
    /// Three updates cover 2.1 s. The full walk passes its cues at 0 and 0.5 and its end twice,
    /// then the cue at 0 again. Cut to 0.25–0.9, a lap lasts 0.65 s and holds only the cue at 0.5,
    /// so three laps end by 1.95 s. The attack, which does not loop, ends once.
    /// </summary>
    [Theory]
    [InlineData("walk", true, 0f, 1f, "step step end step step end step")]
    [InlineData("walk", true, 0.25f, 0.9f, "step end step end step end")]
    [InlineData("atk", false, 0f, 0.5f, "hit hit end")]
    [InlineData("atk", false, 0f, 0.3f, "hit end")]
    [InlineData("atk", false, 0.2f, 0.5f, "hit end")]
    public void CuesAndCompletionsComeOnceEachInOrder(string motion, bool loop, float start, float end, string expected)
    {
        var heard = new List<string>();
        var playback = skeleton.Play(0, motion, loop)!;
        (playback.Start, playback.End) = (start, end);
        playback.CuePassed += (_, cue) => heard.Add(cue.Name);
        playback.Completed += _ => heard.Add("end");
        for (int i = 0; i < 3; i++) skeleton.Update(0.7f);
        Assert.Equal(expected, string.Join(' ', heard));
    }

    [Fact]
    public void AHandlerThatReplacesThePlaybackSilencesIt()
    {
        int heard = 0;
        var attack = skeleton.Play(0, "atk", loop: false)!;
        attack.Completed += _ => heard += 10;
        // The tuple lets one expression both count the cue and start the walk.
        attack.CuePassed += (_, _) => (heard, _) = (heard + 1, skeleton.Play(0, "walk", loop: true));
        // This one update spans both hits and the attack's end, yet only the first hit may be
        // heard: a second would give 2 and the completion would add 10.
        skeleton.Update(1);
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// With the goal at (1, 1) both bones fit, and the joint lies at (1, 0) or, bent the other way,
    /// at (0, 1). A goal at (0, 3) is out of reach, so the leg points straight at it and the tip
    /// stops at (0, 2). In the last case a one-bone chain at half mix turns 45 of 90 degrees,
    /// carrying the foot to (1.414, 1.414).
    /// </summary>
    [Theory]
    [InlineData("leg thigh,shin foot goal", "", 1, 1, 1, 1, -1)]
    [InlineData("leg thigh,shin foot goal bend=-1", "", 1, 1, 1, 1, 1)]
    [InlineData("leg thigh,shin foot goal", "flip", 1, 1, 1, 1, 1)]
    [InlineData("leg thigh,shin foot goal", "mirror", 1, 1, -1, 1, 1)]
    [InlineData("leg thigh,shin foot goal", "", 0, 3, 0, 2, 0)]
    [InlineData("leg thigh,shin foot goal", "relax", 1, 1, 2, 0, -1)]
    [InlineData("leg shin foot goal", "", 1, 1, 1, 1, -1)]
    [InlineData("leg thigh shin goal mix=0.5", "", 0, 3, 1.414f, 1.414f, -1)]
    public void AnIkChainTurnsItsBonesSoThatTheTipReachesForTheTarget(
        string ik, string motion, float goalX, float goalY, float tipX, float tipY, int jointSide)
    {
        var leg = new Skeleton(Read(Leg.Replace("anim relax", $"ik {ik}\nanim relax")));
        leg.Play(0, motion, loop: false);
        // The tracks are applied first and the bones placed last, so that the goal set in between
        // is the one the chain reaches for.
        leg.ApplyTracks();
        (leg.FindBone("goal")!.Value.Pose.X, leg.FindBone("goal")!.Value.Pose.Y) = (goalX, goalY);
        leg.PlaceBones();

        var tip = leg.FindBone("foot")!.Value.Position;
        Assert.True(Vector2.Distance(new Vector2(tipX, tipY), tip) < 0.002f, $"the tip is at {tip}");
        var (joint, goal) = (leg.FindBone("shin")!.Value.Position, leg.FindBone("goal")!.Value.Position);
        // The cross product of goal and joint tells on which side of the line to the goal the
        // joint lies: for goal (1, 1) and joint (1, 0) it is -1. Near zero means a straight leg.
        float side = goal.X * joint.Y - goal.Y * joint.X;
        Assert.Equal(jointSide, MathF.Abs(side) < 0.001f ? 0 : MathF.Sign(side));
    }

    [Fact]
    public void AFadingMotionTakesOverTheOrderAndPiecesOnceItsShareReachesTheThresholds()
    {
        new Node("camera") { LocalPosition = new Vector3(0, 0, -10) }.Add<Camera>();
        // The skin has only a hand, so the two slots draw from different textures, and the batches
        // reveal their order.
        var (rig, skin) = (Read("art sheet\n" + Figure), Sheet("hand"));
        var figure = new Node("figure").Add(new SkeletonVisual { Rig = rig, Skin = skin }).Skeleton!;
        figure.Play(0, "swap", loop: false);
        var drawn = new List<string>();
        void See(float seconds)
        {
            figure.Update(seconds);
            var list = new DrawList();
            App.Draw(list);
            drawn.Add(string.Join('+', list.Batches.ToArray().Select(batch => batch.State.Texture == skin ? "hand" : "arm")));
        }

        // At 0.6 s the swap has put the hand first, and the arm still has its piece; at 0.9 s the
        // arm's piece is gone.
        See(0.6f);
        See(0.3f);
        var walk = figure.Play(0, "walk", loop: true)!;
        (walk.OrderThreshold, walk.PieceThreshold) = (0.5f, 0.5f);
        // A quarter of the 0.2 s fade is below the threshold of 0.5, so the swap's order and
        // pieces still hold; the next 0.1 s brings the share to 0.75, and the walk's take over.
        See(0.05f);
        See(0.1f);
        Assert.Equal(["hand+arm", "hand", "hand", "arm+hand"], drawn);
        Assert.Equal([0, 1], figure.DrawOrder.ToArray());
    }

    /// <summary>
    /// The slow motion is the walk stretched to 2 s, so after 1 s the arm has moved 0.5 and the
    /// hand, placed at 4, stands at 4.5. The cape goes in behind the arm and shifts the slots after
    /// it, so the walk's only slot channel must still find the hand.
    /// </summary>
    [Fact]
    public void ARigInheritsMotionsOntoMovedBonesAndShiftedSlots()
    {
        var tall = new Skeleton(Read("""
            use figure
            bone hand arm 400 -100
            slot cape root behind=arm
            anim slow 2 like walk
              arm rot 0
            """));
        tall.Play(0, "slow", loop: true);
        tall.Update(1);
        Assert.Equal(new Vector2(4.5f, 1), tall.FindBone("hand")!.Value.Position);
        Assert.Equal("hand", tall.Rig.Slots[tall.Rig.FindMotion("walk")!.Channels.Single(c => !c.DrivesBone).Target].Name);
    }

    [Theory]
    [InlineData("bone a nobody 0 0", "line 1: there is no bone 'nobody'")]
    [InlineData("art sheet\nslot nose root", "line 2: the sheet has no piece 'nose'")]
    [InlineData("anim a 1\n\n root spin 0 1", "line 3: 'spin'")]
    [InlineData("anim a 1\n root x 0.5:1 0.2:0", "not later")]
    [InlineData("anim a 1\n root x 0:1 2:0", "beyond the end")]
    [InlineData("anim a 1\n event hit 1.5", "outside")]
    [InlineData("bone a root 0 0\nbone b root 0 0\nik k a b root", "line 3: 'b' does not hang from 'a'")]
    [InlineData("bone a root 0 0\nbone b a 0 0\nik k a b b", "hangs from a bone that the chain turns")]
    [InlineData("bone a root 0 0\nbone b a 0 0\nik k a b root bend=2", "a bend is 1 or -1")]
    [InlineData("slot a root\nanim m 1\n order 0.5 a a", "line 3: a slot is named twice")]
    public void MistakesNameTheirLine(string text, string message) =>
        Assert.Contains(message, Assert.Throws<ScriptException>(() => Read(text)).Message);

    [Fact]
    public void ASkinReplacesOnlyItsOwnPiecesAndAPartDrawsOnlyItsSlots()
    {
        new Node("camera") { LocalPosition = new Vector3(0, 0, -10) }.Add<Camera>();
        var (rig, skin) = (Read("art sheet\n" + Figure), Sheet("hand"));
        new Node("whole").Add(new SkeletonVisual { Rig = rig, Skin = skin });
        new Node("part").Add(new SkeletonVisual { Rig = rig, Slots = "arm" });
        var list = new DrawList();
        App.Draw(list);
        // The whole figure draws its arm from the rig's sheet and its hand from the skin; the part
        // adds one arm. Three quads make the 12 vertices.
        Assert.Equal([rig.Art, skin, rig.Art], list.Batches.ToArray().Select(batch => batch.State.Texture));
        Assert.Equal(12, list.Vertices.Length);
    }

    [Fact]
    public void InACanvasSkeletonsAndParticlesAreDrawnInDesignUnitsAndNotInTheWorld()
    {
        // The huge view would shrink whatever was drawn through the camera, so the widths below
        // can only come from the canvas.
        new Node("camera").Add(new Camera { Orthographic = true, Near = -1, HalfHeight = 5000 });
        var (canvas, rig) = (new Node("canvas").Add<Canvas>().Node, Read("art sheet\nslot arm root mirror"));
        new Node("figure", canvas).Add(new SkeletonImage { Rig = rig });
        var sparks = new Node("sparks", canvas);
        sparks.Add(new Particles { Sprite = rig.Art!.Pieces["arm"], Burst = 1, Width = 30 });
        sparks.Add<ParticleImage>();
        Step();

        var list = new DrawList();
        // Positions run from -1 to 1 across the screen, so half the width turns them into design
        // units. The mirrored 64-wide piece comes out negative.
        App.Draw(list);
        var widths = list.Vertices.ToArray().Chunk(4)
            .Select(quad => (quad[1].Position.X - quad[0].Position.X) * Display.Width / 2);
        Assert.Equal([-64, 30], widths.Select(Maths.RoundToInt));
    }

    [Fact]
    public void ADelayedEffectStaysHiddenThenStartsFromItsBeginningEachTime()
    {
        // The node starts inactive so that nothing plays before both components are on it.
        var node = new Node("effect", active: false);
        var part = node.Add(new SkeletonVisual { Rig = Read(Figure), StartMotion = "atk", StartLoops = false });
        node.Add(new DelayedSkeletalPlay { delay = 0.5f });
        for (int use = 0; use < 2; use++)
        {
            node.SetActive(true);
            Run(0.4);
            Assert.False(part.IsActiveAndEnabled);
            Run(0.2);
            // 0.6 s have passed since activation, 0.5 of them as delay. The second round gives the
            // same time only if the motion starts over.
            Assert.Equal(0.1, part.Skeleton!.Current(0)!.Time, 0.03);
            node.SetActive(false);
        }
    }

    /// <summary>
    /// A figure that moves in the physics steps is drawn at each frame's own moment, fades included, as one moved by
    /// the frame would be, so no two frames show the same pose; yet its tracks stand where the steps left them and its
    /// cues fall in the steps.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void AFigureThatStepsInPhysicsIsDrawnAtEachFramesOwnMoment(int framesASecond)
    {
        new Node("camera") { LocalPosition = new Vector3(0, 0, -10) }.Add<Camera>();
        var rig = Read("art sheet\n" + Figure);
        var part = new Node("figure").Add(new SkeletonVisual { Rig = rig, StartMotion = "walk", StepsInPhysics = true });
        // The second skeleton is advanced by the frame time alone and serves as the measure for
        // the one stepped in physics.
        var (stepped, framed) = (part.Skeleton!, new Skeleton(rig));
        framed.Restart("walk", loop: true);
        foreach (var skeleton in new[] { stepped, framed }) skeleton.Play(1, "atk", loop: false)!.Fade = 0.2f;
        var cues = new List<double>();
        stepped.Current(0)!.CuePassed += (_, _) => cues.Add(Clock.StepTime);

        var list = new DrawList();
        Vertex[] before = [];
        // Within the walk's first lap, where both count the same time to its end.
        for (int frame = 0; frame < framesASecond - 1; frame++)
        {
            App.Step(1.0 / framesASecond);
            framed.Update(1f / framesASecond);
            list.Clear();
            App.Draw(list);
            var drawn = list.Vertices.ToArray();
            Assert.False(drawn.SequenceEqual(before), $"Frame {frame} shows the pose of the one before");
            before = drawn;
            foreach (string bone in new[] { "arm", "hand" })
                Assert.Equal(0, Vector2.Distance(framed.FindBone(bone)!.Value.Position, stepped.FindBone(bone)!.Value.Position), 0.002);
            // The bones were drawn at the frame's moment, but the track's own time must remain
            // where the last physics step left it.
            Assert.Equal(Clock.PhysicsAnimatedUntil, stepped.Current(0)!.Time, 1e-4);
        }
        // The cue at 0 is heard in the step that ends at 0.02, and the cue at 0.5 in the one that
        // runs from 0.5 to 0.52.
        Assert.Equal([0.02, 0.52], cues.Select(time => Math.Round(time, 4)));
    }

    /// <summary>
    /// Any rig named by a use line resolves to Figure, which uses no other, so the nesting ends
    /// there; any art line gets a sheet with an arm and a hand.
    /// </summary>
    private static Rig Read(string text) => Rig.Parse(text, _ => Read(Figure), _ => Sheet("arm", "hand"));

    /// <summary>
    /// Each piece covers the whole 64 by 64 texture, so pieces of one sheet differ by name only.
    /// </summary>
    private static Texture Sheet(params string[] pieces)
    {
        var texture = new Texture(64, 64, () => []);
        foreach (string name in pieces) texture.Pieces[name] = Sprite.FromTexture(texture);
        return texture;
    }
}
