namespace Emberway.Game.Session.Client;

// TODO(progression/daily): the calls of the daily and weekly tasks.
public sealed partial class PlayFabManager
{
    public void SaveToServer_Task(List<string> saveType_saveLine) { }
}
