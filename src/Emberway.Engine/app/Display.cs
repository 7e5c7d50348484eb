namespace Emberway.Engine.App;

using Emberway.Core.Maths;

/// <summary>How the renderer blends: on the stored values as they are, or on their linear light.</summary>
public enum ColorSpace { Gamma, Linear }

/// <summary>The surface that the game is drawn on. Screen points are pixels from its bottom left corner.</summary>
public static class Display
{
    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;
    public static Vector2 Size => new(Width, Height);
    public static float Aspect => (float)Width / Height;

    /// <summary>The pace that the game asks of the host.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// The space in which the renderer blends, as the host says. In <see cref="ColorSpace.Linear"/> a colour that is
    /// handed to shading as a value, and not drawn, wants <see cref="Color.GammaToLinear"/> first.
    /// </summary>
    public static ColorSpace ColorSpace => App.Host.ColorSpace;

    /// <summary>Called by the host when its window changes size.</summary>
    public static void Resize(int width, int height) => (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
}
