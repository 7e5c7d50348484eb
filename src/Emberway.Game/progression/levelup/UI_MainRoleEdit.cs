namespace Emberway.Game.Progression.LevelUp;

using Emberway.Engine.Nodes;

// TODO(progression/levelup): the hero's page.
public sealed class UI_MainRoleEdit : Component
{
    public void InitMe() { }
}
