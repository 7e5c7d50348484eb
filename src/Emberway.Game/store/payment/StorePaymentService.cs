/*
 * Runs one purchase at a time through two phases held in static fields: preparing, then awaiting
 * the provider's answer. Purchase checks the request, fills the slot and makes a first dispatch
 * attempt at once; Tick has to keep being called, since it alone repeats that attempt and notices
 * a passed deadline. Once a request holds the slot, its outcome goes through Complete, which
 * empties the slot before the caller hears of it. The startup reset is the exception: it drops a
 * pending request without calling back.
 */
namespace Emberway.Game.Store.Payment;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Store;
using static StorePaymentStatus;

/// <summary>
/// The one door to real-money purchases, with a single slot: it waits up to 60 s for a ready provider that knows the price,
/// dispatches, gives up 120 s later, and hands exactly one result to the caller. A late or second provider callback
/// carries an old generation and is dropped.
/// </summary>
public static class StorePaymentService
{
    /// <summary>
    /// Both limits count on Clock.RealTime and follow one another: a purchase dispatched 50 s into
    /// preparation still gets its full 120 s for the payment.
    /// </summary>
    public const double PreparationSeconds = 60;
    public const double PaymentSeconds = 120;
    /// <summary>
    /// Spaces out the questions to the provider only; the session, cancel and deadline checks run
    /// on each Tick of the preparation.
    /// </summary>
    private const double PollSeconds = 1;
    private const string Tag = "[StorePayment] ";

    private static IStorePaymentProvider? provider;
    private static StorePaymentRequest? pendingRequest;
    private static Action<StorePaymentResult>? pendingCallback;
    private static Func<bool>? func_canContinuePurchase;
    /// <summary>
    /// Raised when the slot is taken and again when it is emptied. A purchase that took number 8
    /// leaves 9 behind, so a callback still holding 8 no longer matches, even if another purchase
    /// is pending by then.
    /// </summary>
    private static int requestGeneration;
    /// <summary>
    /// The one deadline serves both phases: dispatch overwrites the preparation limit with the
    /// payment limit.
    /// </summary>
    private static double paymentDeadline, nextPreparationPoll;
    /// <summary>
    /// The second flag is true only while the wait on UIManager was opened here, so that EndWait
    /// leaves a wait opened elsewhere alone.
    /// </summary>
    private static bool b_preparingPurchase, b_ownsPreparationWait;
    /// <summary>
    /// These four fields record who was playing when the purchase began.
    /// IsPreparationContextCurrent compares them with the present, so a purchase begun by one
    /// account is not dispatched for another.
    /// </summary>
    private static PlayFabManager? preparationManager;
    private static SaveManager? preparationSave;
    private static string preparationPlayerID = "";
    private static int preparationSession = -1;
    /// <summary>
    /// Counts pauses and is not reset; a purchase stores the count at its start, and any difference
    /// later means the app was paused in between.
    /// </summary>
    private static int pauseVersion, preparationPauseVersion;

    public static bool HasProvider => provider is not null;

    public static bool SupportsPurchasePreparation => provider is IStorePaymentPreparationProvider;

    /// <summary>The provider can settle the unconfirmed purchase that it holds, as it prepares the next one.</summary>
    public static bool HasRecoverablePurchase
    {
        get
        {
            try
            {
                return provider is IStorePaymentPreparationProvider { HasRecoverablePurchase: true };
            }
            catch (Exception exception)
            {
                Log.Warning(Tag + "Recovery lookup failed: " + exception.GetType().Name);
                return false;
            }
        }
    }

    public static bool IsPreparingPurchase => pendingRequest is not null && b_preparingPurchase;

    public static StorePaymentRequest? PreparingRequest => IsPreparingPurchase ? pendingRequest : null;

    public static StorePaymentRequest? PendingRequest => pendingRequest;

    /// <summary>A payment of this product has gone to the provider and its answer is still awaited.</summary>
    public static bool IsAwaitingPayment(string? internalProductID) =>
        pendingRequest is not null && !b_preparingPurchase && pendingRequest.InternalProductID == internalProductID;

    public static bool IsReady
    {
        get
        {
            try
            {
                return provider?.IsReady ?? false;
            }
            catch (Exception exception)
            {
                Log.Warning(Tag + "Provider readiness failed: " + exception.GetType().Name);
                return false;
            }
        }
    }

