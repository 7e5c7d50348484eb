namespace Emberway.Game.Store.Offers;

using Emberway.Rules.Store;

/// <summary>
/// How many of one store row to buy: within what the player can pay for and what the row's limit leaves. The buy-count
/// popup draws its buttons from it. A row without a limit still stops at what one purchase may buy.
/// </summary>
/// <param name="Cost">The price of one, in the paying item.</param>
/// <param name="Remain">Purchases left; -1 for a row without a limit.</param>
public readonly record struct PopBuyCounter(int Cost, long Owned, int Remain, int Count = 1)
{
    private const int MostMaxSteps = 10;

    public readonly record struct Buttons(bool Add, bool Max, bool Minus, bool Buy);

    public bool CanAffordOneMore => Owned >= (long)Cost * (Count + 1);

    /// <summary>The most that this purchase may count: what the limit leaves, and never more than the server sells at once.</summary>
    private int Room => Remain < 0 ? StoreLimits.MostPerPurchase : Math.Min(Remain, StoreLimits.MostPerPurchase);

    /// <summary>
    /// One more, only while the limit leaves room and the player can pay for that one too. The count that is shown is
    /// always one that could be bought.
    /// </summary>
    public PopBuyCounter Add() => Count < Room && CanAffordOneMore ? this with { Count = Count + 1 } : this;

    /// <summary>Up to ten more, stopping once the next would cost more than is owned.</summary>
    public PopBuyCounter AddThen()
    {
        var counter = this;
        for (int i = 0; i < MostMaxSteps; i++)
        {
            var next = counter.Add();
            if (next == counter) break;
            counter = next;
            if (counter.Owned < (long)(counter.Cost + 2) * counter.Count) break;
        }

        return counter;
    }

    public PopBuyCounter Minus() => Count > 1 ? this with { Count = Count - 1 } : this;

    /// <summary>
    /// What may be pressed, the first case that applies deciding. A count that the balance no longer pays for, as after the
    /// server stated a lower one while the popup was open, may still be brought down to one that it does.
    /// </summary>
    public Buttons States()
    {
        if (Owned < (long)Cost * Count) return new(false, false, Count >= 2, false);
        if (Remain == 0) return new(false, false, false, false);
        if (Room == 1 && Count == 1) return new(false, false, false, true);
        if (Count >= Room) return new(false, false, true, true);
        if (!CanAffordOneMore) return new(false, false, Count >= 2, true);
        return new(true, true, true, true);
    }
}
