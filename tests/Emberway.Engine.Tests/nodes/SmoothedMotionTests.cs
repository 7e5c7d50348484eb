namespace Emberway.Engine.Tests.Nodes;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>A body that moves in the physics steps is drawn between them, and the game reads where it truly is.</summary>
public sealed class SmoothedMotionTests : EngineTest
{
    private const float Speed = 3;

    private readonly Walker walker;

    public SmoothedMotionTests() => walker = new Node("walker").Add<Walker>();

    /// <summary>Walks along x at an even pace in each physics step, as the fighters do.</summary>
    private sealed class Walker : Component
    {
        public bool Walking = true;

        protected override void OnCreate() => Node.Add<SmoothedMotion>();

        protected override void OnPhysicsStep()
        {
            if (Walking) Node.Position += new Vector3(Speed * Clock.PhysicsStep, 0, 0);
        }
    }

    /// <summary>
    /// At 60 and 144 frames a second, where a step falls between some frames and not others, what is drawn of the body
    /// and of what it carries moves on by the same distance every frame, while the body itself moves only in the steps.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void ABodyMovingEvenlyIsDrawnAtEvenlySpacedPlaces(int framesASecond)
    {
        var carried = new Node("bar", walker.Node) { LocalPosition = new Vector3(0, 2, 0) };
        Play(0.5, framesASecond);
        float drawnBefore = carried.DrawnPosition.X, trueBefore = walker.Node.Position.X;
        int stoodStill = 0;
        for (int frame = 0; frame < framesASecond * 2; frame++)
        {
            App.Step(1.0 / framesASecond);
            float drawn = carried.DrawnPosition.X, truly = walker.Node.Position.X;
            Assert.True(Math.Abs(Speed / framesASecond - (drawn - drawnBefore)) < 1e-4, $"Frame {frame} drawn from {drawnBefore} to {drawn}");
            Assert.Equal(2, carried.DrawnPosition.Y, 1e-5);
            if (truly == trueBefore) stoodStill++;
            (drawnBefore, trueBefore) = (drawn, truly);
        }
        // One step behind, and never ahead of the body.
        Assert.InRange(walker.Node.Position.X - walker.Node.DrawnPosition.X, 0, Speed * Clock.PhysicsStep + 1e-4f);
        Assert.Equal(framesASecond > 50, stoodStill > 0);
    }

    /// <summary>A jump, within a step or between frames, is drawn at once: nothing shows on the way across it.</summary>
    [Theory]
    [InlineData("snapped in a step")]
    [InlineData("placed in a frame")]
    public void AJumpIsNotDrawnOnTheWayAcross(string how)
    {
        Play(0.5, 60);
        var far = new Vector3(100, 0, 0);
        if (how == "placed in a frame")
        {
            walker.Walking = false;
            walker.Node.Position = far;
            Assert.Equal(far, walker.Node.DrawnPosition);
            Play(1 / 60.0, 60);
        }
        else
        {
            walker.Node.Add<Teleporter>().To = far;
            Play(1 / 30.0, 60);
            walker.Walking = false;
        }
        for (int frame = 0; frame < 6; frame++)
        {
            Assert.Equal(far.X, walker.Node.DrawnPosition.X, 1e-3);
            App.Step(1 / 60.0);
        }
    }

    /// <summary>A camera that turns in the steps is drawn turning between them, and a turned body carries its parts so.</summary>
    [Fact]
    public void ATurnInTheStepsIsDrawnBetweenThem()
    {
        walker.Walking = false;
        var arm = new Node("arm", walker.Node) { LocalPosition = new Vector3(1, 0, 0) };
        walker.Node.Add<Turner>();
        Play(1 / 60.0 * 10, 60);
        var angles = new List<float>();
        for (int frame = 0; frame < 12; frame++)
        {
            App.Step(1 / 60.0);
            angles.Add(walker.Node.DrawnRotation.ToEuler().Y);
            // The arm is drawn where the drawn turn of the body puts it.
            Assert.True(Vector3.Distance(walker.Node.DrawnRotation.Rotate(Vector3.UnitX), arm.DrawnPosition - walker.Node.DrawnPosition) < 1e-4f);
        }
        foreach (var (before, after) in angles.Zip(angles.Skip(1))) Assert.Equal(60.0 / 60, after - before, 1e-2);
    }

    private sealed class Teleporter : Component
    {
        public Vector3 To;

        protected override void OnPhysicsStep()
        {
            Node.Position = To;
            Node.Get<SmoothedMotion>()!.Snap();
            DestroyComponent();
        }
    }

    /// <summary>Turns about the upright axis at 60 degrees a second, in the steps.</summary>
    private sealed class Turner : Component
    {
        protected override void OnPhysicsStep() =>
            Node.LocalRotation = Vectors.FromEuler(Node.LocalAngles + new Vector3(0, 60 * Clock.PhysicsStep, 0));
    }

    private static void Play(double seconds, int framesASecond)
    {
        for (int frame = 0; frame < Math.Round(seconds * framesASecond); frame++) App.Step(1.0 / framesASecond);
    }
}
