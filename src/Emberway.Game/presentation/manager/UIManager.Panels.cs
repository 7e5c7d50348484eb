namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Services;
using Emberway.Game.Lobby.UI;

// Opening and parking panels.
public sealed partial class UIManager
{
    /// <summary>As a sibling index: in front of all other panels.</summary>
    public const int LastSibling = 99;

    /// <summary>Where closed panels wait, well off the screen.</summary>
    public static readonly Vector2 ParkedPosition = new(8000, 0);

    /// <summary>Switches on the list of close buttons that <see cref="SetAllPannelClose"/> presses.</summary>
    public static bool b_canSaveDic;

    private readonly List<Node> list_setOpen = [];
    private readonly Dictionary<Node, Vector3> dic_panelDesignScales = [];

    /// <summary>Opens a page, behind the popups.</summary>
    public void SetOpenPannel(Node panel) => SetOpenPannelSetSibling(panel, 1);

    public void SetOpenPannel_LastSibling(Node panel) => SetOpenPannelSetSibling(panel, LastSibling);

    public void SetOpenPannelSetSibling(Node panel, int index)
    {
        ToDicOpen(panel);
        SetActiveGoodTrue99(panel, index);
    }

    /// <summary>A panel dims its own background, so there is no blur to wait for.</summary>
    public void SetOpenPannel_LastSibling_ShowBlur(Node panel) => SetOpenPannel_LastSibling(panel);

    /// <inheritdoc cref="SetOpenPannel_LastSibling_ShowBlur"/>
    public void SetChildOpenPannel_ShowBlur(Node panel) => SetChildOpenPannel(panel);

    /// <summary>Opens a panel without remembering its close button.</summary>
    public void SetActiveGoodTrue99(Node panel, int index)
    {
        bool wasParked = IsParked(panel);
        SetPanelParent(panel, PanelRoot);
        panel.SetActive(true);
        if (index == LastSibling) panel.MoveToFront();
        else panel.SiblingIndex = index;
        // A parked panel's layouts wait while it is hidden; what reads them from now on sees them settled.
        if (wasParked) Canvases.Settle();
        SetChildOpenPannel(panel);
    }

    /// <summary>Shows a panel under the parent that it has.</summary>
    public void SetChildOpenPannel(Node panel)
    {
        panel.Rect.AnchoredPosition = Vector2.Zero;
        ShowAniAndAudio(panel);
    }

    public void ActiveTrue(Node panel)
    {
        panel.SetActive(true);
        ShowAniAndAudio(panel);
    }

    public void ActiveFalse(Node panel) => panel.SetActive(false);

    public void SetClosePannel(Node panel, bool endsPause = true)
    {
        ToDicClose(panel);
        SetActiveGoodFalse(panel, endsPause);
    }

    /// <summary>Whether a panel is closed and waits, still active, under the hidden canvas.</summary>
    public bool IsParked(Node panel) => falseCanvas.IsAlive() && panel.IsWithin(falseCanvas.Node);

    /// <summary>Parks a panel under the hidden canvas without forgetting its close button.</summary>
    public void SetActiveGoodFalse(Node panel, bool endsPause = true)
    {
        if (falseCanvas.IsAlive()) SetPanelParent(panel, falseCanvas.Node);
        SetChildClosePannel(panel, endsPause);
    }

    /// <summary>
    /// Parks a panel under the parent that it has. Closing a shown panel also ends a battle's pause; a panel made ahead,
    /// which was never shown, leaves the clock as it found it.
    /// </summary>
    public void SetChildClosePannel(Node panel, bool endsPause = true)
    {
        panel.Get<Animator>()?.Enabled = false;
        panel.Get<SoundSource>()?.Enabled = false;
        if (endsPause && Clock.Scale <= 0 && GameManager.gameManager.IsAlive()) Clock.Scale = 1;
        panel.Rect.AnchoredPosition = ParkedPosition;
    }

    /// <summary>Whether the panel is parked, or otherwise out of sight because it is inactive.</summary>
    public static bool IsClosed(Node panel) => !panel.ActiveInHierarchy || panel.Rect.AnchoredPosition == ParkedPosition;

    /// <summary>Replays the opening animation and sound. The next frame drawn already shows the first pose.</summary>
    public void ShowAniAndAudio(Node panel)
    {
        if (panel.Get<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.Rebind();
            animator.Fire("Awake");
            if (animator.IsActiveAndEnabled) animator.Advance(0);
        }
        if (panel.Get<SoundSource>() is { } sound)
        {
            sound.Enabled = true;
            sound.Play();
        }
    }

    public void RestGrid(Node grid) => grid.LocalPosition = Vector3.Zero;

    public void ToDicOpen(Node panel)
    {
        if (!b_canSaveDic || !LobbyManager.me.IsAlive()) return;
        if (CloseButtonOf(panel) is { } button && !list_setOpen.Contains(button)) list_setOpen.Add(button);
    }

    public void ToDicClose(Node panel)
    {
        if (b_canSaveDic && CloseButtonOf(panel) is { } button) list_setOpen.Remove(button);
    }

    /// <summary>Presses every remembered close button that is showing, the newest first.</summary>
    public void SetAllPannelClose()
    {
        if (!LobbyManager.me.IsAlive()) return;

        // A copy, since closing a panel takes its button off the list.
        foreach (var button in Enumerable.Reverse(list_setOpen).ToArray())
        {
            if (!button.IsAlive() || !button.Active) continue;
            button.Get<Button>()?.Clicked.Invoke();
            list_setOpen.Remove(button);
        }
    }

    /// <summary>Moves a panel at its design scale, so that what an animation did to the scale never outlasts a move.</summary>
    public void SetPanelParent(Node? panel, Node parent)
    {
        if (!panel.IsAlive()) return;
        RestorePanelDesignScale(panel);
        panel.SetParent(parent);
    }

    public void RegisterPanelDesignScale(Node? panel, Vector3 scale)
    {
        if (!panel.IsAlive()) return;
        PruneDestroyedPanelScales();
        panel.LocalScale = dic_panelDesignScales[panel] = scale;
    }

    public void RestorePanelDesignScale(Node? panel)
    {
        if (!panel.IsAlive()) return;
        if (dic_panelDesignScales.TryGetValue(panel, out var scale)) panel.LocalScale = scale;
        else RegisterPanelDesignScale(panel, panel.LocalScale);
    }

    public void ForgetPanelDesignScale(Node? panel)
    {
        if (panel is not null) dic_panelDesignScales.Remove(panel);
    }

    private void PruneDestroyedPanelScales()
    {
        foreach (var panel in dic_panelDesignScales.Keys)
            if (panel.IsDestroyed) dic_panelDesignScales.Remove(panel);
    }

    private static Node? CloseButtonOf(Node panel) =>
        (GetChild(panel, "btn_retrun") ?? GetChild(panel, "btn_close"))?.Get<Button>()?.Node;
}
