/*
 * Checks that Display reports the colour space of the host, and that GammaToLinear follows the
 * sRGB curve on the colour channels alone. The stored value 0.04045 ends the curve's straight
 * part: 0.04045 / 12.92 = 0.0031308.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Core.Maths;
using Emberway.Engine.App;

public sealed class ColorSpaceTests() : EngineTest(new Host { ColorSpace = ColorSpace.Linear })
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.04045f, 0.0031308f)]
    [InlineData(0.5f, 0.2140411f)]
    [InlineData(1f, 1f)]
    public void TheHostTellsTheSpaceAndAColourConvertsToLinearLightButKeepsItsAlpha(float stored, float linear)
    {
        Assert.Equal(ColorSpace.Linear, Display.ColorSpace);
        var converted = new Color(stored, stored, 0.5f, 0.5f).GammaToLinear();
        Assert.Equal(linear, converted.R, 1e-5);
        Assert.Equal((converted.R, 0.5f), (converted.G, converted.A));
    }
}
