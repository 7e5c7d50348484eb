namespace Emberway.Game.Lobby.Scene;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.World;

/// <summary>
/// Keeps the fight where the interface expects it, at the same height above the forge tray, in a window of any shape, and
/// at the same size in any but a narrow one. A taller window shows more sky, a wider one more land. It tilts its own
/// node, and the camera is a child.
/// </summary>
public sealed class BattleFraming : Component
{
    public Camera camera = null!;
    public Canvas canvas = null!;

    /// <summary>The design units that something one unit wide covers at a depth of one.</summary>
    public float focalLength;

    /// <summary>The design units from the bottom of the screen to the world's origin, where the hero stands.</summary>
    public float originHeight;

    /// <summary>
    /// The design width below which the fight is shown smaller, in proportion to the width, and no smaller than
    /// <see cref="leastZoom"/> of its size: between the columns of entries down both sides of a narrow window, the far rows
    /// of a wave would otherwise stand behind the inner columns. Zero keeps the size in every window.
    /// </summary>
    public float fullWidth;

    public float leastZoom = 1;

    private Vector2 framedSize;

    protected override void OnStart() => OnFrame();

    protected override void OnFrame()
    {
        var size = Display.Size / canvas.ScaleFor(Display.Size);
        if (size == framedSize) return;
        framedSize = size;

        float zoom = fullWidth > 0 ? Math.Clamp(size.X / fullWidth, Math.Clamp(leastZoom, 0.1f, 1), 1) : 1;
        float focal = focalLength * zoom, height = size.Y;
        float downToOrigin = MathF.Atan2(Node.Position.Y, -Node.Position.Z);
        float originBelowMiddle = MathF.Atan((height / 2 - originHeight) / focal);
        Node.LocalAngles = new Vector3((downToOrigin - originBelowMiddle) * Maths.RadToDeg, 0, 0);
        camera.FieldOfView = 2 * MathF.Atan(height / 2 / focal) * Maths.RadToDeg;
    }
}
