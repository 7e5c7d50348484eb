namespace Emberway.Rules.Store;

/// <summary>The price of a store row sold at a share of its price: the one that its head shows and the server takes.</summary>
public static class StorePrice
{
    /// <summary>
    /// The price at the share, rounded down to a whole count, so that no row costs more than its head shows. The share is
    /// stored as a float: 0.8 widened to a double is a hair above 0.8 and 0.7 a hair below, so it is read at the float's
    /// own precision, where 9600 at 0.8 is 7680 and 100 at 0.7 is 70.
    /// </summary>
    public static long Discounted(long price, float share) => (long)decimal.Floor(price * (decimal)share);
}
