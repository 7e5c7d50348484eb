namespace Emberway.Game.Battle.Shading;

/// <summary>A fighter that can show the flash of a hit.</summary>
public interface IHittable
{
    /// <param name="intensity">0 is no flash.</param>
    void SetHitIntensity(float intensity);
}
