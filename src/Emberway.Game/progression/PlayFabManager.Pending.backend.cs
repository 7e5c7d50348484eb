namespace Emberway.Game;

// TODO(progression): the sync of the main tasks, and the requests and currency hold of the idle income.
public partial class PlayFabManager
{
    public void Server_StartMainLoopTaskSync() { }

    public void ReleaseAutoIncomeCurrencySync() { }

    private void ResetMainLoopTaskSyncForLogin() { }

    /// <summary>Raises the idle income's generation, so that answers in flight are ignored, and clears its busy flag.</summary>
    private void AbandonAutoIncomeRequests() { }
}
