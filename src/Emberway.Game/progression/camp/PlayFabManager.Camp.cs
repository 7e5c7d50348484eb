namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Game.Progression.Camp;

// The camp's two calls. Every reply carries the whole camp, which replaces what the game held.
public sealed partial class PlayFabManager
{
    public void Server_GetCampData(Action<bool, string>? callback) => ExecuteCampFunction(
        "GetCampData", CreatePlayFabParam(("rc_get", "all"), ("rc_abGroup", abTestName)),
        (success, error, _) => callback?.Invoke(success, error));

    public void Server_UpgradeCampRoom(string? roomId, Action<bool, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(roomId))
        {
            callback?.Invoke(false, "房间编号为空");
            return;
        }

        ExecuteCampFunction("UpgradeCampRoom", CreatePlayFabParam(("rc_roomId", roomId), ("rc_abGroup", abTestName)),
            (success, error, _) => callback?.Invoke(success, error));
    }

    public static void ExecuteCampFunction(
        string functionName, Dictionary<string, object?> parameters, Action<bool, string, string> callback) =>
        CallFunction(functionName, parameters, reply =>
        {
            string reward = reply.FunctionResult.Get("rewardGrantedText")?.Text() ?? "";
            bool success = CampProgress.ApplyServerData(reply.FunctionResult);
            callback(success, success ? "" : CampProgress.LastError, reward);
        }, error =>
        {
            string message = string.IsNullOrEmpty(error?.ErrorMessage) ? "网络连接失败，请重试" : error.ErrorMessage;
            Log.Error($"[Camp] {functionName} failed http={error?.HttpCode} message={message}");
            callback(false, message, "");
        });
}
