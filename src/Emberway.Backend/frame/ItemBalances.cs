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
    public void Add(int item, long amount) => Add(item, amount, returned: 0);

    /// <inheritdoc cref="Add(int, long)"/>
    /// <param name="returned">
    /// How much of a loss gives back a gain that was paid by mistake, as a reward that another device of the account had
    /// claimed first: it leaves the balance without having been used, so it is not counted as spent. It comes off first.
    /// </param>
    public void Add(int item, long amount, long returned)
    {
        amount = Math.Clamp(amount, -int.MaxValue, int.MaxValue);
        if (amount > 0 && item == ItemIds.Stamina) amount = Math.Clamp(Balances.StaminaCap - Count(item), 0, amount);
        if (amount > 0 && item == ItemIds.Gold) gained[item] = Gained(item) + amount;
        int before = Count(item);
        Set(item, before + amount);
        long used = before - Count(item) - Math.Max(returned, 0);
        if (used > 0) spent[item] = Spent(item) + used;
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
