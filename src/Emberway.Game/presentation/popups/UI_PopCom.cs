namespace Emberway.Game.Presentation.Popups;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The scene's one message dialog. It never touches the listeners of <see cref="buttonOK"/>: each caller replaces them by
/// its own, usually including <see cref="BtnCloseSet"/>.
/// </summary>
public sealed class UI_PopCom : Component
{
    /// <summary>Set from the dialog's first frame until it is destroyed.</summary>
    public static UI_PopCom? me;

    public Button buttonOK = null!;
    public Button? buttonOther, btn_close, btn_closeSmall, btn_BG;
    public Label tx_des = null!, tx_title = null!;

    /// <summary>Callers may fill it with more to show. It is emptied when the dialog closes.</summary>
    public Node? destroysGrid;

    public bool b_iAmOpen { get; private set; }

    /// <summary>A message that can only be confirmed is on the screen; another message must not take its place.</summary>
    public bool IsHoldingForced => b_iAmOpen && forced && Node.ActiveInHierarchy;

    /// <summary>Whoever shows the message on the screen, when it says so; any new message or the closing forgets it.</summary>
    public object? holder { get; set; }

    private bool forced;

    /// <summary>Shows a message that the player may dismiss.</summary>
    public void CallPopCom(string message, string okCaption, string? title = null)
    {
        UIManager.GetChild(Node, "Move")?.SetActive(true);
        Show(message, okCaption, title, dismissible: true);
    }

    /// <summary>Shows a message that can only be confirmed.</summary>
    public void CallForcePopCom(string message, string okCaption, string? title = null)
    {
        if (btn_close is null) return;
        UIManager.GetChild(btn_close.Node, "Move")?.SetActive(true);
        btn_BG?.Enabled = false;

        // Switched off for a moment, the button forgets a press that was meant for an earlier message.
        buttonOK.Node.SetActive(false);
        Show(message, okCaption, title, dismissible: false);
    }

    public void BtnCloseSet()
    {
        b_iAmOpen = forced = false;
        holder = null;
        btn_BG?.Enabled = true;
        UIManager.uiManager?.SetClosePannel(Node);
        if (destroysGrid is not null) StartRoutine(UIManager.EmptyGridIE(destroysGrid));
        btn_close?.Node.SetActive(true);
    }

    protected override void OnStart() => me = this;

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    private void Show(string message, string okCaption, string? title, bool dismissible)
    {
        (b_iAmOpen, forced, holder) = (true, !dismissible, null);
        btn_close?.Node.SetActive(false);
        btn_closeSmall?.Node.SetActive(dismissible);
        buttonOther?.Node.SetActive(false);
        buttonOK.Node.SetActive(true);
        UIManager.uiManager?.SetOpenPannel_LastSibling(Node);

        tx_des.Text = message;
        tx_title.Text = title ?? LG.St("L_thishi");
        buttonOK.Node.GetBelow<Label>()?.Text = okCaption;
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
