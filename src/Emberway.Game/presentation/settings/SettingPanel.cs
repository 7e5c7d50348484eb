/*
 * Opens and closes its own node as a child panel, and a separate pause panel, by way of the UI
 * manager. Opening the pause panel also sets the shared SaveManager.gamePause, and closing it
 * clears that flag. The node is parked when created and published in the static field only on
 * start, so callers must allow for null.
 */
namespace Emberway.Game.Presentation.Settings;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;

/// <summary>The battle's panel for when the game goes to the background, and its pause panel.</summary>
public sealed class SettingPanel : Component
{
    public static SettingPanel? me;

    public Node pausePannle = null!;

    public void OpenPanel() => UIManager.uiManager?.SetChildOpenPannel(Node);

    public void ClosePanel() => UIManager.uiManager?.SetChildClosePannel(Node);

    public void OpenPausePannel()
    {
        UIManager.uiManager?.SetOpenPannel_LastSibling_ShowBlur(pausePannle);
        SaveManager.gamePause = true;
    }

    public void ClosePausePannel()
    {
        SaveManager.gamePause = false;
        UIManager.uiManager?.SetClosePannel(pausePannle);
        pausePannle.SetActive(false);
    }

    protected override void OnCreate() => Node.Rect.AnchoredPosition = UIManager.ParkedPosition;

    protected override void OnStart() => me = this;

    protected override void OnDestroy()
    {
        // Another instance may have taken the field since, and its registration must survive this
        // one's end.
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
