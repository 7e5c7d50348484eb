namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;

/// <summary>
/// The player's real-money orders, by payment token. An order is paid when it is made, since no real money moves here, and
/// is delivered once: its receipt is kept with it, so that every later delivery of the same token replays the first.
/// </summary>
[Section("storeOrders")]
public sealed class PaymentOrders
{
    /// <summary>At most this many orders are kept; the oldest delivered ones make room.</summary>
    public const int MostKept = 512;

    public SortedDictionary<string, PaymentOrder> orders = new(StringComparer.Ordinal);

    public void Add(string token, PaymentOrder order)
    {
        orders[token] = order;
        foreach (var old in orders.Where(pair => pair.Value.IsDelivered).OrderBy(pair => pair.Value.createdAt)
                     .Take(Math.Max(0, orders.Count - MostKept)).ToList())
            orders.Remove(old.Key);
    }
}

public sealed class PaymentOrder
{
    public string orderID = "";
    public string productID = "";
    public int storeItemLine;
    public int usdCents;
    public long createdAt;

    /// <summary>The reply of its delivery, JSON; empty until it is delivered.</summary>
    public string receipt = "";

    public bool IsDelivered => receipt != "";
}
