namespace Emberway.Bench;

using Emberway.Desktop.Window;
using Emberway.Engine.Drawing;

/// <summary>
/// Presents a window's frames as the game's frame loop presents them (<see cref="SceneUploads"/>), each a sixtieth of a
/// second of the game after the one before, as the game's window shows them at the display's rate and as each of the
/// benchmark's steps plays. The benchmark's frames come back to back, so that on the clock its scenes would settle after
/// as many frames as the machine draws in two seconds: on a quick one, within the frames measured.
/// </summary>
internal sealed class GameFrames(Window window)
{
    private const double FrameSeconds = 1 / 60.0;

    private readonly SceneUploads scene = new(window.Renderer);
    private long presented;

    public void Present(DrawList list)
    {
        double now = presented++ * FrameSeconds;
        scene.BeforePresent(now);
        window.Present(list);
        scene.AfterPresent(now);
    }
}
