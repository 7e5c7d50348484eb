namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;

/// <summary>
/// One of the player's real-money orders, by payment token. An order is paid when it is made, since no real money moves
/// here, and is delivered once: its receipt is kept with it, so that every later delivery of the same token replays the
/// first. The oldest delivered orders make room for new ones.
/// </summary>
[Ledger("storeOrders", MostKept)]
public sealed class PaymentOrder : ILedgerEntry
{
    /// <summary>At most this many orders are kept.</summary>
    public const int MostKept = 512;

    public string orderID = "";
    public string productID = "";
    public int storeItemLine;
    public int usdCents;
    public long createdAt;

    /// <summary>The operation id of the booking that made it; empty for one booked without.</summary>
    public string operationId = "";

    /// <summary>The reply of its delivery, JSON; empty until it is delivered.</summary>
    public string receipt = "";

    public bool IsDelivered => receipt != "";

    long ILedgerEntry.Age => createdAt;

    bool ILedgerEntry.MayBeDropped => IsDelivered;
}
