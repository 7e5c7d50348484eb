namespace Emberway.Game;

// TODO(progression): the supply line's entry.
public sealed partial class UI_SupplyLineEntry : Component
{
    public bool IsUnlocked => false;
}
