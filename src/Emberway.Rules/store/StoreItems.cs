namespace Emberway.Rules.Store;

/// <summary>What the store's prices are paid with, beside items.</summary>
public static class StoreItems
{
    /// <summary>Real money, in US cents.</summary>
    public const int Money = 9999;
}
