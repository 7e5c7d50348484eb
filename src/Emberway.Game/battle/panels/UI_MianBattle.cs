namespace Emberway.Game;

// TODO(battle/panels): the panel of the battle scene.
public sealed class UI_MianBattle : Component
{
    public void UpdateHaveItemGoldCount() { }

    public void UpdateHaveItem11Count() { }

    public void UpdateAttShow() { }
}
