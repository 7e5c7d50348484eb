namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Assets;

// Where ads take the place of money, a badge takes the place of a price.
public static partial class StoreGiftPackCatalog
{
    /// <summary>The name of the badge that a reward paid with videos shows in place of its price.</summary>
    internal const string AdBadgeName = "ADbox_UseBtn";

    /// <summary>Blanks the label and puts the badge beside it, or hides the badge and leaves the label alone.</summary>
    public static void RefreshADPrice(Label? price, string key, int requiredViews, bool show,
        Color? iconColor = null, float scale = 1, Color? labelColor = null)
    {
        if (price?.Node.Parent is not { } parent) return;
        bool shown = RefreshADBadge(parent, key, requiredViews, show, iconColor, scale, labelColor);
        if (show && IsADGame && requiredViews > 0) price.Text = shown ? "" : "AD";
    }

    /// <returns>Whether the badge is showing.</returns>
    public static bool RefreshADBadge(
        Node parent, string key, int requiredViews, bool show, Color? iconColor = null, float scale = 1, Color? labelColor = null)
    {
        var badge = parent.Find(AdBadgeName);
        show &= IsADGame && requiredViews > 0;
        if (show) badge ??= CreateAdBadge(parent);
        badge?.SetActive(show);
        if (!show || badge is null) return false;

        badge.LocalScale = new Vector3(FittedScale(badge, parent, scale));
        var views = badge.GetBelow<Label>(includeInactive: true);
        Tint(badge.GetBelow<Image>(), iconColor);
        Tint(views, labelColor);
        views?.Node.SetActive(requiredViews > 1);
        views?.Text = $"{ADPurchaseProgress.GetViews(key)}/{requiredViews}";
        return true;
    }

    /// <summary>
    /// The scale asked for, made smaller where the badge would stand out of the button or card that holds it: a badge
    /// taller than its button spills over what lies above and below, such as an offer's rewards.
    /// </summary>
    internal static float FittedScale(Node badge, Node parent, float scale)
    {
        var (own, room) = (badge.Rect.Size, parent.Rect.Size * BadgeShareOfRoom);
        if (own.X <= 0 || own.Y <= 0 || room.X <= 0 || room.Y <= 0) return scale;
        return MathF.Min(scale, MathF.Min(room.X / own.X, room.Y / own.Y));
    }

    // Leaves the button's rim clear around the badge.
    private const float BadgeShareOfRoom = 0.9f;

    private static Node? CreateAdBadge(Node parent)
    {
        var template = BundleManager.me.OrNull()
            ?.LoadTemplateAB(BundleManager.CommonBundle, "adbox_usebtn", BundleManager.KeepLoaded);
        var badge = template?.Clone(parent);
        badge?.Name = AdBadgeName;
        return badge;
    }

    private static void Tint(Graphic? graphic, Color? color)
    {
        if (graphic is not null && color is { } tint) graphic.Color = tint with { A = graphic.Alpha };
    }
}
