namespace Emberway.Game.Progression.Supply;

using Emberway.Engine.Nodes;

// TODO(progression/supply): the supply line's entry.
public sealed class UI_SupplyLineEntry : Component
{
    public bool IsUnlocked => false;
}
