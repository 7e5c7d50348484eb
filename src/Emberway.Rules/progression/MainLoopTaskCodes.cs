namespace Emberway.Rules.Progression;

/// <summary>The words in the replies of the task functions that the game acts on.</summary>
public static class MainLoopTaskCodes
{
    // The game asks what became of the batch, and sends it again under new numbers.
    public const string PayloadMismatch = "operation_id_payload_mismatch";
    public const string SequenceConflict = "operation_sequence_conflict";
    public const string StateConflict = "task_state_conflict";

    // The game stops until the next login.
    public const string EpochMismatch = "main_loop_task_epoch_mismatch";
    public const string ConfigMismatch = "main_loop_task_config_mismatch";

    public const string NotComplete = "task_not_complete";

    // What became of a batch.
    public const string Confirmed = "confirmed";
    public const string NotCommitted = "not_committed";
}
