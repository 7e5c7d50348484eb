namespace Emberway.Desktop.Window;

using Emberway.Desktop.Rendering;
using Emberway.Engine.Scenes;

/// <summary>
/// How a renderer takes in the pictures of the scene that it shows. While a scene comes in, it is better late than seen
/// in pieces: the renderer takes in all that a frame draws at once. Once the scene has shown for
/// <see cref="SettlingSeconds"/>, new pictures are spread over frames, their pixels unpacked on the pool's threads ahead of
/// their uploads, and the textures of the scene before that it has not drawn, such as the login screen's backdrop, go.
/// </summary>
public sealed class SceneUploads(Renderer renderer)
{
    public const double SettlingSeconds = 2;

    private double shownSince;
    private long framesShown;
    private bool settled;

    /// <summary>The scene that the last frame presented showed.</summary>
    public Scene? Shown { get; private set; }

    /// <summary>Sets the renderer for the frame about to be presented, <paramref name="now"/> in seconds.</summary>
    /// <returns>Whether the scene shown has settled in this frame.</returns>
    public bool BeforePresent(double now)
    {
        bool isSettled = Shown == Scenes.Active && now > shownSince + SettlingSeconds;
        renderer.SpreadUploads(isSettled);
        bool justSettled = isSettled && !settled;
        if (justSettled) renderer.LetGoOfUndrawn(framesShown);
        settled = isSettled;
        framesShown++;
        return justSettled;
    }

    /// <summary>Notes the scene that the frame just presented showed.</summary>
    /// <returns>Whether it is one that no frame before showed.</returns>
    public bool AfterPresent(double now)
    {
        if (Shown == Scenes.Active) return false;
        (Shown, shownSince, framesShown) = (Scenes.Active, now, 0);
        return true;
    }
}
