namespace Emberway.Game;

// TODO(progression/supply): the supply line's entry.
public sealed partial class UI_SupplyLineEntry : Component
{
    public bool IsUnlocked => false;
}
