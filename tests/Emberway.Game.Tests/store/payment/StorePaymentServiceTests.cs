/*
 * Drives the static StorePaymentService through fake providers and checks which results reach the
 * caller's callback. A test enters the lobby, registers its provider, buys, and then answers,
 * waits, pauses or resets the session. HeldProvider keeps the answer callback, so a test can
 * answer late, twice or not at all; PreparingProvider holds a purchase in the step before it is
 * dispatched. The service has a single slot: a purchase must end before the next Buy, or that one
 * is refused as Busy.
 */
namespace Emberway.Game.Tests.Store.Payment;

using Emberway.Engine.Localization;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Store;

/// <summary>The one purchase slot, driven through a provider that answers when the test says.</summary>
public sealed class StorePaymentServiceTests : GameTest
{
    /// <summary>
    /// Collects refusals and completions alike, in the order they arrive, so its count shows
    /// whether a purchase ended twice. The test framework makes a new instance for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<StorePaymentResult> results = [];

    /// <summary>
    /// Records each purchase in place of completing it; nothing ends until a test calls the stored
    /// Answer or the service gives up by itself.
    /// </summary>
    private sealed class HeldProvider : IStorePaymentProvider
    {
        /// <summary>
        /// While false, a purchase stays in its preparation, waiting for a price, and is not
        /// dispatched.
        /// </summary>
        public bool Priced { get; set; } = true;

        /// <summary>
        /// Grows by one for each purchase that gets through and is never cleared, so the index is
        /// the order of dispatch. Refused requests leave no entry.
        /// </summary>
        public List<(StorePaymentRequest Request, Action<StorePaymentResult> Answer)> Dispatched { get; } = [];

        public bool IsReady => true;

        public bool TryGetLocalizedPrice(string internalProductID, out string localizedPrice)
        {
            localizedPrice = Priced ? "$ 0.99" : "";
            return Priced;
        }

        public void Purchase(StorePaymentRequest request, Action<StorePaymentResult> onCompleted) => Dispatched.Add((request, onCompleted));
    }

    /// <summary>A provider with a step before each purchase, which answers as the test says.</summary>
    private sealed class PreparingProvider : IStorePaymentProvider, IStorePaymentPreparationProvider
    {
        /// <summary>
        /// How many times the service has asked whether the purchase may go on.
        /// </summary>
        public int Asked { get; private set; }

        /// <summary>
        /// Null means not ready yet, so the service asks again; a result ends the purchase with
        /// that failure.
        /// </summary>
        public StorePaymentResult? Failure { get; set; }

        /// <summary>
        /// Must stay 0, since the preparation here never succeeds.
        /// </summary>
        public int Dispatched { get; private set; }

        public bool IsReady => true;

        public bool HasRecoverablePurchase => false;

        public bool TryGetLocalizedPrice(string internalProductID, out string localizedPrice)
        {
            localizedPrice = "$ 0.99";
            return true;
        }

        /// <summary>
        /// Returns false on each call, so only the value of failure tells waiting from giving up.
        /// </summary>
        public bool PreparePurchase(StorePaymentRequest request, out StorePaymentResult? failure)
        {
            Asked++;
            failure = Failure;
            return false;
        }

        public void Purchase(StorePaymentRequest request, Action<StorePaymentResult> onCompleted) => Dispatched++;
    }

    /// <summary>
    /// The defaults make a valid request; a test changes one argument to make it invalid, such as a
    /// count of 2, a line of -1 or a blank function.
    /// </summary>
    private static StorePaymentRequest Pack(int buyCount = 1, int line = 0, string function = "MoneyBuyPack") =>
        new("pack_hammer_popup", line, StorePaymentRequest.GiftPack, function, buyCount);

