namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;

/// <summary>
/// The order that a booking made, by the booking's operation id. The sheet may send a booking again long after the call's
/// own receipts have made room for newer ones, at its player's next login on that device: it then gets this order, not a
/// second one. Kept until that order is delivered, since only a booking whose order the game never held comes again.
/// </summary>
[Ledger("paymentBookings", PaymentOrder.MostKept)]
public sealed class PaymentBooking : ILedgerEntry
{
    /// <summary>The order's payment token.</summary>
    public string token = "";
    public long createdAt;
    public bool delivered;

    long ILedgerEntry.Age => createdAt;

    bool ILedgerEntry.MayBeDropped => delivered;
}
