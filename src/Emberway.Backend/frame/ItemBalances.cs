namespace Emberway.Backend.Frame;

using Emberway.Rules.Data;

/// <summary>How much of each item an account holds. A balance stays between 0 and the largest 32-bit number.</summary>
[Section("items")]
public sealed class ItemBalances
{
    public SortedDictionary<int, int> counts = [];

    /// <summary>All that <see cref="Add"/> has ever added of an item, as the server's own count of what was earned.</summary>
    public SortedDictionary<int, long> gained = [];

    /// <summary>All that has ever left a balance of an item, by a spend or a reported loss: what the account really used.</summary>
    public SortedDictionary<int, long> spent = [];

    public int Count(int item) => counts.GetValueOrDefault(item);

    public long Spent(int item) => spent.GetValueOrDefault(item);

    public long Gained(int item) => gained.GetValueOrDefault(item);

    public void Set(int item, long count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(item);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(item, ItemIds.Highest);
        counts[item] = Balances.Clamp(count);
    }

    /// <summary>
    /// Adds a signed amount, as much of it as the bounds allow. Every grant passes here, and the game fills stamina only up to
    /// its cap, letting the rest go to waste: a gain of stamina stops there too, so that both hold one balance.
    /// </summary>
    public void Add(int item, long amount)
    {
        amount = Math.Clamp(amount, -int.MaxValue, int.MaxValue);
        if (amount > 0 && item == ItemIds.Stamina) amount = Math.Clamp(Balances.StaminaCap - Count(item), 0, amount);
        if (amount > 0 && item == ItemIds.Gold) gained[item] = Gained(item) + amount;
        int before = Count(item);
        Set(item, before + amount);
        if (Count(item) < before) spent[item] = Spent(item) + before - Count(item);
    }

    /// <summary>Takes the whole amount or nothing.</summary>
    public bool TrySpend(int item, long amount)
    {
        if (amount < 0 || amount > Count(item))
            return false;

        Add(item, -amount);
        return true;
    }
}
