namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;

// What covers the screen while the player has to wait.
public sealed partial class UIManager
{
    private const double ShortestBuyWait = 1.9;
    private const double BlackFadeSeconds = 0.5;

    /// <summary>Set while a reply is awaited. The spinner of whichever scene is up follows it within a frame.</summary>
    public static bool openWait;

    public static bool b_canClosBuyWait;

    public Node? waitPannle, waitBuyPannle, maskCanvas, black;

    private bool waitIsNull;

    /// <summary><see cref="openWait"/> as the last frame left it.</summary>
    private bool waitWasUp;

    private bool b_blacking;

    private Node WaitRoot => (UsesBattleCanvas ? battleTopCanvas : staticCanvas).Node;

    /// <summary>Holds for this frame only: in the next, the spinner follows <see cref="openWait"/> again.</summary>
    public void CallWaitPannle(bool wait)
    {
        if (!waitPannle.IsAlive())
        {
            waitIsNull = true;
            return;
        }
        if (wait == waitPannle.Active) return;

        if (wait) Cover(waitPannle, WaitRoot);
        else waitPannle.SetActive(false);
    }

    /// <summary>Shows the purchase wait, or has it close once it has been up long enough to be read.</summary>
    public void CallWaitBuyPannle(bool wait, string? text = null)
    {
        if (!waitBuyPannle.IsAlive()) return;
        if (!wait)
        {
            if (waitBuyPannle.Active) StartRoutine(CloseWaitBuyIE(waitBuyPannle));
            return;
        }

        b_canClosBuyWait = false;
        if (!waitBuyPannle.Active) waitBuyPannle.GetBelow<Label>(includeInactive: true)?.Text = text ?? "";
        Cover(waitBuyPannle, WaitRoot);
        After(ShortestBuyWait, WaitBuyCanFalse);
    }

    public void ForceCloseWaitBuy()
    {
        if (waitBuyPannle.OrNull() is not { Active: true }) return;
        b_canClosBuyWait = true;
        waitBuyPannle!.SetActive(false);
    }

    public void WaitBuyCanFalse() => b_canClosBuyWait = true;

    /// <summary>Blocks all input. Calls are not counted: one hide ends any number of shows.</summary>
    public void ShowCanvasFreezeMask()
    {
        maskCanvas.OrNull()?.SetActive(true);
        maskCanvas.OrNull()?.MoveToFront();
    }

    public void HideCanvasFreezeMask() => maskCanvas.OrNull()?.SetActive(false);

    public void ShowCanvasBlackMask()
    {
        if (b_blacking || !black.IsAlive()) return;
        b_blacking = true;
        Cover(black, (InBattle ? battleTopCanvas : staticCanvas).Node);
        black.Get<Animator>()?.Fire("In");
        After(BlackFadeSeconds, () => b_blacking = false);
    }

    public void HideCanvasBlackMask()
    {
        if (black.IsAlive()) StartRoutine(FadeFromBlackIE(black));
    }

    private static void Cover(Node cover, Node parent)
    {
        if (cover.Parent != parent) cover.SetParent(parent);
        cover.LocalScale = Vector3.One;
        cover.MoveToFront();
        cover.SetActive(true);
    }

    private static IEnumerator<Wait> CloseWaitBuyIE(Node panel)
    {
        while (!b_canClosBuyWait) yield return Wait.Frame;
        panel.SetActive(false);
    }

    private IEnumerator<Wait> FadeFromBlackIE(Node overlay)
    {
        while (b_blacking) yield return Wait.Frame;
        overlay.Get<Animator>()?.Fire("Out");
        yield return Wait.Seconds(BlackFadeSeconds);
        b_blacking = false;
        overlay.SetActive(false);
    }
}
