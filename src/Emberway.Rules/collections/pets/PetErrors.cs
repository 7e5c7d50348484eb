namespace Emberway.Rules.Collections.Pets;

/// <summary>
/// The codes with which the server refuses pet and research operations. Those that begin with "invalid_", "ticket_",
/// "result_" or "insufficient_" are final: the game sets its operations aside. The recoverable ones are sent again.
/// </summary>
public static class PetErrors
{
    public const string SystemLocked = "system_locked";
    public const string NotReady = "pet_not_ready";
    public const string ResearchNotComplete = "research_not_complete";
    public const string SequenceMismatch = "operation_sequence_mismatch";
    public const string EpochMismatch = "interaction_epoch_mismatch";
    public const string PayloadMismatch = "operation_id_payload_mismatch";
    public const string ConfigUnavailable = "pet_config_unavailable";

    /// <summary>The server waits for the currencies that another change holds.</summary>
    public const string CurrencyPending = "interaction_currency_pending";

    /// <summary>Said by the game itself: another system holds the currencies, so the request did not go.</summary>
    public const string CurrencyTurnPending = "pet_currency_turn_pending";

    /// <summary>Pets or a slot are shut at the saved stage but open at the one that the game has cleared, whose save is on its way.</summary>
    public const string MainlineSavePending = "mainline_save_pending";

    public const string InvalidOperation = "invalid_operation";
    public const string InvalidDrawCount = "invalid_draw_count";
    public const string InvalidEquip = "invalid_equip";
    public const string InvalidHatchCan = "invalid_hatch_can";
    public const string InvalidHatchSlot = "invalid_hatch_slot";
    public const string InvalidSkipQuote = "invalid_skip_quote";
    public const string InvalidFeedTarget = "invalid_feed_target";
    public const string InvalidFeedMaterial = "invalid_feed_material";
    public const string InvalidInteraction = "invalid_interaction_protocol";
    public const string InvalidSlotPurchase = "invalid_slot_purchase";
    public const string InvalidResearchNode = "invalid_research_node";
    public const string InvalidResearchBusy = "invalid_research_busy";
    public const string InvalidResearchLevel = "invalid_research_level";
    public const string InvalidResearchLocked = "invalid_research_locked";
    public const string InvalidAdSpeedUp = "invalid_ad_speed_up";
    public const string TicketOrderChanged = "ticket_order_changed";
    public const string TicketEpochChanged = "ticket_epoch_changed";
    public const string ResultQualityMismatch = "result_quality_mismatch";
    public const string ResultCanIdMismatch = "result_can_id_mismatch";
    public const string ResultFeedMismatch = "result_feed_mismatch";
    public const string ResultRevealMismatch = "result_reveal_mismatch";
    public const string InsufficientCaptureItems = "insufficient_capture_items";
    public const string InsufficientDiamonds = "insufficient_diamonds";
    public const string InsufficientPotions = "insufficient_potions";

    private static readonly string[] Recoverable =
    [
        CurrencyPending, CurrencyTurnPending, "snapshot_reconciliation_pending", "snapshot_invalid",
        SequenceMismatch, NotReady, ResearchNotComplete, MainlineSavePending,
    ];

    public static bool IsRecoverable(string? code) => code is not null && Recoverable.Contains(code);

    public static bool IsExplicitRejection(string? code) =>
        !string.IsNullOrWhiteSpace(code) && !IsRecoverable(code)
        && (code.StartsWith("invalid_", StringComparison.Ordinal) || code.StartsWith("ticket_", StringComparison.Ordinal)
            || code.StartsWith("result_", StringComparison.Ordinal) || code.StartsWith("insufficient_", StringComparison.Ordinal)
            || code is SystemLocked or EpochMismatch or PayloadMismatch);
}
