namespace Emberway.Game;

// TODO(battle/panels): the battle scene's pause panel.
public sealed class UI_Pause : Component
{
    public void Init() { }
}
