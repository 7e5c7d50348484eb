namespace Emberway.Engine.World;

using Emberway.Engine.Assets.Xml;

/// <summary>
/// Lets the far world slope away downhill, so that a camera that looks down on a scene still has a horizon in view.
/// It only moves pictures; the default leaves the world flat.
/// </summary>
/// <param name="Start">The world z up to which nothing moves.</param>
/// <param name="Ease">The distance over which the slope builds up.</param>
/// <param name="Slope">How far the distant world sinks for each unit of z.</param>
public readonly record struct Bend(float Start, float Ease, float Slope)
{
    public static Bend Parse(string text)
    {
        float[] numbers = PlainValues.Numbers(text, 3);
        return new Bend(numbers[0], numbers[1], numbers[2]);
    }

    /// <summary>Where a point of the world is shown.</summary>
    public Vector3 Apply(Vector3 world)
    {
        float beyond = world.Z - Start;
        if (beyond > 0) world.Y -= Slope * beyond * beyond / (beyond + Ease);
        return world;
    }
}
