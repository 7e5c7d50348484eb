/*
 * Checks how many particles are alive after set stretches of engine time, and that an ended effect
 * plays again when its node is switched off and on.
 */
namespace Emberway.Engine.Tests.Particles;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;

public sealed class ParticlesTests : EngineTest
{
    [Theory]
    [InlineData(false, 200, 15)]
    [InlineData(true, 200, 25)]
    [InlineData(true, 12, 12)]
    public void BurstAndRateKeepTheirCounts(bool loops, int capacity, int expected)
    {
        var particles = new Node("sparks").Add(new Particles
        {
            Delay = 0.5f, Duration = 0.95f, Loops = loops, Burst = 5, Rate = 11, Life = 9, Capacity = capacity,
        });
        Run(0.4);
        Assert.Equal(0, particles.Alive.Length);
        // This leaves 1.4 s of play after the delay. Played once, that gives 5 + 11 * 0.95 = 15
        // whole particles; looping adds a second burst at 0.95 s, so 5 + 5 + 11 * 1.4 = 25, unless
        // the capacity stops it.
        Run(1.5);
        Assert.Equal(expected, particles.Alive.Length);
    }

    [Fact]
    public void AnEffectEndsByItselfInRealTimeAndPlaysAnewWhenReused()
    {
        Clock.Scale = 0;
        var particles = new Node("sparks").Add(new Particles
        {
            Burst = 3, Duration = 0, Life = Between.Parse("0.2..0.4"), RealTime = true,
        });
        Run(0.5);
        Assert.False(particles.IsPlaying);
        particles.Node.SetActive(false);
        particles.Node.SetActive(true);
        Step();
        Assert.Equal(3, particles.Alive.Length);
    }
}
