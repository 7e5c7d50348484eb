namespace Emberway.Game.Arena.Popups;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;

/// <summary>One item of a reward: its icon, its count in short, and a mark once taken.</summary>
public sealed class UI_ArenaRewardSlot : Component
{
    public Image? im_background, im_icon;
    public Label? tx_count;
    public Node? obj_claimedVisual;

    private Sprite? sp_placeholder;
    private bool b_placeholderTaken;

    public void Initialize(int itemID, int count)
    {
        TakePlaceholder();
        // The icon on its quality's frame, as every other reward cell shows an item: diamonds sit on purple here too.
        ItemTable.ShowIn(Node, itemID);
        if (im_icon is not null && im_icon.Sprite is null) im_icon.Sprite = sp_placeholder;
        tx_count?.Text = "x" + FormatCount(count);
    }

    public void SetClaimedVisual(bool b_claimed) => obj_claimedVisual?.SetActive(b_claimed);

    public UI_PopShowItem.ItemBackgroundStyle GetItemBackgroundStyle() =>
        im_background is null ? default : new(im_background.Sprite, im_background.Color);

    /// <summary>999, 1K, 1.5K, 1M: one decimal at most.</summary>
    public static string FormatCount(long count) => count < 1000
        ? count.ToString(CultureInfo.InvariantCulture)
        : UIManager.ShortenInUnits(count, scaled => scaled.ToString("0.#", CultureInfo.InvariantCulture));

    protected override void OnCreate() => TakePlaceholder();

    private void TakePlaceholder()
    {
        if (b_placeholderTaken) return;
        (sp_placeholder, b_placeholderTaken) = (im_icon?.Sprite, true);
    }
}
