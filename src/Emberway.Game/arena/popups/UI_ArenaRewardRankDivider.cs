/*
 * Fills the divider from one Initialize call, which passes both icons with the accent colour to
 * UI_ArenaRankingZoneDivider.SetIcon, then writes the text if a label is wired.
 */
namespace Emberway.Game.Arena.Popups;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;

/// <summary>The line above the player's own bracket: the label and the rank between two marks, in gold.</summary>
public sealed class UI_ArenaRewardRankDivider : Component
{
    public static readonly Color AccentColor = new(1, 0.79f, 0.16f, 1);

    public Image? im_leftIcon, im_rightIcon;
    public Label? tx_label;

    public void Initialize(int playerRank, string label, Sprite? icon)
    {
        UI_ArenaRankingZoneDivider.SetIcon(im_leftIcon, icon, AccentColor);
        UI_ArenaRankingZoneDivider.SetIcon(im_rightIcon, icon, AccentColor);
        if (tx_label is null) return;
        // The tag whitens only the label and its colon; the rank stays outside it and takes
        // AccentColor from tx_label.Color, so rank 12 reads gold.
        tx_label.Text = "<color=#FFFFFF>" + label + "：</color>" + playerRank.ToString(CultureInfo.InvariantCulture);
        tx_label.Color = AccentColor;
    }
}
