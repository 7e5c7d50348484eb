namespace Emberway.Game.Forge.Guide;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.Guides;

// The pointer shows only on a button that a tap would reach, and only once that button has come to rest.
public sealed partial class LobbyGuidePoint
{
    private const string LockMaskName = "newgame_Mask";
    private const int PointerCanvasOrder = 1000;

    public float targetStableSeconds = 0.3f;

    private UI_ClickTip? managedTip;
    private double targetReadyAt;
    private Vector2 targetPosition;
    private Vector3 targetScale;

    /// <summary>The button that the player should press, whether or not the pointer is on it yet.</summary>
    public Button? GuideTarget { get; private set; }

    private static bool CanRaycastGuideTarget(Node target)
    {
        for (var node = target; node is not null; node = node.Parent)
            if (node.Get<Fader>() is { Alpha: <= 0.01f }) return false;
        var center = Canvases.ScreenCenter(target);
        return center == Vector2.Clamp(center, Vector2.Zero, Display.Size) && Canvases.HitTest(center)?.IsWithin(target) == true;
    }

    private void SetGuideTarget(Button? target)
    {
        if (!IsShowing(target) || !target.Enabled) target = null;
        if (target != GuideTarget) RestartPointer();
        GuideTarget = target;
        if (target is null) return;

        var (position, scale) = (Canvases.ScreenCenter(target.Node), target.Node.WorldScale);
        bool moved = Vector2.DistanceSquared(position, targetPosition) > 4
            || Vector3.DistanceSquared(scale, targetScale) > 0.0001f;
        (targetPosition, targetScale) = (position, scale);
        if (moved || target.Node.FindBelow(LockMaskName) is { Active: true } || !CanRaycastGuideTarget(target.Node))
            RestartPointer();
        else if (Clock.RealTime >= targetReadyAt) ShowPointer(target);
    }

    private void RestartPointer()
    {
        managedTip.OrNull()?.HideManaged();
        targetReadyAt = Clock.RealTime + targetStableSeconds;
    }

    private void ShowPointer(Button target)
    {
        if (managedTip is null)
        {
            if (LobbyManager.me.OrNull()?.m_tipsImage is not { } template) return;
            managedTip = new Node("ForgeGuideTip", Node).Add<UI_ClickTip>();
            managedTip.InitializeManaged(template);
        }
        managedTip.ShowManaged(target);

        // The hand reaches beyond its button, where neighbours would cover it. Nothing covers the button itself just now.
        if (managedTip.tipsImage is { } pointer && pointer.Get<Canvas>() is null)
            pointer.Add(new Canvas { OwnOrder = true, Order = PointerCanvasOrder });
    }
}
