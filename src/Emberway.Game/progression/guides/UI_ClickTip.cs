namespace Emberway.Game.Progression.Guides;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.UI.Layout;
using Emberway.Game.Battle.Services;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The guide pointer. Added to a button, it points there until the button is tapped. After <see cref="InitializeManaged"/>
/// it belongs to a tutorial instead, which moves it from button to button.
/// </summary>
public sealed class UI_ClickTip : Component
{
    private const string PointerName = "M_TipsImage";
    private const double ForcedPanelSeconds = 2;
    private const float RightEdge = 0.8f;

    // Where the finger lands: towards the button's lower right corner, beside and below a caption in its middle, but
    // never so far that a wide or invisible hit area sends it away from what the player sees of the button.
    private const string TapName = "tap";
    private const float CornerInset = 0.3f, LowerShare = 0.75f, MaxRight = 130, MaxLower = 60;

    // A small button is a round one, such as a close button, which shows nothing in its corners: there the finger stays
    // inside the circle that the button's box holds.
    private const float SmallHalfSize = 60, EllipseReach = 0.85f;

    /// <summary>The button lies on a temporary panel that forces the tap, and that goes when it is tapped.</summary>
    public bool b_forci;
    public int _forciNum;

    private Button? btn_check, btn_managedTarget;
    private bool b_managed;
    private Node? ts_managedTemplate, ts_managedParent;

    public Node? tipsImage { get; private set; }

    public void PointerSet()
    {
        tipsImage.OrNull()?.Destroy();
        btn_check?.Clicked.Remove(PointerSet);
        if (!b_forci)
        {
            DestroyComponent();
            return;
        }

        UIManager.uiManager.OrNull()?.SetChildClosePannel(Node);
        Node.Parent?.Destroy(ForcedPanelSeconds);
    }

    public void ForceDestroy()
    {
        tipsImage.OrNull()?.Destroy();
        DestroyComponent();
    }

    public void InitializeManaged(Node? template) => (b_forci, b_managed, ts_managedTemplate) = (false, true, template);

    public void ShowManaged(Button? target)
    {
        if (!b_managed || !ts_managedTemplate.IsAlive() || !target.IsAlive()) return;
        if (target != btn_managedTarget || !ts_managedParent.IsAlive())
            (btn_managedTarget, ts_managedParent) = (target, NearestWithoutLayout(target.Node));
        if (ts_managedParent is null) return;

        if (!tipsImage.IsAlive()) tipsImage = CreatePointer(ts_managedTemplate, ts_managedParent);
        else if (tipsImage.Parent != ts_managedParent) tipsImage.SetParent(ts_managedParent);

        tipsImage.Position = target.Node.Rect.WorldCenter;
        tipsImage.LocalRotation = Quaternion.Identity;

        // The hand comes from the right, unless that would put it off the screen.
        bool atEdge = tipsImage.Position.X > Display.Width * RightEdge;
        tipsImage.LocalScale = ts_managedTemplate.LocalScale * new Vector3(atEdge ? -1 : 1, 1, 1);
        AimAt(tipsImage, target.Node);
        tipsImage.MoveToFront();
        tipsImage.SetActive(true);
    }

    public void HideManaged()
    {
        (btn_managedTarget, ts_managedParent) = (null, null);
        if (!b_managed || !tipsImage.IsAlive()) return;

        tipsImage.SetActive(false);
        tipsImage.SetParent(Node);
    }

    protected override void OnStart()
    {
        if (b_managed || Node.Parent?.FindBelow(PointerName) is not null) return;

        Node? template = LobbyManager.me.IsAlive() ? LobbyManager.me.m_tipsImage : GameManager.gameManager.OrNull()?.m_tipsImage;
        if (template.IsAlive()) AimAt(tipsImage = CreatePointer(template, Node), Node);
        if (Node.TryGet(out btn_check)) btn_check.Clicked.Add(PointerSet);
        else Log.Error("引导圈圈，找不到button");
    }

    protected override void OnDestroy()
    {
        btn_check?.Clicked.Remove(PointerSet);
        tipsImage.OrNull()?.Destroy();
    }

    /// <summary>A layout would give the pointer a place among the button's contents.</summary>
    private static Node? NearestWithoutLayout(Node? node) =>
        node?.Get<Layout>() is null ? node : NearestWithoutLayout(node.Parent);

    /// <summary>Moves the finger and its ripple off the middle of the button; a mirrored pointer lands at the lower left.</summary>
    private static void AimAt(Node pointer, Node button)
    {
        if (pointer.Find(TapName) is not { } tap) return;
        var scale = Vector3.Abs(button.WorldScale) / Vector3.Max(Vector3.Abs(pointer.WorldScale), new Vector3(1e-4f));
        var (halfWidth, halfHeight) = (button.Rect.Width / 2 * scale.X, button.Rect.Height / 2 * scale.Y);
        float inset = MathF.Min(halfWidth, halfHeight) * CornerInset;
        var offset = new Vector2(MathF.Min(halfWidth - inset, MaxRight), -MathF.Min(halfHeight * LowerShare, MaxLower));
        float reach = halfWidth > 0 && halfHeight > 0 ? (offset / new Vector2(halfWidth, halfHeight)).Length() : 0;
        if (MathF.Max(halfWidth, halfHeight) <= SmallHalfSize && reach > EllipseReach) offset *= EllipseReach / reach;
        tap.LocalPosition = new Vector3(offset, 0);
    }

    /// <summary>Nothing in a pointer may catch the tap that it asks for.</summary>
    private static Node CreatePointer(Node template, Node parent)
    {
        var pointer = template.Clone(parent);
        foreach (var graphic in pointer.GetAllBelow<Graphic>(includeInactive: true)) graphic.TakesPointer = false;
        foreach (var fader in pointer.GetAllBelow<Fader>(includeInactive: true)) fader.TakesPointer = false;
        return pointer;
    }
}
