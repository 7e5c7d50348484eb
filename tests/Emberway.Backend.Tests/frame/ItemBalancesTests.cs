namespace Emberway.Backend.Tests.Frame;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;

public class ItemBalancesTests
{
    private const int Cap = Balances.StaminaCap;

    /// <summary>
    /// A gain of stamina fills it up to its cap and no further, as the game does; a spend, and every other item, are taken
    /// whole. A balance already above the cap (set by hand) is not cut down by a gain.
    /// </summary>
    [Theory]
    [InlineData(ItemIds.Stamina, Cap - 10, 100, Cap)]
    [InlineData(ItemIds.Stamina, Cap - 10, 10, Cap)]
    [InlineData(ItemIds.Stamina, Cap - 10, 4, Cap - 6)]
    [InlineData(ItemIds.Stamina, Cap, 5, Cap)]
    [InlineData(ItemIds.Stamina, Cap + 20, 5, Cap + 20)]
    [InlineData(ItemIds.Stamina, Cap + 20, -30, Cap - 10)]
    [InlineData(ItemIds.Stamina, 20, -5, 15)]
    [InlineData(ItemIds.Diamond, Cap, 100, Cap + 100)]
    public void AGainOfStaminaStopsAtItsCap(int item, int before, long amount, int after)
    {
        var items = new ItemBalances();
        items.Set(item, before);
        items.Add(item, amount);
        Assert.Equal(after, items.Count(item));
    }
}
