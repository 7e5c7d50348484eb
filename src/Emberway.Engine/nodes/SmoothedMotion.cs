namespace Emberway.Engine.Nodes;

using Emberway.Engine.App;

/// <summary>
/// Draws a node that moves in the physics steps, and all below it, between the places where the last two steps left
/// it, by the part of a step that the frame's time lies past the last one: one step behind, so that at any frame rate a
/// body moving evenly is drawn at evenly spaced places and never where it did not go. Only the drawing sees this
/// (<see cref="Node.DrawnToWorld"/>, <see cref="Node.DrawnPosition"/>); the fight reads the node's own place.
/// </summary>
/// <remarks>
/// A place or a turn given outside the steps, or since the last one, is drawn as it stands: only what the steps did is
/// drawn in between. A jump made within a step, as a respawn is, calls <see cref="Snap"/> or <see cref="Shift"/>.
/// </remarks>
public sealed class SmoothedMotion : Component
{
    private static readonly List<SmoothedMotion> enabledOnes = [];

    // Where the last step found the node and where it left it, in the world.
    private Vector3 fromPosition, toPosition;
    private Quaternion fromRotation, toRotation;

    /// <summary>Draws the node where it stands, with nothing in between, until the next step moves it.</summary>
    public void Snap()
    {
        (fromPosition, fromRotation) = (toPosition, toRotation) = (Node.Position, Node.Rotation);
    }

    /// <summary>
    /// The node was moved by <paramref name="offset"/> in the world at once, with what it carries, without going there:
    /// it is drawn shifted alike, so that the move shows no step.
    /// </summary>
    public void Shift(Vector3 offset)
    {
        fromPosition += offset;
        toPosition += offset;
    }

    /// <summary>The place at which the node is drawn in this frame.</summary>
    internal Vector3 DrawnPosition
    {
        get
        {
            var position = Node.Position;
            return position == toPosition ? Vector3.Lerp(fromPosition, toPosition, Clock.StepFraction) : position;
        }
    }

    internal Quaternion DrawnRotation
    {
        get
        {
            var rotation = Node.Rotation;
            if (rotation != toRotation || fromRotation == toRotation) return rotation;
            return Quaternion.Slerp(fromRotation, toRotation, Clock.StepFraction);
        }
    }

    /// <summary>The turn in the world that takes the node's true rotation, and all below it, to the drawn ones.</summary>
    internal Quaternion DrawnTurn => DrawnRotation * Quaternion.Conjugate(Node.Rotation);

    /// <summary>What takes the true transforms of the node and all below it to the drawn ones, for row vectors.</summary>
    internal Matrix4x4 DrawnCorrection
    {
        get
        {
            var (position, rotation) = (Node.Position, Node.Rotation);
            var (drawnPosition, drawnRotation) = (DrawnPosition, DrawnRotation);
            if (drawnRotation == rotation) return Matrix4x4.CreateTranslation(drawnPosition - position);
            return Matrix4x4.CreateTranslation(-position)
                * Matrix4x4.CreateFromQuaternion(drawnRotation * Quaternion.Conjugate(rotation))
                * Matrix4x4.CreateTranslation(drawnPosition);
        }
    }

    /// <summary>At the start of each physics step, before anything moves in it.</summary>
    internal static void BeginStep()
    {
        foreach (var smoothed in enabledOnes)
            (smoothed.fromPosition, smoothed.fromRotation) = (smoothed.Node.Position, smoothed.Node.Rotation);
    }

    /// <summary>At the end of each physics step, once the components, figures and routines have moved in it.</summary>
    internal static void EndStep()
    {
        foreach (var smoothed in enabledOnes)
            (smoothed.toPosition, smoothed.toRotation) = (smoothed.Node.Position, smoothed.Node.Rotation);
    }

    protected override void OnEnable()
    {
        Snap();
        Node.smoothing = this;
        enabledOnes.Add(this);
    }

    protected override void OnDisable()
    {
        if (Node.smoothing == this) Node.smoothing = null;
        enabledOnes.Remove(this);
    }

    [StartupHook]
    private static void ResetStatics() => enabledOnes.Clear();
}
