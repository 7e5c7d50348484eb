/*
 * Calls for idle income return without effect, and the busy flag reads false throughout.
 */
namespace Emberway.Game;

// TODO(progression): idle income.
public sealed partial class UI_AutoIncome : Component
{
    public void CallMe() { }

    public void StopLivePreview() { }
}

public partial class PlayFabManager
{
    public static bool b_getAutoIncomeDoing => false;

    public void Server_GetAutoData(int attempt) { }
}
