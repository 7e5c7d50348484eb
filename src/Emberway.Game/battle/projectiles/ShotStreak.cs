namespace Emberway.Game.Battle.Projectiles;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>
/// The picture of a shot that is too quick for the eye: a head that darts to the target, and a tail that lingers along its way.
/// It lies in the upright plane of its start, so that a shot into the depth keeps its width.
/// </summary>
public sealed class ShotStreak : Component
{
    public SpriteVisual head = null!, tail = null!;

    /// <summary>The seconds until the head arrives, and those in which it then fades and the tail catches up.</summary>
    public float flightSeconds = 0.07f, fadeSeconds = 0.12f;

    public float tailWidth = 0.3f;

    private float length, age;

    /// <summary>Sets off from where it is towards the place at which the camera sees the target.</summary>
    public void Launch(Vector3 target, Camera? camera)
    {
        var seen = camera?.ScreenToRay(camera.WorldToScreen(target).XY()).HitPlane(Node.Position, Vector3.UnitZ);
        var way = ((seen ?? target) - Node.Position).XY();
        Node.Angles = new Vector3(0, 0, MathF.Atan2(way.Y, way.X) * Maths.RadToDeg - 90);
        (length, age) = (way.Length(), 0);
        Show();
    }

    protected override void OnLateFrame()
    {
        age += Clock.Delta;
        Show();
    }

    private void Show()
    {
        float faded = Maths.InverseLerp(flightSeconds, flightSeconds + fadeSeconds, age);
        float front = length * Maths.Clamp01(age / flightSeconds), back = length * faded * faded;
        head.Node.LocalPosition = tail.Node.LocalPosition = new Vector3(0, front, 0);
        head.Color = Color.White.WithAlpha(1 - faded);
        tail.Node.LocalScale = new Vector3(tailWidth * (1 - faded), front - back, 1);
    }
}
