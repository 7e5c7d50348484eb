namespace Emberway.Game.Store.Payment;

using Emberway.Rules.Store;

/// <summary>The platform's billing, as the payment service drives it.</summary>
public interface IStorePaymentProvider
{
    /// <summary>The platform, its product data and the store snapshot are ready for a purchase.</summary>
    bool IsReady { get; }

    /// <summary>The platform's display price, already localized.</summary>
    bool TryGetLocalizedPrice(string internalProductID, out string localizedPrice);

    /// <summary>Calls <paramref name="onCompleted"/> once with the outcome, maybe much later, maybe never.</summary>
    void Purchase(StorePaymentRequest request, Action<StorePaymentResult> onCompleted);
}

/// <summary>An optional step before a purchase is dispatched.</summary>
public interface IStorePaymentPreparationProvider
{
    /// <summary>
    /// The provider holds a platform purchase of this store session that was paid and sent for delivery, whose outcome never
    /// came back, and that it can send again: preparing a purchase settles it first.
    /// </summary>
    bool HasRecoverablePurchase { get; }

    /// <returns>
    /// True when the purchase may go now; false with a result to end it (a failure, or the recovered purchase of this very
    /// product, delivered); false without one to be asked again a second later.
    /// </returns>
    bool PreparePurchase(StorePaymentRequest request, out StorePaymentResult? failure);
}
