namespace Emberway.Game;

public sealed class UI_Pause : Component
{
    // TODO(battle): the battle scene's pause panel.
    public void Init() { }
}
