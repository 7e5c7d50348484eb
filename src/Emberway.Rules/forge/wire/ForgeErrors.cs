/*
 * Translates between the forge's error codes, which are strings, and the ForgeOperationStatus
 * values that the game acts on. MapServerError turns a received code into a status, CodeOf turns a
 * status into a code, and IsUnreplayableJournalError decides from the code whether resending is
 * pointless. The two mappings are not inverses: many codes share one status, and CodeOf throws for
 * a status that it does not list.
 */
namespace Emberway.Rules.Forge.Wire;

using static Emberway.Rules.Forge.ForgeOperationStatus;

/// <summary>The error codes of the forge's functions, and what each means to the game.</summary>
public static class ForgeErrors
{
    /// <summary>
    /// The text of these constants is what gets compared, so changing a value breaks the match with
    /// a sender that still uses the old one.
    /// </summary>
    public const string PendingEquipment = "pending_equipment";
    /// <summary>
    /// Has a status of its own, yet also counts as unreplayable.
    /// </summary>
    public const string NotEnoughHammers = "not_enough_hammers";
    public const string NotEnoughGold = "not_enough_gold";
    public const string NotEnoughDiamonds = "not_enough_diamonds";
    public const string RareSellConfirmation = "rare_sell_confirmation";
    public const string WeaponChangeConfirmation = "weapon_change_confirmation";
    /// <summary>
    /// This code, network_error and forge_config_unavailable all become ServerUnavailable, and none
    /// of them marks a journal as unreplayable.
    /// </summary>
    public const string InvalidServerResponse = "invalid_server_response";
    public const string NetworkError = "network_error";
    public const string ConfigUnavailable = "forge_config_unavailable";
    public const string RevisionConflict = "revision_conflict";
    /// <summary>
    /// MapServerError has no case for this code, so it arrives as InvalidState, as do the two
    /// locked codes below.
    /// </summary>
    public const string ReceiptPayloadMismatch = "receipt_payload_mismatch";
    public const string AutoBatchLocked = "auto_batch_locked";
    public const string AutoSellLocked = "auto_sell_locked";
    /// <summary>
    /// Maps to RevisionConflict just as forge_index_changed does, but only this one of the two is
    /// unreplayable. Decide on a replay from the code, since the status has lost that difference.
    /// </summary>
    public const string OperationSequenceGap = "operation_sequence_gap";
    public const string OperationSequenceInvalid = "operation_sequence_invalid";
    public const string OperationConfigInvalid = "operation_config_invalid";
    public const string TicketQueueEmpty = "ticket_queue_empty";
    public const string TicketEpochChanged = "ticket_epoch_changed";
    public const string TicketOrderChanged = "ticket_order_changed";
    public const string TicketInstanceChanged = "ticket_instance_changed";
    public const string TicketConfigChanged = "ticket_config_changed";
    /// <summary>
    /// The invalid and incomplete group codes map to InvalidState but still count as unreplayable.
    /// </summary>
    public const string InvalidForgeGroup = "invalid_forge_group";
    public const string ForgeGroupIncomplete = "forge_group_incomplete";
    public const string UnexpectedDisplacedEquipment = "unexpected_displaced_equipment";
    public const string NoDisplacedEquipment = "no_displaced_equipment";
    public const string AutoSellNotAllowed = "auto_sell_not_allowed";
    public const string ForgeIndexChanged = "forge_index_changed";
    public const string LevelMax = "forge_level_max";
    /// <summary>
    /// Does not survive a round trip: CodeOf produces it from ForgeUpgradeInProgress, while
    /// MapServerError reads it as RevisionConflict. The completion-pending code behaves the same
    /// way.
    /// </summary>
    public const string UpgradeInProgress = "forge_upgrade_in_progress";
    public const string UpgradeCompletionPending = "forge_upgrade_completion_pending";
    public const string NoUpgradeCompletion = "no_forge_upgrade_completion";
    public const string UpgradeStateChanged = "forge_upgrade_state_changed";
    public const string UpgradeTierChanged = "forge_upgrade_tier_changed";
    public const string UpgradeNotReady = "forge_upgrade_not_ready";

    /// <summary>
    /// Inside this class a bare name such as NotEnoughGold means the string constant, which hides
    /// the status of the same name; that is why some results are written with ForgeOperationStatus
    /// in front. Null, the empty string and unknown codes fall through to InvalidState, so a
    /// success must not be passed in. A new code needs a case here unless InvalidState suits it,
    /// and a separate entry in IsUnreplayableJournalError if resending cannot help.
    /// </summary>
    public static ForgeOperationStatus MapServerError(string? error) => error switch
    {
        PendingEquipment => PendingEquipmentUnresolved,
        NotEnoughHammers => ForgeOperationStatus.NotEnoughHammers,
        NotEnoughGold => ForgeOperationStatus.NotEnoughGold,
        NotEnoughDiamonds => ForgeOperationStatus.NotEnoughDiamonds,
        "no_pending_equipment" => NoPendingEquipment,
        RareSellConfirmation => RareSellConfirmationRequired,
        WeaponChangeConfirmation => WeaponChangeConfirmationRequired,
        LevelMax => ForgeLevelMax,
        UpgradeNotReady => ForgeUpgradeNotReady,
        InvalidServerResponse or NetworkError or ConfigUnavailable => ServerUnavailable,
        RevisionConflict or "pending_equipment_changed" or ForgeIndexChanged or "operation_sequence" or OperationSequenceGap
            or OperationSequenceInvalid or UpgradeInProgress or UpgradeCompletionPending or NoUpgradeCompletion
            or UpgradeStateChanged or UpgradeTierChanged => ForgeOperationStatus.RevisionConflict,
        "invalid_ticket" or TicketQueueEmpty or "ticket_epoch_mismatch" or TicketEpochChanged or TicketOrderChanged
            or TicketInstanceChanged or TicketConfigChanged or OperationConfigInvalid or NoDisplacedEquipment
            or AutoSellNotAllowed => InvalidRollTicket,
        _ => InvalidState,
    };

    /// <summary>The code with which the server reports what a shared rule answered; empty for success.</summary>
    public static string CodeOf(ForgeOperationStatus status) => status switch
    {
        Success => "",
        PendingEquipmentUnresolved => PendingEquipment,
        WeaponChangeConfirmationRequired => WeaponChangeConfirmation,
        ForgeLevelMax => LevelMax,
        ForgeUpgradeInProgress => UpgradeInProgress,
        ForgeUpgradeCompletionPending => UpgradeCompletionPending,
        ForgeOperationStatus.NotEnoughGold => NotEnoughGold,
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
    };

    /// <summary>True when sending the same operations again can never succeed.</summary>
    public static bool IsUnreplayableJournalError(string? error) =>
        error is "operation_sequence" or OperationSequenceGap or OperationSequenceInvalid or OperationConfigInvalid
            or TicketQueueEmpty or TicketEpochChanged or TicketOrderChanged or TicketInstanceChanged or TicketConfigChanged
            or InvalidForgeGroup or ForgeGroupIncomplete or UnexpectedDisplacedEquipment or NoDisplacedEquipment
            or AutoSellNotAllowed or NotEnoughHammers;
}
