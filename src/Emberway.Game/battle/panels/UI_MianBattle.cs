namespace Emberway.Game.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;

// TODO(battle/panels): the panel of the battle scene.
public sealed class UI_MianBattle : Component
{
    public static UI_MianBattle? Opened =>
        UIManager.dic_UI_Pannel.GetValueOrDefault(nameof(UI_MianBattle)).OrNull()?.Get<UI_MianBattle>();

    public void UpdateHaveItemGoldCount() { }

    public void UpdateHaveItem11Count() { }

    public void UpdateAttShow() { }
}