    /// <summary>
    /// Registers the provider only once the lobby is up and its store data has arrived, so the
    /// purchases that follow reach the instance returned here.
    /// </summary>
    private HeldProvider Start()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        var provider = new HeldProvider();
        StorePaymentService.RegisterProvider(provider);
        return provider;
    }

    /// <summary>
    /// A purchase refused at once has already put its result in the list when this returns.
    /// </summary>
    private void Buy(StorePaymentRequest request) => StorePaymentService.Purchase(request, results.Add);

    [Fact]
    public void AnInvalidRequestOrASecondOneIsRefusedAtOnceAndTheFirstStillEndsOnce()
    {
        var provider = Start();
        foreach (var invalid in new[] { Pack(buyCount: 2), Pack(line: -1), Pack(function: " ") })
            Buy(invalid);
        // The first line of a term gives the reason twice, as a CLIENT code and in brackets; the
        // text for the player follows the line break.
        Assert.All(results, result => Assert.StartsWith("code:CLIENT_invalid_product [invalid_product]\n", result.ErrorTerm));
        // A refused request must not take the slot, or the valid one below would come back as
        // Busy.
        Assert.Null(StorePaymentService.PendingRequest);

        Buy(Pack());
        var (request, answer) = Assert.Single(provider.Dispatched);
        // Even a request equal to the pending one is refused, and it does not reach the provider.
        Buy(Pack());
        Assert.Equal(StorePaymentStatus.Busy, results[^1].Status);
        answer(StorePaymentResult.Delivered(request.InternalProductID, "order-1"));
        // The first answer emptied the slot, so this repeat has no purchase to end and is dropped.
        answer(StorePaymentResult.Delivered(request.InternalProductID, "order-1"));

        // Three invalid requests, one Busy and one delivery make five; a sixth would be the
        // repeated answer getting through.
        Assert.Equal(5, results.Count);
        Assert.True(results[^1] is { Success: true, IsServerDelivered: true, TransactionID: "order-1" });
        Assert.Null(StorePaymentService.PendingRequest);
    }

    [Fact]
    public void AnAnswerAfterTheTwoMinutesOfPaymentIsDroppedAndAPauseEndsOnlyAPreparation()
    {
        var provider = Start();
        Buy(Pack());
        // Stops one second short of the limit to show that the service does not give up early; the
        // timeout must then come within the next three.
        Game.Run(119);
        Assert.Empty(results);
        Game.WaitUntil(() => results.Count == 1, 3);
        Assert.Equal((StorePaymentStatus.TimedOut, true), (results[0].Status, results[0].ErrorTerm.Contains("[payment_wait_timeout]")));
        // The timeout has already ended this purchase, so even a delivery is not reported to the
        // caller any more.
        provider.Dispatched[0].Answer(StorePaymentResult.Delivered("pack_hammer_popup", "late"));
        Assert.Single(results);

        // Dispatched: a pause ends nothing, but the purchase may no longer go on.
        Buy(Pack());
        StorePaymentService.NotifyApplicationPaused();
        Assert.Single(results);
        Assert.False(StorePaymentService.CanContinuePendingPurchase(provider.Dispatched[1].Request));
        // The player's cancellation still ends the dispatched purchase after the pause. It is the
        // second result, and it frees the slot for the next Buy.
        provider.Dispatched[1].Answer(StorePaymentResult.CancelledByPlayer("pack_hammer_popup"));

        // Still waiting for its price: a pause cancels it.
        provider.Priced = false;
        Buy(Pack());
        StorePaymentService.NotifyApplicationPaused();
        // The timeout, the player's cancellation and the one made by the pause.
        Assert.Equal(3, results.Count);
        Assert.Equal(StorePaymentStatus.Cancelled, results[^1].Status);
        Assert.Contains("[preparation_cancelled]", results[^1].ErrorTerm);
        // The purchase without a price never reached the provider, so nothing could have been
        // paid.
        Assert.Equal(2, provider.Dispatched.Count);
    }

    [Fact]
    public void APaymentWhoseProviderWentAwaySaysInEachLanguageToTryAgainAndTheNextOneGoesThrough()
    {
        var provider = Start();
        Buy(Pack());
        // Taking the provider away ends the pending purchase at once, without waiting for the
        // payment to time out.
        StorePaymentService.UnregisterProvider(provider);
        Assert.EndsWith("\nThe payment component or product data is not ready. Retry later.", Assert.Single(results).ErrorTerm);
        foreach (string language in new[] { Localization.English, Localization.SimplifiedChinese, Localization.TraditionalChinese, Localization.Korean })
        {
            Localization.Language = language;
            string text = LG.St("L_payment_provider_not_ready");
            // Without this, a missing translation could pass by comparing the key with itself.
            Assert.NotEqual("L_payment_provider_not_ready", text);
            // The first line is the code that support reads off a screenshot; the second is the player's.
            Assert.Equal($"code:CLIENT_provider_not_ready [provider_not_ready]\n{text}", PaymentTexts.LocalizeError("L_mall_purchase_unavailable"));
            // A reason without a text of its own says the default one, in the same language.
            string fallback = LG.St("L_payment_default");
            Assert.NotEqual("L_payment_default", fallback);
            Assert.Equal($"code:CLIENT_payment_failed [payment_failed]\n{fallback}", PaymentTexts.LocalizeError("L_mall_purchase_failed"));
        }
        // The language is static and outlives the loop, so it is put back before the test goes on.
        Localization.Language = Localization.English;

        StorePaymentService.RegisterProvider(provider);
        Buy(Pack());
        // Skips the dispatch left over from before the provider went away; the single one
        // remaining belongs to the new purchase.
        var (request, answer) = Assert.Single(provider.Dispatched[1..]);
        answer(StorePaymentResult.Delivered(request.InternalProductID, "order-2"));
        Assert.True(results[^1] is { Success: true, TransactionID: "order-2" });
    }

    /// <summary>Only a delivery with its order, or a payment with its paid items, of the product asked for is a success.</summary>
    [Fact]
    public void ASuccessThatProvesNoDeliveryOrNamesAnotherProductEndsAsAFailureThatSaysNothingWasChargedTwice()
    {
        const string id = "pack_hammer_popup", held = "L_mall_purchase_failed_held";
        var provider = Start();
        // The status is Success in each claim, so only the product, the paid items, the order and
        // the delivered flag decide the outcome.
        StorePaymentResult Success(string product, string paid, string order, bool delivered) =>
            new(StorePaymentStatus.Success, product, paid, order, "", delivered);
        // Each claim breaks one rule: another product, a delivery without an order, a delivery
        // that also carries paid items, or a payment without usable ones. A blank and the word
        // null count as no paid items, and a null result is handled as a failure too.
        var claims = new StorePaymentResult?[]
        {
            Success("pack_coin_blessing", "", "order-1", delivered: true),
            Success(id, "", "", delivered: true),
            Success(id, "token", "order-1", delivered: true),
            Success(id, "", "order-1", delivered: false),
            // No paid items to deliver against: taken for a payment, the pack would go to the platform and be paid again.
            Success(id, " ", "order-1", delivered: false),
            Success(id, "null", "order-1", delivered: false),
            null,
        };
        foreach (var claim in claims)
        {
            // Each round relies on the answer before it having emptied the slot; otherwise this
            // would be Busy and the last dispatch would be an old one.
            Buy(Pack());
            provider.Dispatched[^1].Answer(claim!);
            Assert.True(results[^1] is { Success: false, Status: StorePaymentStatus.Failed, ErrorTerm: held, IsServerDelivered: false },
                $"{claim} came out as {results[^1]}");
            // The result names the product asked for, even where the claim named
            // pack_coin_blessing.
            Assert.Equal(id, results[^1].InternalProductID);
        }

        // A failure keeps its status and its order; one that says nothing says the same as above.
        Buy(Pack());
        // Contradicts itself on purpose: cancelled, yet delivered, with paid items and another
        // product. The status and order are kept, the product is set to the one asked for, the
        // paid items and the delivered flag are cleared, and the blank term is replaced.
        provider.Dispatched[^1].Answer(new StorePaymentResult(StorePaymentStatus.Cancelled, "other", "token", "order-2", " ", true));
        Assert.True(results[^1] is
        {
            Status: StorePaymentStatus.Cancelled, TransactionID: "order-2", ErrorTerm: held,
            InternalProductID: id, VerifiedPaymentItems: "", IsServerDelivered: false
        });

        Buy(Pack());
        // The counterpart of the refused claims: not delivered yet, but with paid items and an
        // order, which is enough for success.
        provider.Dispatched[^1].Answer(Success(id, "token", "order-3", delivered: false));
        Assert.True(results[^1] is { Success: true, VerifiedPaymentItems: "token", TransactionID: "order-3" });
        // Seven claims and the two purchases after them give nine results, one for each.
        Assert.Equal(claims.Length + 2, results.Count);
    }

    [Fact]
    public void APreparationThatNeverEndsGivesUpAfterAMinuteWithoutPayingAndOneThatFailsEndsAtOnce()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => SaveManager.me!.storeDataGetOver);
        var provider = new PreparingProvider();
        StorePaymentService.RegisterProvider(provider);

        Buy(Pack());
        Game.Run(59);
        Assert.Empty(results);
        // The provider is asked about once a second, not on each frame; the range leaves room for
        // where the first and last asks fall.
        Assert.InRange(provider.Asked, 55, 61);
        Game.WaitUntil(() => results.Count == 1, 3);
        Assert.Equal(StorePaymentStatus.TimedOut, results[0].Status);
        Assert.StartsWith("code:CLIENT_preparation_timeout [preparation_timeout]\n", results[0].ErrorTerm);

        // The failure comes back on the first ask, so the result is there when Buy returns, with
        // no time run in between. Its own status, Busy, is kept.
        provider.Failure = StorePaymentResult.Failure("pack_hammer_popup", "wallet_busy", null, StorePaymentStatus.Busy);
        Buy(Pack());
        Assert.Equal((2, StorePaymentStatus.Busy), (results.Count, results[^1].Status));
        Assert.Contains("[wallet_busy]", results[^1].ErrorTerm);
        // Neither the timeout nor the failure may reach the provider's Purchase, where money would
        // be taken.
        Assert.Equal(0, provider.Dispatched);
        Assert.Null(StorePaymentService.PendingRequest);
    }

    /// <summary>
    /// A caller whose callback throws, as a page torn down under it may, takes its fault back with it: neither a refusal
    /// nor a completion lets it out of the service, and the purchase in the slot still ends once.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsNeverEscapesTheServiceNorDisturbsThePendingPurchase()
    {
        var provider = Start();
        // Announces the message as expected before any callback throws it.
        Game.AllowError("page gone");
        Buy(Pack());
        // Adds the result before throwing, so the list proves that the callback was reached.
        void Throws(StorePaymentResult result)
        {
            results.Add(result);
            throw new InvalidOperationException("page gone");
        }

        StorePaymentService.Purchase(Pack(), Throws);
        // Comes back as Failed, not Busy, though the slot is taken: the request is checked before
        // the slot.
        StorePaymentService.Purchase(Pack(buyCount: 2), Throws);
        Assert.Equal([StorePaymentStatus.Busy, StorePaymentStatus.Failed], results.Select(result => result.Status));
        // The purchase made before the two refusals is still waiting, untouched by their
        // exceptions.
        Assert.NotNull(StorePaymentService.PendingRequest);

        var (request, answer) = Assert.Single(provider.Dispatched);
        answer(StorePaymentResult.Delivered(request.InternalProductID, "order-1"));
        Assert.True(results[^1] is { Success: true, TransactionID: "order-1" });

        // Here the callback throws on a completion rather than a refusal; the slot must be empty
        // afterwards all the same.
        StorePaymentService.Purchase(Pack(), Throws);
        provider.Dispatched[^1].Answer(StorePaymentResult.CancelledByPlayer(request.InternalProductID));
        Assert.Equal(StorePaymentStatus.Cancelled, results[^1].Status);
        Assert.Null(StorePaymentService.PendingRequest);
    }

    /// <summary>A new login's store session ends the payment that the old one waits for; its late answer changes nothing.</summary>
    [Fact]
    public void ASessionResetEndsThePaymentWaitingAndDropsItsLateAnswer()
    {
        var provider = Start();
        Buy(Pack());
        // Ends the waiting purchase inside the call, so its result can be checked on the next
        // line.
        StorePaymentService.ResetSession();
        Assert.True(Assert.Single(results) is { Status: StorePaymentStatus.Failed, ErrorTerm: var term }
            && term.StartsWith("code:CLIENT_session_changed [session_changed]\n", StringComparison.Ordinal));
        provider.Dispatched[0].Answer(StorePaymentResult.Delivered("pack_hammer_popup", "late"));
        // Still one result: the late delivery found no purchase to end.
        Assert.Single(results);
    }

    /// <summary>
    /// A bare key is turned into the code line and its text, while a term already in that form
    /// passes through unchanged, even with a code and reason as arbitrary as 7 and x.
    /// </summary>
    [Fact]
    public void AnOlderTermIsShownAsAFormattedTextAndAFormattedOneAsItIs()
    {
        Game.EnterLobby();
        Assert.StartsWith("code:CLIENT_purchase_in_progress [purchase_in_progress]\nA previous purchase",
            PaymentTexts.LocalizeError("L_guanjiabuying"));
        Assert.Equal("code:7 [x]\ny", PaymentTexts.LocalizeError("code:7 [x]\ny"));
    }
}
