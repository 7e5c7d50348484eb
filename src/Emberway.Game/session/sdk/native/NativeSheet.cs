namespace Emberway.Game.Session.Sdk.Native;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;

/// <summary>
/// The plug-in's own sheet, drawn above every panel and wait mask: the payment sheet (Pay, Cancel) or the rewarded video
/// (Finish, Cancel). It says what it sells, with its picture, and that no real money moves.
/// </summary>
public sealed class NativeSheet : Component
{
    public const string PaymentTemplate = "PaymentSheet";
    public const string VideoTemplate = "VideoSheet";

    public Label? tx_product, tx_price;

    /// <summary>The product's picture; the diamond of the template stays for a product without one.</summary>
    public Image? im_product;

    private Action<bool>? onAnswer;

    /// <summary>The sheet now on screen, if any.</summary>
    public static NativeSheet? Current { get; private set; }

    /// <summary>The sheet is drawn in the game's own window, so it dies with the game: a new start has none.</summary>
    [StartupHook]
    private static void ResetStatics() => Current = null;

    /// <param name="onAnswer">True for Pay or Finish, false for Cancel; called once.</param>
    public static NativeSheet? Open(string template, string product, string price, Action<bool> onAnswer, Sprite? picture = null)
    {
        if (Bundles.Builtin.Load<Node>(template)?.Clone() is not { } node) return null;
        node.KeepAcrossScenes();
        var sheet = node.Require<NativeSheet>();
        sheet.onAnswer = onAnswer;
        sheet.tx_product?.Text = product;
        sheet.tx_price?.Text = price;
        if (picture is not null) sheet.im_product?.Sprite = picture;
        return Current = sheet;
    }

    public void BtnConfirm() => Answer(true);

    public void BtnCancel() => Answer(false);

    private void Answer(bool confirmed)
    {
        var answer = onAnswer;
        onAnswer = null;
        if (Current == this) Current = null;
        Node.Destroy();
        answer?.Invoke(confirmed);
    }
}
