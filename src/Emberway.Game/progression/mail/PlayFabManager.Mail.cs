namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Platform;

// The calls of the mail: the account's title news, taking a mail's gifts, and the statuses that the page noted. A failed
// call that goes again is a warning; the back-off logs the error when it gives up.
public sealed partial class PlayFabManager
{
    public static void GetMailNews(Action<GetTitleNewsResult> onNews, Action<PlayFabError> onError) =>
        PlayFabClientAPI.GetTitleNews(new GetTitleNewsRequest(), onNews, onError);

    /// <summary>
    /// Asks for a mail's gifts under the wait mask. <paramref name="onReply"/> gets the granted list, or null when the
    /// server granted nothing; a failed link is tried again, and in the end leads back to the login.
    /// </summary>
    public void PlayFab_Mail_TakeItems(string newsID, Action<JsonArray?> onReply, int attempt = 0)
    {
        UIManager.openWait = true;
        CallFunction("MailItemTake", CreatePlayFabParam(("rc_newsID", newsID)), reply =>
        {
            UIManager.openWait = false;
            _networkReconnectCount = 0;
            onReply(reply.FunctionResult.ToArrayNode());
        }, error =>
        {
            Log.Warning($"[Mail_TakeItems] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => PlayFab_Mail_TakeItems(newsID, onReply, attempt + 1), onGiveUp: () =>
            {
                UIManager.openWait = false;
                NetWorkErroPop();
            });
        });
    }

    /// <summary>Sends "id|status" entries; <paramref name="onSaved"/> learns whether the server confirmed them.</summary>
    public void PlayFab_Mail_SaveStatsu(string statuses, Action<bool> onSaved, int attempt = 0)
    {
        CallFunction("MailStatusSet", CreatePlayFabParam(("rc_newsStatus", statuses)), reply =>
        {
            _networkReconnectCount = 0;
            onSaved(reply.FunctionResult.IsTrue());
        }, error =>
        {
            Log.Warning($"[Mail_SaveStatus] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => PlayFab_Mail_SaveStatsu(statuses, onSaved, attempt + 1), onGiveUp: () =>
            {
                onSaved(false);
                NetWorkErroPop();
            });
        });
    }
}
