namespace Emberway.Game;

// TODO(progression): the calls of idle income, online rewards and daily tasks.
public partial class PlayFabManager
{
    public bool HasPendingAutoIncomeClaim => false;

    public void RetryPendingAutoIncomeClaim() { }

    public void ApplyTiliRecoverFromAutoData(JsonObject autoData) { }

    public void SaveToServer_Task(List<string> saveType_saveLine) { }
}
