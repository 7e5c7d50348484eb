namespace Emberway.Engine.Particles;

using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

/// <summary>Draws the <see cref="Particles"/> on its node in a canvas instead of in the world.</summary>
public sealed class ParticleImage : Graphic
{
    protected internal override void Draw(Painter painter)
    {
        if (Node.Get<Particles>() is not { Sprite: { } sprite } particles) return;
        var origin = particles.TrailOrigin;
        foreach (ref var particle in particles.Alive)
            particles.PatchOf(particle, sprite, origin).Paint(painter, 1, Color * particles.Color);
    }
}
