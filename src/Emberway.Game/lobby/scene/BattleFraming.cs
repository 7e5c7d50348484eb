namespace Emberway.Game.Lobby.Scene;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.World;

/// <summary>
/// Keeps the fight where the interface expects it, at the same size and height above the forge tray, in a window of any
/// shape. A taller window shows more sky, a wider one more land. It tilts its own node, and the camera is a child.
/// </summary>
public sealed class BattleFraming : Component
{
    public Camera camera = null!;
    public Canvas canvas = null!;

    /// <summary>The design units that something one unit wide covers at a depth of one.</summary>
    public float focalLength;

    /// <summary>The design units from the bottom of the screen to the world's origin, where the hero stands.</summary>
    public float originHeight;

    private float framedHeight;

    protected override void OnStart() => OnFrame();

    protected override void OnFrame()
    {
        float height = Display.Height / canvas.ScaleFor(Display.Size);
        if (height == framedHeight) return;
        framedHeight = height;

        float downToOrigin = MathF.Atan2(Node.Position.Y, -Node.Position.Z);
        float originBelowMiddle = MathF.Atan((height / 2 - originHeight) / focalLength);
        Node.LocalAngles = new Vector3((downToOrigin - originBelowMiddle) * Maths.RadToDeg, 0, 0);
        camera.FieldOfView = 2 * MathF.Atan(height / 2 / focalLength) * Maths.RadToDeg;
    }
}
