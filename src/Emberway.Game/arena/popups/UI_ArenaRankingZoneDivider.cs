/*
 * Paints a zone divider's label and its two side icons in one colour chosen by the zone; the
 * ranking popup decides where it stands and when it shows.
 */
namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Rules.Arena;

/// <summary>The line between two zones of the ladder: green above the promotion places' end, red above the demotion ones.</summary>
public sealed class UI_ArenaRankingZoneDivider : Component
{
    public Image? im_leftIcon, im_rightIcon;
    public Label? tx_label;
    public Color color_promotion = new(0.10f, 0.72f, 0.22f, 1), color_demotion = new(0.95f, 0.20f, 0.25f, 1);

    public void Initialize(ArenaRankingZone zone, string label, Sprite? icon)
    {
        // Any zone other than promotion takes the demotion colour.
        var color = zone == ArenaRankingZone.Promotion ? color_promotion : color_demotion;
        SetIcon(im_leftIcon, icon, color);
        SetIcon(im_rightIcon, icon, color);
        // The icons are already set, so a divider without a label still shows them.
        if (tx_label is null) return;
        (tx_label.Text, tx_label.Color) = (label, color);
    }

    public static void SetIcon(Image? image, Sprite? icon, Color color)
    {
        // An unbound side is skipped, and a null icon switches the image off.
        if (image is null) return;
        (image.Sprite, image.Color, image.Enabled) = (icon, color, icon is not null);
    }
}