    public static void RegisterProvider(IStorePaymentProvider value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (provider is not null && provider != value)
        {
            Log.Warning(Tag + "Replacing the registered platform provider.");
            // The term only selects a reason inside CancelPending, here "provider_not_ready"; the
            // player is not shown the term itself. Registering the same provider again skips this
            // and leaves a pending purchase alone.
            CancelPending("L_mall_purchase_unavailable");
        }

        provider = value;
        Log.Info(Tag + "stage=provider_registered provider=" + value.GetType().Name);
    }

    public static void UnregisterProvider(IStorePaymentProvider? value)
    {
        if (value is null || value != provider) return;
        // Cleared before the cancel, so a caller that buys again from inside its callback is
        // refused with "provider_missing" and does not reach the provider that is leaving.
        provider = null;
        CancelPending("L_mall_purchase_unavailable");
    }

    public static bool TryGetLocalizedPrice(string? internalProductID, out string localizedPrice)
    {
        localizedPrice = "";
        if (string.IsNullOrWhiteSpace(internalProductID) || provider is null) return false;
        try
        {
            // A blank price counts as no price. Dispatch relies on this too: a product without a
            // displayable price keeps waiting in preparation.
            if (provider.TryGetLocalizedPrice(internalProductID, out string price) && !string.IsNullOrWhiteSpace(price))
            {
                localizedPrice = price;
                return true;
            }
        }
        catch (Exception exception)
        {
            Log.Warning(Tag + "Localized price lookup failed: " + exception.GetType().Name);
        }

        localizedPrice = "";
        return false;
    }

    /// <summary>Starts a purchase. A refusal calls back before this returns.</summary>
    /// <param name="canContinue">Whether the purchase may still go on: the page is open, the product unchanged.</param>
    public static void Purchase(StorePaymentRequest? request, Action<StorePaymentResult>? callback, Func<bool>? canContinue = null)
    {
        Log.Info(Tag + "stage=purchase_requested provider=" + (provider?.GetType().Name ?? "none"));
        if (request is null || string.IsNullOrWhiteSpace(request.InternalProductID) || string.IsNullOrWhiteSpace(request.PurchaseFunction)
            || string.IsNullOrWhiteSpace(request.ProductType) || request.StoreItemLine < 0 || request.BuyCount != 1)
        {
            Answer(callback, StorePaymentResult.Failure(request?.InternalProductID, "invalid_product", null, Failed));
            return;
        }

        if (pendingRequest is not null)
        {
            Answer(callback, StorePaymentResult.Failure(request.InternalProductID, "purchase_in_progress", null, Busy));
            return;
        }

        if (provider is null)
        {
            Answer(callback, StorePaymentResult.Failure(request.InternalProductID, "provider_missing", null, Unavailable));
            return;
        }

        (pendingRequest, pendingCallback, func_canContinuePurchase) = (request, callback ?? (_ => { }), canContinue);
        (b_preparingPurchase, preparationPauseVersion) = (true, pauseVersion);
        requestGeneration++;
        (preparationManager, preparationSave, preparationPlayerID) = (PlayFabManager.me.OrNull(), SaveManager.me.OrNull(), PlayFabManager.playfabID);
        // -1 stands for having no manager; the session number is compared only when a manager was
        // captured.
        preparationSession = preparationManager?.storePurchaseSession ?? -1;
        (paymentDeadline, nextPreparationPoll) = (Clock.RealTime + PreparationSeconds, 0);
        KeepWait();
        // The poll time was just set to 0, so this first attempt is not held back. With everything
        // ready the provider is called, and may even answer, before Purchase returns.
        TryDispatchPreparedPurchase(Clock.RealTime);
    }

    /// <summary>For the provider as it starts the platform's purchase.</summary>
    public static bool CanContinuePendingPurchase(StorePaymentRequest? request) =>
        request is not null && request == pendingRequest && IsPreparationContextCurrent() && CanContinuePreparation();

    /// <summary>The platform shows progress with this product: its payment has another 120 s.</summary>
    public static void RefreshPendingDeadline(string? internalProductID)
    {
        // Has no effect during preparation, whose 60 s stay fixed. The new deadline replaces the
        // old one and adds nothing to it: progress 100 s after dispatch moves the limit to 220 s
        // after dispatch.
        if (pendingRequest is not null && !b_preparingPurchase && pendingRequest.InternalProductID == internalProductID)
            paymentDeadline = Clock.RealTime + PaymentSeconds;
    }

    public static void Tick()
    {
        double now = Clock.RealTime;
        // The preparation's own timeout is checked inside the dispatch attempt; the branch below
        // covers only a payment already sent.
        if (IsPreparingPurchase) TryDispatchPreparedPurchase(now);
        else if (pendingRequest is not null && now >= paymentDeadline)
            Complete(requestGeneration, StorePaymentResult.Failure(pendingRequest.InternalProductID, "payment_wait_timeout", null, TimedOut));
    }

