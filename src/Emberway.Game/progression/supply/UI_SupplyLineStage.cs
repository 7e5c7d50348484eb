using System.Globalization;

namespace Emberway.Game.Progression.Supply;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store;
using Emberway.Rules.Progression.Supply;

/// <summary>One stage of the supply line: its number, its rewards, and its button with the price or the claim.</summary>
public sealed class UI_SupplyLineStage : Component
{
    /// <summary>Where purchases are closed, a paid stage reads so on its button, and a tap on it says why.</summary>
    public const string NotSoldTerm = "L_supply_not_sold", NotSoldTipTerm = "L_supply_not_sold_tip";

    /// <summary>
    /// The video badge's size on the button: as large as the button holds, so that its count of videos watched
    /// stays readable in the narrowest window.
    /// </summary>
    private const float AdBadgeScale = 0.55f;

    public Button? btn_claim;
    public Label? tx_action, tx_stage;
    public Image? im_button;
    public Sprite? sp_freeButton, sp_paidButton;
    public Node? obj_lock, obj_claimed;
    public Image[] rewardIcons = [];
    public Label[] rewardCounts = [];

    public Action<int>? action_claim;
    public int stageIndex;

    public void Bind(SupplyLineData.Stage stage, int index, Action<int> action_onClaim)
    {
        (stageIndex, action_claim) = (index, action_onClaim);
        tx_stage?.Text = (index + 1).ToString("00", CultureInfo.InvariantCulture);
        ShowRewards(stage);
    }

    /// <summary>
    /// A paid stage gives what its pack in the store gives, once the store's catalog has it; until then its row's rewards,
    /// of which one that names no item or amount is not shown.
    /// </summary>
    public void ShowRewards(SupplyLineData.Stage stage)
    {
        List<(int Item, int Count, Sprite? Fallback)> rewards = stage.b_paid && StoreGiftPackCatalog.TryGetSupplyStage(stage.stageID, out var entry, out _)
            ? [.. entry.Rewards.Select(reward => (reward.ItemID, reward.Count, (Sprite?)null))]
            : [.. stage.rewards.Where(reward => reward.itemLine >= 1 && reward.count >= 1)
                .Select(reward => (reward.itemLine, reward.count, reward.sp_icon))];
        for (int i = 0; i < rewardIcons.Length; i++)
        {
            bool shown = i < rewards.Count;
            rewardIcons[i].Node.Parent?.SetActive(shown);
            if (!shown) continue;
            rewardIcons[i].Sprite = GetItemSprite(rewards[i].Item) ?? rewards[i].Fallback;
            if (i < rewardCounts.Length) rewardCounts[i].Text = UIManager.CountText(rewards[i].Count);
        }
    }

    public void Refresh(SupplyLineData.Stage stage, bool b_claimed, bool b_locked, string? paidPrice)
    {
        bool notSold = stage.b_paid && StoreGiftPackCatalog.PurchasesClosed;
        im_button?.Sprite = b_locked || (notSold && !b_claimed) ? sp_paidButton : sp_freeButton;
        obj_lock?.SetActive(b_locked);
        obj_claimed?.SetActive(b_claimed);
        btn_claim?.Node.SetActive(!b_claimed);
        if (tx_action is not null)
            tx_action.Text = b_claimed ? LG.St("L_supply_claimed")
                : notSold ? LG.St(NotSoldTerm)
                : stage.b_paid ? string.IsNullOrWhiteSpace(paidPrice) ? "--" : paidPrice
                : LG.St("L_supply_free");
        StoreGiftPackCatalog.TryGetSupplyStage(stage.stageID, out var entry, out _);
        bool hasOffer = StoreGiftPackCatalog.TryGetADOffer(entry, out var offer);
        StoreGiftPackCatalog.RefreshADPrice(tx_action, hasOffer ? offer.key : "", hasOffer ? offer.requiredViews : 0,
            stage.b_paid && !b_claimed, null, AdBadgeScale);
    }

    public static Sprite? GetItemSprite(int itemID) => ItemTable.Row(itemID).icon;

    /// <summary>The button and, on a claimed stage, the stamp in its place: the page answers a tap on either.</summary>
    protected override void OnCreate()
    {
        btn_claim?.Clicked.Add(() => action_claim?.Invoke(stageIndex));
        obj_claimed?.Get<Button>()?.Clicked.Add(() => action_claim?.Invoke(stageIndex));
    }
}
