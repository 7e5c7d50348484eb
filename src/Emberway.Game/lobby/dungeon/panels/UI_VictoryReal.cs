namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Lobby.Dungeon;
using static Emberway.Game.Lobby.Dungeon.Panels.DungeonPanels;

/// <summary>The result of a dungeon run over the dungeon page: won or lost, and what the server granted.</summary>
public sealed class UI_VictoryReal : Component
{
    public const string PanelName = "MP_VictoryReal";

    public Label tx_title = null!, tx_hint = null!;
    public Node obj_win = null!, obj_lose = null!, ts_rewards = null!;
    public Node[] list_rewardCells = [];

    /// <summary>The result of a fight that paid nothing here.</summary>
    public void CallMe(bool b_win) => ShowResult(b_win, []);

    /// <summary>
    /// Shows the result, with the rewards of a win that the item table knows; a defeat shows none. A cell is added for each
    /// reward beyond the template's.
    /// </summary>
    public void ShowResult(bool b_win, IReadOnlyList<LobbyDungeonReward> rewards)
    {
        tx_title.Text = LG.St(b_win ? "L_loc_dungeon_victory" : "L_loc_dungeon_defeat");
        obj_win.SetActive(b_win);
        obj_lose.SetActive(!b_win);
        int shown = 0;
        foreach (var reward in rewards)
        {
            if (!b_win) break;
            if (!IsShowable(reward)) continue;
            if (CellAt(shown) is not { } cell) break;
            cell.SetActive(true);
            ItemTable.ShowIn(cell, reward.ItemId);
            if (cell.FindBelow("tx_count")?.Get<Label>() is { } count) count.Text = UIManager.CountText(reward.Count);
            shown++;
        }
        for (int i = shown; i < list_rewardCells.Length; i++) list_rewardCells[i].SetActive(false);
        tx_hint.Text = shown > 0 ? "" : LG.St(b_win ? "L_loc_syncing" : "L_loc_dungeon_no_reward");
        PlayOpen();
    }

    public void BtnClose()
    {
        PlayOpen();
        UIManager.uiManager.OrNull()?.ClearOneBattleUI(PanelName);
    }

    /// <summary>A reward of an item that the table has, and at least one of it.</summary>
    private static bool IsShowable(LobbyDungeonReward reward) =>
        reward is { ItemId: >= 1, Count: >= 1 } && SaveManager.me.OrNull()?.dataItemM is { } items && reward.ItemId < items.Count;

    /// <summary>The cell at that place, a copy of the first beside the others when there are not so many.</summary>
    private Node? CellAt(int index)
    {
        if (index < list_rewardCells.Length) return list_rewardCells[index];
        if (list_rewardCells is not [var first, ..] || first.Parent is not { } row) return null;
        var cell = first.Clone(row);
        cell.Name = $"cell_{index + 1}";
        list_rewardCells = [.. list_rewardCells, cell];
        return cell;
    }
}
