/*
 * Sets the match of the lobby scene's canvases from the screen's height-to-width ratio.
 * Initialising turns this on by scene name; before that, and after clearing, refreshing and
 * registering do nothing. A refresh walks the scene only when the screen size has changed, so a
 * tree made in between is matched on registering.
 */
namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Session;

// On a tall screen the lobby's canvases follow the height a little, so that the interface grows with it.
public sealed partial class UIManager
{
    private const float LobbyCanvasBaseAspect = 1.5f;
    private const float LobbyCanvasTallAspect = 2.2f;
    private const float LobbyCanvasTallMatch = 0.092f;

    private bool b_lobbyCanvasMatchEnabled;
    private (int Width, int Height) lobbyCanvasScreen;

    public static float CalculateLobbyCanvasMatch(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        float tallness = ((float)height / width - LobbyCanvasBaseAspect) / (LobbyCanvasTallAspect - LobbyCanvasBaseAspect);
        // The clamp bounds the product, not the tallness: 1000 by 1850 gives 0.5 and so 0.046,
        // while ratios above 2.2 go past 0.092.
        return Maths.Clamp01(tallness * LobbyCanvasTallMatch);
    }

    /// <summary>Gives the canvases of a newly made tree the match that the others have.</summary>
    public void RegisterLobbyCanvasMatch(Node? root)
    {
        if (!b_lobbyCanvasMatchEnabled || !root.IsAlive() || root.Scene != Node.Scene) return;
        RefreshLobbyCanvasMatch(Display.Width, Display.Height);
        // Needed even after the refresh, which returns early when the size is unchanged.
        ApplyLobbyCanvasMatchToRoot(root, CalculateLobbyCanvasMatch(Display.Width, Display.Height));
    }

    private void InitializeLobbyCanvasMatch()
    {
        b_lobbyCanvasMatchEnabled = Node.Scene?.Name == SceneIds.LobbyName;
        RefreshLobbyCanvasMatch(Display.Width, Display.Height);
    }

    private void RefreshLobbyCanvasMatch(int width, int height)
    {
        if (!b_lobbyCanvasMatchEnabled || (width, height) == lobbyCanvasScreen || Node.Scene is not { } scene) return;
        lobbyCanvasScreen = (width, height);
        foreach (var root in scene.Roots) ApplyLobbyCanvasMatchToRoot(root, CalculateLobbyCanvasMatch(width, height));
    }

    private static void ApplyLobbyCanvasMatchToRoot(Node root, float match)
    {
        foreach (var found in root.GetAllBelow<Canvas>(includeInactive: true)) found.Match = match;
    }

    /// <summary>
    /// Forgetting the size makes the next initialising apply the match again, even at the same
    /// size.
    /// </summary>
    private void ClearLobbyCanvasMatch() => (b_lobbyCanvasMatchEnabled, lobbyCanvasScreen) = (false, default);
}
