namespace Emberway.Engine.Nodes;

// Where the node is drawn: its own transform, unless it or a node above it moves in the physics steps and is drawn
// between them.
public sealed partial class Node
{
    internal SmoothedMotion? smoothing;

    /// <summary>As <see cref="LocalToWorld"/>, as drawn in this frame; see <see cref="SmoothedMotion"/>.</summary>
    public Matrix4x4 DrawnToWorld => Smoothing() is { } smoothed ? LocalToWorld * smoothed.DrawnCorrection : LocalToWorld;

    /// <summary>As <see cref="Position"/>, as drawn in this frame: for a picture that follows the node on the screen.</summary>
    public Vector3 DrawnPosition =>
        Smoothing() is { } smoothed ? Vector3.Transform(Position, smoothed.DrawnCorrection) : Position;

    /// <summary>As <see cref="Rotation"/>, as drawn in this frame.</summary>
    public Quaternion DrawnRotation => Smoothing() is { } smoothed ? smoothed.DrawnTurn * Rotation : Rotation;

    /// <summary>The nearest smoothing at or above the node; a nested one already holds the motion of those above.</summary>
    private SmoothedMotion? Smoothing()
    {
        for (var node = this; node is not null; node = node.Parent)
            if (node.smoothing is { } smoothed) return smoothed;
        return null;
    }
}
