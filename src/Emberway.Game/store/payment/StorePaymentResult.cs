namespace Emberway.Game.Store.Payment;

public enum StorePaymentStatus { Success, Cancelled, Failed, Unavailable, TimedOut, Busy }

/// <summary>The one outcome of a real-money purchase.</summary>
/// <param name="VerifiedPaymentItems">Paid items that the backend has still to deliver; empty when it delivered them.</param>
/// <param name="ErrorTerm">A formatted failure text or a term; empty on success.</param>
public sealed record StorePaymentResult(
    StorePaymentStatus Status, string InternalProductID, string VerifiedPaymentItems, string TransactionID, string ErrorTerm,
    bool IsServerDelivered)
{
    public bool Success => Status == StorePaymentStatus.Success;

    /// <summary>
    /// Whether a text holds paid items for the backend to deliver: not blank and not "null", which is what the store sends
    /// for a purchase without any.
    /// </summary>
    public static bool HoldsPaidItems(string? items) =>
        items?.Trim() is { Length: > 0 } paid && !paid.Equals("null", StringComparison.OrdinalIgnoreCase);

    public static StorePaymentResult Failure(string? productID, string reason, string? code, StorePaymentStatus status) =>
        new(status, productID ?? "", "", "", PaymentTexts.FormatError(code, reason), false);

    /// <summary>The server refused a paid order's delivery, with its error code.</summary>
    public static StorePaymentResult DeliveryRefused(string productID, string? serverError) =>
        Failure(productID, PaymentTexts.DeliveryRefusalReason(serverError), serverError, StorePaymentStatus.Failed);

    /// <summary>
    /// The player closed the payment sheet: a choice of the player's own, not a fault for support to read a code off, so
    /// the result carries only the term of its text, which the store pages show in the player's language.
    /// </summary>
    public static StorePaymentResult CancelledByPlayer(string? productID) =>
        new(StorePaymentStatus.Cancelled, productID ?? "", "", "", PaymentTexts.PlayerCancelTerm, false);

    public static StorePaymentResult Failed(string? productID, string errorTerm) =>
        new(StorePaymentStatus.Failed, productID ?? "", "", "", errorTerm, false);

    public static StorePaymentResult Delivered(string productID, string transactionID) =>
        new(StorePaymentStatus.Success, productID, "", transactionID, "", true);
}
