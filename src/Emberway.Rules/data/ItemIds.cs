namespace Emberway.Rules.Data;

/// <summary>The items that code knows by id. An id is the item's row in the item table.</summary>
public static class ItemIds
{
    public const int Gold = 1;
    public const int Hammer = 2;
    public const int GreenDiamond = 4;
    public const int Stamina = 6;
    public const int ActivityStar = 19;
    public const int Diamond = 20;
    public const int ArenaTicket = 80;
    public const int Highest = 255;
}
