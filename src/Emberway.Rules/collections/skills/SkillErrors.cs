namespace Emberway.Rules.Collections.Skills;

/// <summary>
/// The codes with which the server refuses skill operations. A ticket shortage is sent once more to be confirmed; every
/// other code that begins with "invalid_", "operation_", "ticket_", "result_" or "insufficient_", and "system_locked", is
/// final: the game sets its operations aside. Any other failure is sent again later, as <see cref="MainlineSavePending"/> is.
/// </summary>
public static class SkillErrors
{
    public const string SystemLocked = "system_locked";
    public const string ConfigUnavailable = "skill_config_unavailable";
    public const string SequenceMismatch = "operation_sequence_mismatch";
    public const string PayloadMismatch = "operation_id_payload_mismatch";

    /// <summary>A slot is shut at the saved stage but open at the one that the game has cleared, whose save is on its way.</summary>
    public const string MainlineSavePending = "mainline_save_pending";

    public const string InvalidOperation = "invalid_operation";
    public const string InvalidDrawCount = "invalid_draw_count";
    public const string InvalidEquip = "invalid_equip";
    public const string InvalidUpgrade = "invalid_upgrade";
    public const string TicketOrderChanged = "ticket_order_changed";
    public const string TicketEpochChanged = "ticket_epoch_changed";
    public const string ResultSkillMismatch = "result_skill_mismatch";
    public const string InsufficientShards = "insufficient_shards";

    /// <summary>Followed by what was asked and held, so that the game can tell a shortage from its own mistake.</summary>
    public const string TicketShortagePrefix = "insufficient_tickets:";

    public static string TicketShortage(int cost, int held) => $"{TicketShortagePrefix}cost={cost},held={held}";

    public static bool IsTicketShortage(string? code) =>
        code is not null && code.StartsWith(TicketShortagePrefix, StringComparison.Ordinal);

    public static bool IsDefinitive(string? code) =>
        !string.IsNullOrWhiteSpace(code) && !IsTicketShortage(code)
        && (code.StartsWith("invalid_", StringComparison.Ordinal) || code.StartsWith("operation_", StringComparison.Ordinal)
            || code.StartsWith("ticket_", StringComparison.Ordinal) || code.StartsWith("result_", StringComparison.Ordinal)
            || code.StartsWith("insufficient_", StringComparison.Ordinal) || code == SystemLocked);
}
