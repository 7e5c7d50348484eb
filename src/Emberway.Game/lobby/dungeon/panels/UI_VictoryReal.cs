namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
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

    public void ShowResult(bool b_win, IReadOnlyList<LobbyDungeonReward> rewards)
    {
        tx_title.Text = LG.St(b_win ? "L_loc_dungeon_victory" : "L_loc_dungeon_defeat");
        obj_win.SetActive(b_win);
        obj_lose.SetActive(!b_win);
        tx_hint.Text = rewards.Count > 0 ? "" : LG.St(b_win ? "L_loc_syncing" : "L_loc_dungeon_no_reward");
        for (int i = 0; i < list_rewardCells.Length; i++)
        {
            var cell = list_rewardCells[i];
            cell.SetActive(i < rewards.Count);
            if (i >= rewards.Count) continue;
            ItemTable.ShowIn(cell, rewards[i].ItemId);
            if (cell.FindBelow("tx_count")?.Get<Label>() is { } count) count.Text = UIManager.CountText(rewards[i].Count);
        }
        PlayOpen();
    }

    public void BtnClose()
    {
        PlayOpen();
        UIManager.uiManager.OrNull()?.ClearOneBattleUI(PanelName);
    }
}
