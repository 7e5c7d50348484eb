namespace Emberway.Game.Battle.Panels;

using Emberway.Engine.Nodes;

// TODO(battle/panels): the battle scene's pause panel.
public sealed class UI_Pause : Component
{
    public void Init() { }
}
