namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Progression;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Mail;
using Emberway.Rules.Platform;

// The calls of the mail: the account's title news, taking a mail's gifts, and the statuses that the page noted. A failed
// call that goes again is a warning; the back-off logs the error when it gives up.
public sealed partial class PlayFabManager
{
    /// <summary>Sends of an answered claim again, at most, for balances that no other reply overtook.</summary>
    private const int MostClaimRecounts = 2;

    private readonly CurrencyGate mailGate = new();

    public static void GetMailNews(Action<GetTitleNewsResult> onNews, Action<PlayFabError> onError) =>
        PlayFabClientAPI.GetTitleNews(new GetTitleNewsRequest(), onNews, onError);

    /// <summary>
    /// Asks for a mail's gifts under the wait mask. <paramref name="onReply"/> gets the granted list, or null when the
    /// server granted nothing; a failed link is tried again, and in the end leads back to the login.
    /// </summary>
    /// <remarks>
    /// Every send of one take names the same operation, which the server pays once, and its reply states the balances of
    /// the gifts after it. The take holds the currencies, so that no upload moves them meanwhile, and the game takes those
    /// balances in place of adding the gifts: a take whose first reply was lost, and whose gifts another reply has already
    /// brought in, is then not paid a second time.
    /// </remarks>
    public void PlayFab_Mail_TakeItems(string newsID, Action<JsonArray?> onReply)
    {
        UIManager.openWait = true;
        StartRoutine(TakeMailIE(newsID, onReply));
    }

    private IEnumerator<Wait> TakeMailIE(string newsID, Action<JsonArray?> onReply)
    {
        yield return Wait.For(mailGate.AcquireIE(20));
        if (!mailGate.IsOpen)
        {
            UIManager.openWait = false;
            onReply(null);
            yield break;
        }

        SendMailTake(newsID, Chance.NewId(), onReply, attempt: 0, recounts: 0);
    }

    /// <param name="recounts">Sends of the answered operation again, to have balances that no other reply overtook.</param>
    private void SendMailTake(string newsID, string operation, Action<JsonArray?> onReply, int attempt, int recounts)
    {
        var balances = new ClaimBalances(MailBox.Gifts(newsID));
        CallFunction("MailItemTake", CreatePlayFabParam(("rc_newsID", newsID), ("rc_operationId", operation)), reply =>
        {
            _networkReconnectCount = 0;
            var result = reply.FunctionResult;
            if (reply.Error is null && balances.Overtaken && recounts < MostClaimRecounts)
            {
                SendMailTake(newsID, operation, onReply, attempt, recounts + 1);
                return;
            }

            if (reply.Error is null && !balances.Overtaken) balances.Apply(result.Get("itemBalances"), "Mail_TakeItems");
            EndMailTake();
            onReply(reply.Error is null ? result.Get("item").ToArrayNode() : null);
        }, error =>
        {
            Log.Warning($"[Mail_TakeItems] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => SendMailTake(newsID, operation, onReply, attempt + 1, recounts), onGiveUp: () =>
            {
                EndMailTake();
                NetWorkErroPop();
            });
        });
    }

    private void EndMailTake()
    {
        mailGate.Release();
        UIManager.openWait = false;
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
