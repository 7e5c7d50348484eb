namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Game.Progression.Mail;
using Emberway.Rules.Platform;

// The calls of the mail: the account's title news, taking a mail's gifts, and the statuses that the page noted. A failed
// call that goes again is a warning; the back-off logs the error when it gives up.
public sealed partial class PlayFabManager
{
    private readonly CurrencyGate mailGate = new();

    public static void GetMailNews(Action<GetTitleNewsResult> onNews, Action<PlayFabError> onError) =>
        PlayFabClientAPI.GetTitleNews(new GetTitleNewsRequest(), onNews, onError);

    /// <summary>
    /// Asks for a mail's gifts as a held claim, which takes in the balances after it. <paramref name="onReply"/> gets the
    /// granted list, or null when the server granted nothing, and whether the server answered so: a mail that it will not
    /// pay, as one taken on another device, rather than a take that could not be sent.
    /// </summary>
    public void PlayFab_Mail_TakeItems(string newsID, Action<JsonArray?, bool> onReply) =>
        StartHeldClaim("MailItemTake", CreatePlayFabParam(("rc_newsID", newsID)), [.. MailBox.Gifts(newsID)], mailGate,
            result => onReply(result.Get("item").ToArrayNode(), result is not null && result.Get("item") is null));

    /// <summary>Sends "id|status" entries; <paramref name="onSaved"/> learns whether the server confirmed them.</summary>
    public void PlayFab_Mail_SaveStatsu(string statuses, Action<bool> onSaved) =>
        SendMailStatuses(statuses, onSaved, attempt: 0, refusedForRoom: true);

    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    private void SendMailStatuses(string statuses, Action<bool> onSaved, int attempt, bool refusedForRoom)
    {
        CallFunction("MailStatusSet", CreatePlayFabParam(("rc_newsStatus", statuses)), reply =>
        {
            _networkReconnectCount = 0;
            onSaved(reply.FunctionResult.IsTrue());
        }, error =>
        {
            Log.Warning($"[Mail_SaveStatus] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            bool refused = refusedForRoom && error.IsDiskFull();
            BackOff(attempt, error, () => SendMailStatuses(statuses, onSaved, attempt + 1, refused), onGiveUp: () =>
            {
                onSaved(false);
                GiveUpCall("MailStatusSet", refused, onStay: () => { });
            });
        });
    }
}
