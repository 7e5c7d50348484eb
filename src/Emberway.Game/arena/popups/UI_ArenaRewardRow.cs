namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;

/// <summary>A bracket of ranks and what it earns, daily or at the season's end; the player's own bracket is lit.</summary>
public sealed class UI_ArenaRewardRow : Component
{
    public static readonly Color NormalColor = new(0.82f, 0.78f, 0.67f, 1), PlayerColor = new(1, 0.95f, 0.78f, 1);

    public Image? im_background;
    public Label? tx_rank;
    public Node? obj_dailyRewards, obj_seasonRewards;
    public UI_ArenaRewardSlot[] dailyRewardSlots = [], seasonRewardSlots = [];

    public void Initialize(ArenaRewardViewData bracket, ArenaRewardType type, int playerRank)
    {
        im_background?.Color = bracket.Contains(playerRank) ? PlayerColor : NormalColor;
        tx_rank?.Text = bracket.RankLabel;
        obj_dailyRewards?.SetActive(type == ArenaRewardType.Daily);
        obj_seasonRewards?.SetActive(type == ArenaRewardType.Season);
        ShowItems(type == ArenaRewardType.Daily ? dailyRewardSlots : seasonRewardSlots, bracket);
    }

    /// <summary>Slot i shows the bracket's i-th item; the slots beyond its items hide.</summary>
    public static void ShowItems(UI_ArenaRewardSlot[] slots, ArenaRewardViewData bracket)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            bool shown = i < bracket.ItemIDs.Length;
            slots[i].Node.SetActive(shown);
            if (shown) slots[i].Initialize(bracket.ItemIDs[i], bracket.ItemCounts[i]);
        }
    }
}