    public static void NotifyApplicationPaused()
    {
        // A payment already dispatched stays pending through a pause, but the raised count makes
        // CanContinuePendingPurchase false for it from then on.
        pauseVersion++;
        if (IsPreparingPurchase)
            Complete(requestGeneration, StorePaymentResult.Failure(pendingRequest!.InternalProductID, "preparation_cancelled", null, Cancelled));
    }

    /// <summary>A new store session: what the old one had pending fails.</summary>
    public static void ResetSession() => CancelPending("L_loc_network_relogin");

    private static void CancelPending(string term)
    {
        if (pendingRequest is null)
        {
            requestGeneration++;
            return;
        }

        // Only the relogin term means a changed session; any other term is reported as the
        // provider not being ready.
        string reason = term == "L_loc_network_relogin" ? "session_changed" : "provider_not_ready";
        Complete(requestGeneration, StorePaymentResult.Failure(pendingRequest.InternalProductID, reason, null, Failed));
    }

    /// <summary>
    /// Either ends the purchase, dispatches it, or returns with the slot still preparing, which
    /// leaves the next attempt to Tick. The checks that can end it come before the poll gate, so a
    /// closed page or changed account is noticed without waiting for the next poll.
    /// </summary>
    private static void TryDispatchPreparedPurchase(double now)
    {
        var request = pendingRequest!;
        if (!IsPreparationContextCurrent())
        {
            Complete(requestGeneration, StorePaymentResult.Failure(request.InternalProductID, "session_changed", null, Failed));
            return;
        }

        if (!CanContinuePreparation())
        {
            Complete(requestGeneration, StorePaymentResult.Failure(request.InternalProductID, "preparation_cancelled", null, Cancelled));
            return;
        }

        // Checked before readiness, so a provider that becomes ready just as the 60 s run out is
        // no longer used.
        if (now >= paymentDeadline)
        {
            Complete(requestGeneration, StorePaymentResult.Failure(request.InternalProductID, "preparation_timeout", null, TimedOut));
            return;
        }

        // Repeated on each attempt, because other code may have switched the wait off meanwhile.
        KeepWait();
        if (now < nextPreparationPoll) return;
        // Set before the provider is asked, so an answer of "not yet" is also followed by a full
        // second's pause.
        nextPreparationPoll = now + PollSeconds;

        if (provider is IStorePaymentPreparationProvider preparation)
        {
            try
            {
                if (!preparation.PreparePurchase(request, out var failure))
                {
                    // Despite its name, this may be a successful result for a recovered purchase,
                    // in which case nothing new is dispatched. When it is null the slot stays and
                    // the question is repeated at the next poll.
                    if (failure is not null) Complete(requestGeneration, failure);
                    return;
                }
            }
            catch (Exception exception)
            {
                Log.Warning(Tag + "Recovery preparation failed: " + exception.GetType().Name);
                Complete(requestGeneration, StorePaymentResult.Failure(request.InternalProductID, "request_exception", null, Failed));
                return;
            }
        }

        // Both lookups turn a provider's exception into false, so a throwing provider is retried
        // until the deadline and does not end the purchase here.
        if (!IsReady || !TryGetLocalizedPrice(request.InternalProductID, out _)) return;

        // Copied to a local for the callback to capture; reading the field when the answer arrives
        // would give the current number and let a stale answer through. The phase and deadline
        // also change before the provider is called, since it may answer or report progress during
        // that very call.
        int generation = requestGeneration;
        (b_preparingPurchase, paymentDeadline) = (false, now + PaymentSeconds);
        EndWait();
        try
        {
            provider!.Purchase(request, result => Complete(generation, result));
        }
        catch (Exception exception)
        {
            Log.Warning(Tag + "Provider dispatch failed: " + exception.GetType().Name);
            // If the provider answered before it threw, the generation has moved on and this call
            // does nothing.
            Complete(generation, StorePaymentResult.Failure(request.InternalProductID, "request_exception", null, Failed));
        }
    }

    /// <summary>
    /// A purchase begun without a manager stays valid only while none is alive. Otherwise the
    /// manager must be the same object with the same session number: a purchase begun in session 3
    /// ends once it reads 4. The save manager and player id must match as well.
    /// </summary>
    private static bool IsPreparationContextCurrent() =>
        (preparationManager is null ? !PlayFabManager.me.IsAlive() : preparationManager == PlayFabManager.me
            && preparationManager.storePurchaseSession == preparationSession)
        && preparationSave == SaveManager.me.OrNull() && preparationPlayerID == PlayFabManager.playfabID;

