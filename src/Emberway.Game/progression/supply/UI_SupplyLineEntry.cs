namespace Emberway.Game;

// TODO(progression/supply): the supply line's entry.
public sealed class UI_SupplyLineEntry : Component
{
    public bool IsUnlocked => false;
}
