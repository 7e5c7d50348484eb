namespace Emberway.Game.Session.Client;

using Emberway.Game.Presentation.Manager;

// The two rewards of the mini-game's host, behind the wait mask. The server decides whether anything is paid today.
public sealed partial class PlayFabManager
{
    public const string ShortcutRewardFunction = "OverWebGLAddShortcutReward";
    public const string SidebarRewardFunction = "OverWebGLAddCheBianReward";

    /// <param name="onReply">The function's result, or null when it gave none.</param>
    /// <param name="onUnreachable">The call never reached the server, so nothing was decided.</param>
    public static void PlayFab_WebGLAddShortcutReward(Action<JsonNode?> onReply, Action onUnreachable) =>
        CallHostReward(ShortcutRewardFunction, onReply, onUnreachable);

    /// <inheritdoc cref="PlayFab_WebGLAddShortcutReward"/>
    public static void PlayFab_WebGLAddCheBianReward(Action<JsonNode?> onReply, Action onUnreachable) =>
        CallHostReward(SidebarRewardFunction, onReply, onUnreachable);

    private static void CallHostReward(string function, Action<JsonNode?> onReply, Action onUnreachable)
    {
        UIManager.openWait = true;
        CallFunction(function, CreatePlayFabParam(("rc_get", "get")), reply =>
        {
            UIManager.openWait = false;
            if (reply.FunctionResult is null) Log.Warning($"{function} 返回空（可能已领取过）");
            onReply(reply.FunctionResult);
        }, _ =>
        {
            UIManager.openWait = false;
            Log.Warning($"{function} 链接失败，稍后重试");
            onUnreachable();
        });
    }
}