    /// <summary>
    /// Also consulted after dispatch through CanContinuePendingPurchase, which works because the
    /// captured state is kept until Complete.
    /// </summary>
    private static bool CanContinuePreparation()
    {
        if (pauseVersion != preparationPauseVersion || (SDKManager.PlatformConfig?.b_closePurchase ?? false)) return false;
        if (preparationSave.OrNull()?.inBattle ?? false) return false;
        try
        {
            // Without a condition from the caller the purchase may go on; a condition that throws
            // counts as a no and cancels it.
            return func_canContinuePurchase?.Invoke() ?? true;
        }
        catch (Exception exception)
        {
            Log.Warning(Tag + "Preparation owner unavailable: " + exception.GetType().Name);
            return false;
        }
    }

    private static void Complete(int generation, StorePaymentResult? result)
    {
        // The number rejects answers to earlier purchases, and the empty slot rejects an answer
        // when nothing is pending.
        if (generation != requestGeneration || pendingRequest is not { } request) return;

        EndWait();
        ClearPreparation();
        var shaped = Shape(request, result);
        var callback = pendingCallback;
        (pendingRequest, pendingCallback) = (null, null);
        // The slot is already empty and the number raised before the caller is answered, so its
        // callback may start the next purchase at once.
        requestGeneration++;
        paymentDeadline = 0;
        Answer(callback, shaped);
    }

    /// <summary>Hands a result to the caller. What the caller throws stays with the caller: the slot is settled already.</summary>
    private static void Answer(Action<StorePaymentResult>? callback, StorePaymentResult result)
    {
        try
        {
            callback?.Invoke(result);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
    }

    /// <summary>
    /// Makes the result consistent before the caller sees it: a failure can carry no paid items or
    /// delivery flag, and a success must prove itself in exactly one of two ways, delivered by the
    /// server or holding items still to deliver.
    /// </summary>
    private static StorePaymentResult Shape(StorePaymentRequest request, StorePaymentResult? result)
    {
        string id = request.InternalProductID;
        if (result is null) return StorePaymentResult.Failed(id, "L_mall_purchase_failed_held");
        // The status and transaction id pass through unchanged; only a blank error term is
        // replaced, so a failure has something to show.
        if (!result.Success)
            return result with
            {
                InternalProductID = id,
                VerifiedPaymentItems = "",
                IsServerDelivered = false,
                ErrorTerm = string.IsNullOrWhiteSpace(result.ErrorTerm) ? "L_mall_purchase_failed_held" : result.ErrorTerm,
            };

        // A payment that names no paid items cannot be delivered against them: passed on as paid, it would be bought
        // again on the platform and charged twice.
        bool delivered = result.IsServerDelivered && !string.IsNullOrEmpty(result.TransactionID)
            && string.IsNullOrEmpty(result.VerifiedPaymentItems);
        // Delivered with transaction "T1" and no items passes, and so does undelivered with items.
        // Delivered with items still listed, or undelivered with the text "null", satisfies
        // neither and becomes a failure, as does a result for another product.
        bool paid = !result.IsServerDelivered && StorePaymentResult.HoldsPaidItems(result.VerifiedPaymentItems);
        return result.InternalProductID == id && (delivered || paid) ? result : StorePaymentResult.Failed(id, "L_mall_purchase_failed_held");
    }

    /// <summary>
    /// When a wait is already showing, it is left as it is and ownership does not change.
    /// </summary>
    private static void KeepWait()
    {
        if (UIManager.openWait) return;
        UIManager.openWait = b_ownsPreparationWait = true;
    }

    private static void EndWait()
    {
        if (b_ownsPreparationWait) UIManager.openWait = b_ownsPreparationWait = false;
    }

    /// <summary>
    /// Leaves the request, its callback and the deadline alone; Complete still needs the first two
    /// after this call.
    /// </summary>
    private static void ClearPreparation()
    {
        (b_preparingPurchase, func_canContinuePurchase, nextPreparationPoll) = (false, null, 0);
        (preparationManager, preparationSave, preparationPlayerID, preparationSession) = (null, null, "", -1);
    }

    [StartupHook]
    private static void ResetRuntimeState()
    {
        EndWait();
        ClearPreparation();
        (provider, pendingRequest, pendingCallback, paymentDeadline) = (null, null, null, 0);
        // Raised and not set back to zero, so a provider callback from before the reset cannot
        // match a purchase made after it.
        requestGeneration++;
    }
}
