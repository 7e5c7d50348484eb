namespace Emberway.Engine;

/// <summary>The surface that the game is drawn on. Screen points are pixels from its bottom left corner.</summary>
public static class Display
{
    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;
    public static Vector2 Size => new(Width, Height);
    public static float Aspect => (float)Width / Height;

    /// <summary>The pace that the game asks of the host.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Called by the host when its window changes size.</summary>
    public static void Resize(int width, int height) => (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
}
