using System.Text.Json;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Platform;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Login;
using Emberway.Rules.Platform;

// The envelope of every function call, and what callers share when one fails.
public sealed partial class PlayFabManager
{
    private const int MostReconnects = 3;

    /// <summary>2, 4, 8 … 60 seconds and up to one more, six times.</summary>
    private static readonly RetrySchedule CallRetry = RetrySchedule.Doubling(2, 60, jitterSeconds: 1, mostRetries: 6);

    /// <summary>Reconnects of the call that is failing; 0 after a success.</summary>
    [Transient] public int _networkReconnectCount;

    /// <summary>
    /// Calls that failed and wait to be sent again. Between its tries a call is off the link, and what its last send did on
    /// the server, such as a reward paid whose answer was lost, is not yet known here.
    /// </summary>
    public int CallsBetweenTries { get; private set; }

    /// <summary>Of two pairs with one name, the later counts.</summary>
    public static Dictionary<string, object?> CreatePlayFabParam(params ReadOnlySpan<(string Name, object? Value)> pairs)
    {
        Dictionary<string, object?> parameters = [];
        foreach (var (name, value) in pairs)
            parameters[name] = value;
        return parameters;
    }

    /// <summary>Calls a backend function. Routines that need a time limit use <see cref="FunctionCall"/>.</summary>
    /// <param name="onReply">Also gets the reply of a function that failed, with its <c>Error</c>.</param>
    /// <param name="recordEvent">The request's <c>GeneratePlayStreamEvent</c>.</param>
    public static void CallFunction(string name, Dictionary<string, object?> parameters,
        Action<ExecuteCloudScriptResult>? onReply = null, Action<PlayFabError>? onError = null, bool? recordEvent = true)
    {
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = name,
            FunctionParameter = parameters,
            GeneratePlayStreamEvent = recordEvent,
        };
        // A refusal of a ticket that a later login of this run has replaced speaks of a session that has already ended here,
        // not of the one in use.
        int session = PlayFabClientAPI.SessionNumber;
        PlayFabClientAPI.ExecuteCloudScript(request, onReply, error =>
        {
            if (error.IsSessionRefused() && session == PlayFabClientAPI.SessionNumber)
                me.OrNull()?.EndSessionEndedByServer(error);
            onError?.Invoke(error);
        });
    }

    /// <summary>
    /// Resends at once after a transport error, for callers that have a slow retry of their own. A server that answered
    /// that it is busy gets no resend: the caller's slow retry waits for it.
    /// </summary>
    /// <param name="onError">Gets the error of the last attempt.</param>
    /// <param name="isOutdated">Once it holds, nothing is resent and neither callback runs.</param>
    private static void CallWithResends(string name, Dictionary<string, object?> parameters, int attempts,
        Action<ExecuteCloudScriptResult> onReply, Action<PlayFabError> onError, Func<bool>? isOutdated = null)
    {
        CallFunction(name, parameters, reply =>
        {
            if (isOutdated?.Invoke() != true) onReply(reply);
        }, error =>
        {
            if (isOutdated?.Invoke() == true) return;
            if (attempts > 1 && !IsServerBusy(error)) CallWithResends(name, parameters, attempts - 1, onReply, onError, isOutdated);
            else onError(error);
        }, recordEvent: false);
    }

    /// <summary>A reply value as a table. Nothing and "0" give an empty one; so does anything else, with an error log.</summary>
    public static JsonObject jsonStringToHashtable(JsonNode? value)
    {
        string? text = null;
        try
        {
            // Even the text form can fail: a table that holds half of a character pair cannot be written out again.
            text = value.Text();
            if (value is null || text == "0")
                return [];
            return Json.Parse(text) as JsonObject ?? throw new JsonException("The value is not a JSON object.");
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            Log.Error($"PlayFabManager - JsonDecode failed with exception: {exception.Message}");
            Log.Error($"PlayFabManager - Exception stack trace: {exception.StackTrace}");
            Log.Error($"PlayFabManager - Failing JSON string: {text ?? value?.GetValueKind().ToString()}");
            return [];
        }
    }

    /// <summary>A reply value as a list; an empty one for anything else.</summary>
    public static JsonArray jsonToArrayList(JsonNode? value)
    {
        try
        {
            return value.ToArrayNode() ?? [];
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            // A text that holds half of a character pair is no list either.
            return [];
        }
    }

    /// <summary>What reading or writing out a tree throws for a text that is no JSON or holds half of a character pair.</summary>
    private static bool IsUnreadable(Exception exception) =>
        exception is JsonException or InvalidOperationException or ArgumentException;

    public static bool IsRetryableError(PlayFabError? error) => error is { HttpCode: 0 or 408 or 429 or >= 500 } or
    {
        Error: BackendErrorCode.ConnectionError or BackendErrorCode.InternalServerError or BackendErrorCode.ServiceUnavailable
            or BackendErrorCode.DownstreamServiceUnavailable or BackendErrorCode.APIRequestLimitExceeded
            or BackendErrorCode.APIConcurrentRequestLimitExceeded,
    };

    public static float GetRetryAfterSeconds(PlayFabError? error) => error?.RetryAfterSeconds ?? 0;

    /// <summary>
    /// The server answered, too busy for the call (429, 503): sent again at once, it would only be asked more the busier it
    /// is, so such a call waits for its caller's slower retry.
    /// </summary>
    public static bool IsServerBusy(PlayFabError? error) => error is { HttpCode: 429 or 503 };

    /// <summary>Waits longer after each failure and then calls <paramref name="onRetry"/>, or gives up at once.</summary>
    /// <param name="attempt">The send that just failed; 0 for the first.</param>
    public IEnumerator<Wait> IE_BackoffRetry(int attempt, PlayFabError? error, Action? onRetry, Action? onGiveUp = null)
    {
        if (CallRetry.GivesUp(attempt + 1, IsRetryableError(error)))
        {
            Log.Error($"[PlayFab] 重试放弃 attempt={attempt} http={error?.HttpCode} code={error?.Error} msg={error?.ErrorMessage}");
            onGiveUp?.Invoke();
            yield break;
        }

        double wait = CallRetry.SecondsAfter(attempt + 1, GetRetryAfterSeconds(error));
        Log.Warning($"[PlayFab] 接口失败将在 {wait:F1}s 后重试（第{attempt + 1}/{CallRetry.MostRetries}次）" +
            $"http={error?.HttpCode} code={error?.Error}");
        yield return Wait.For(WaitBetweenTries(wait));
        onRetry?.Invoke();
    }

    /// <summary>The pause before a failed call is sent again, counted in <see cref="CallsBetweenTries"/>.</summary>
    private IEnumerator<Wait> WaitBetweenTries(double seconds)
    {
        CallsBetweenTries++;
        try
        {
            yield return Wait.RealSeconds(seconds);
        }
        finally
        {
            // Also when the routine is stopped, as when the session ends: that retry will never come.
            CallsBetweenTries--;
        }
    }

    /// <summary>Waits in game time.</summary>
    public IEnumerator<Wait> DelayInvoke(float seconds, Action? callback)
    {
        yield return Wait.Seconds(seconds);
        callback?.Invoke();
    }

    /// <summary>Tries again by itself three times, and from then on asks the player first.</summary>
    public IEnumerator<Wait> IE_NetworkReconnect(Action callback)
    {
        yield return Wait.Seconds(2);
        if (_networkReconnectCount < MostReconnects)
        {
            _networkReconnectCount++;
            callback();
            yield break;
        }

        UIManager.openWait = SaveManager.b_saveLevelDataDoing = false;
        SaveManager.me.OrNull()?.CallPopNeedIdle(callback);
    }

    public void NetWorkErroPop()
    {
        // Once the server has ended the session, its popup stands: a call that gave up on that refusal lost no connection,
        // and the popup's button ends the session all the same.
        if (!b_sessionEndedByServer)
            ShowFatalPopup(LG.St("L_tip_networker"), LG.St("L_queding"));
    }

    /// <summary>
    /// Ends a call that has given up. A server that refused every send itself, since its disk is full, changed nothing, and
    /// the link to it is sound: the player is told what the server said and stays, <paramref name="onStay"/> putting back
    /// what waited for the answer, so that it can be tried again later. Any other end counts as a lost connection.
    /// </summary>
    /// <param name="refusedForRoom">Every send so far was answered with that refusal.</param>
    private void GiveUpCall(string function, bool refusedForRoom, Action onStay)
    {
        if (!refusedForRoom)
        {
            NetWorkErroPop();
            return;
        }

        Log.Warning($"[{function}] The server could not save the call, so it changed nothing; the player stays in the game");
        onStay();
        // A message that must be confirmed, such as another call's lost connection, keeps the popup: this one comes as a
        // long toast then.
        UIManager.CallOverPop(LG.St("L_tip_server_unsaved"), LG.St("L_queding"));
    }

    /// <summary>Reports an entry ticket that the game has already taken off its own balance.</summary>
    /// <param name="operationID">The same on every resend, so that a report whose reply was lost is not charged twice.</param>
    public void Server_CheckTicket(LevelMode levelMode, int attempt, string? operationID = null)
    {
        operationID ??= Chance.NewId();
        var parameters = CreatePlayFabParam(("rc_modeID", $"{SaveManager._ModeID(levelMode)}"), ("rc_difficulty", "0"),
            ("rc_dataLine", "0"), ("rc_operationId", operationID));
        var owner = SaveManager.me.OrNull();
        CallFunction("CheckTickets", parameters, reply =>
        {
            // A time read that the server answered before this report may state the stamina without the ticket.
            owner?.NoteStaminaChange();
            if (reply.FunctionResult.Text() != "1")
                Log.Error("失败：门票不足,记录异常");
        }, error =>
        {
            Log.Warning($"[CheckTicket] 链接失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => Server_CheckTicket(levelMode, attempt + 1, operationID));
        });
    }

    /// <summary>Uses up one of the day's runs of a mode.</summary>
    /// <param name="operationID">The same on every resend, so that a run whose reply was lost is not counted twice.</param>
    public void SaveToServer_MinusCount(Action<JsonNode?>? overAction, string rc_type, int attempt, string? operationID = null)
    {
        operationID ??= Chance.NewId();
        var parameters = CreatePlayFabParam(("rc_type", rc_type), ("rc_operationId", operationID));
        CallFunction("MinusModeCount", parameters, reply => overAction?.Invoke(reply.FunctionResult), error =>
        {
            Log.Warning($"[MinusCount] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => SaveToServer_MinusCount(overAction, rc_type, attempt + 1, operationID),
                onGiveUp: () => Prompts.Term("L_tip_poserror"));
        });
    }

    /// <summary>
    /// <see cref="BackOff"/> for a claim that the player waits for under the spinner, whose tries take two minutes before
    /// the connection counts as lost: each failure that goes again says so, as the login's retries do, so that the wait is
    /// not without a word. The first tries, and those of claims that fail together, come sooner than the words go: they are
    /// said once, until they have gone. A server that refused for want of room says that itself when the claim ends.
    /// </summary>
    private void BackOffUnderWait(int attempt, PlayFabError error, Action onRetry, Action onGiveUp)
    {
        if (UIManager.openWait && !error.IsDiskFull() && !CallRetry.GivesUp(attempt + 1, IsRetryableError(error)))
            Prompts.TryingAgain();
        BackOff(attempt, error, onRetry, onGiveUp);
    }

    /// <summary>Starts <see cref="IE_BackoffRetry"/>, unless the session ended while the call was out.</summary>
    public void BackOff(int attempt, PlayFabError? error, Action onRetry, Action? onGiveUp = null) =>
        this.OrNull()?.StartRoutine(IE_BackoffRetry(attempt, error, onRetry, onGiveUp));

    /// <summary>A popup whose only button ends the session. Without the popup, a toast says why and the session ends now.</summary>
    private void ShowFatalPopup(string text, string button, string? title = null)
    {
        if (UI_PopCom.me.OrNull() is not { } popup)
        {
            Log.Warning("[PlayFab] The message popup is missing, so the session ends at once: " + text);
            Prompts.Long(text);
            LoginCheck.RepeatOnLogin(text);
            ErrorToRetrun(b_frmSignOut: true);
            return;
        }

        popup.CallForcePopCom(text, button, title);
        popup.buttonOK.Clicked.Set(() => this.OrNull()?.ErrorToRetrun(b_frmSignOut: true));
    }
}
