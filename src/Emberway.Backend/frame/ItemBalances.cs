namespace Emberway.Backend.Frame;

using Emberway.Rules.Data;

/// <summary>How much of each item an account holds. A balance stays between 0 and the largest 32-bit number.</summary>
[Section("items")]
public sealed class ItemBalances
{
    public SortedDictionary<int, int> counts = [];

    public int Count(int item) => counts.GetValueOrDefault(item);

    public void Set(int item, long count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(item);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(item, ItemIds.Highest);
        counts[item] = Balances.Clamp(count);
    }

    /// <summary>Adds a signed amount, as much of it as the bounds allow.</summary>
    public void Add(int item, long amount) => Set(item, Count(item) + Math.Clamp(amount, -int.MaxValue, int.MaxValue));

    /// <summary>Takes the whole amount or nothing.</summary>
    public bool TrySpend(int item, long amount)
    {
        if (amount < 0 || amount > Count(item))
            return false;

        Add(item, -amount);
        return true;
    }
}
