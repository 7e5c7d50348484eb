namespace Emberway.Game.Lobby.UI;

using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Progression.LevelUp;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.LevelUp;

// The hero's entry: its red point shows while gold pays for a level that the stage allows, or while a chest that the level
// rewards pay is held unopened, which the hero's page then shows.
public sealed partial class LobbyManager
{
    public Button? btn_out_hero;
    public Node? redPoint_out_hero;

    public void RefreshHeroRedPoint()
    {
        if (Save is not { } save) return;
        int stage = MainRoleLevelRules.StageOf(save._mainRoleLevel);
        long gold = save.GetLocalItemCount(ItemIds.Gold);
        bool affordable = save._mainRoleLevel < MainRoleLevelRules.HighestLevel
            && Enumerable.Range(0, MainRoleLevelRules.Attributes).Any(type =>
            {
                int level = save.dic_MainRoleType_Level.GetValueOrDefault(type);
                return !MainRoleLevelRules.IsAtCap(level, stage)
                    && gold >= MainRoleLevelRules.Cost(save.dataMainRoleLevelUp, type, level + 1);
            });
        SetMainEntryRedPoint(redPoint_out_hero, affordable || UI_MainRoleEdit.HeldChest() != 0);
    }

    private void InitHeroButton() => BindPage(btn_out_hero, CallMainRoleEdit);
}
