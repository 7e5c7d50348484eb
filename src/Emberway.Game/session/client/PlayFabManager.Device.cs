using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Login;
using Emberway.Rules.Platform;
using Emberway.Rules.Session;

// The periodic check of the device and the service, the minors' curfew, and what we record on the account.
public sealed partial class PlayFabManager
{
    private const int AdultAge = 18;

    /// <summary>The device id that this client registered; null until it has.</summary>
    public string? saveLocalDeviceID { get; private set; }

    public string? serverCodeFixVersion { get; private set; }
    public int _userAge { get; set; } = AdultAge;

    /// <summary>The build requires identity verification, and with it the curfew.</summary>
    public bool b_needIDCard { get; set; }

    public bool saveAgeDoing { get; private set; }

    /// <summary>The session-lost popup has been shown; the calls that fail after it say nothing more.</summary>
    private bool b_sessionEndedByServer;

    /// <summary>
    /// True outside the minors' window: Friday to Sunday, 20:00 to 20:59 UTC+8. False for a time that is unreadable, or
    /// that lies so late that UTC+8 has no calendar for it.
    /// </summary>
    /// <param name="serverNowTime">UTC; a time that names its zone or offset is taken to UTC, never to the device's zone.</param>
    public static bool IsBetweenAge18Time(string serverNowTime)
    {
        if (!DateTime.TryParse(serverNowTime, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime utc)
            || utc > DateTime.MaxValue - ServerDay.Offset)
            return false;

        TimeSpan time = (utc + ServerDay.Offset).TimeOfDay;
        bool weekend = ServerDay.Weekday(utc) is DayOfWeek.Friday or DayOfWeek.Saturday or DayOfWeek.Sunday;
        return !weekend || time < new TimeSpan(20, 0, 0) || time > new TimeSpan(20, 59, 0);
    }

    public void CheckLocalDeviceID()
    {
        if (!LobbyManager.me.IsAlive())
            return;

        CallFunction("GetLocalDeviceID", CreatePlayFabParam(("rc_deviceID", 0)), reply =>
        {
            _networkReconnectCount = 0;
            this.OrNull()?.CheckLocalDeviceID_OverSet(reply.FunctionResult);
        }, recordEvent: null);
    }

    public void CheckFangChenMi(string serverNowTime)
    {
        if (b_needIDCard && _userAge < AdultAge && IsBetweenAge18Time(serverNowTime))
            ShowFatalPopup(LG.St("L_curfew"), LG.St("L_tuichu"), LG.St("L_curfew_title"));
    }

    /// <summary>Registers the device, so that the checks notice when another one takes the account over.</summary>
    public void SetLocalDeviceID(string? localDeviceID)
    {
        saveLocalDeviceID = string.IsNullOrEmpty(localDeviceID) ? GetReliableDeviceID() : localDeviceID;
        if (string.IsNullOrEmpty(saveLocalDeviceID))
            Log.Error("本地设备ID为空");
        CallFunction("SetLocalDeviceID", CreatePlayFabParam(("rc_deviceID", saveLocalDeviceID)), reply =>
        {
            _networkReconnectCount = 0;
            serverCodeFixVersion = reply.FunctionResult.Text();
            if (reply.FunctionResult is null)
                Log.Error("获取代码修复版本号失败");
        }, _ =>
        {
            Log.Error("[PlayFab] SetLocalDeviceID failed after retries, using fallback version");
            serverCodeFixVersion = "";
        });
    }

    /// <summary>Records the client's version on the account, once the game has settled.</summary>
    public void SetUpVersion(string fixkeys)
    {
        // Taken now: the login scene is gone by the time the call is made.
        LoginCheck? login = LoginCheck.me;
        After(17.11, () =>
        {
            if (!LobbyManager.me.IsAlive() && !GameManager.gameManager.IsAlive())
                return;

            clientAndServerVerison += $" CodeVersion={serverCodeFixVersion}";
            CallFunction("SetLocalVersion", CreatePlayFabParam(
                ("rc_version", clientAndServerVerison),
                ("rc_checklog", login?.downCheckVersionLog ?? ""),
                ("rc_updatelog", login?.downUpdateLog ?? ""),
                ("rc_fixtime", fixkeys)));
        });
    }

    /// <summary>
    /// Records the player's age. A failed send goes again after the shared back-off, not at once: a link that is down
    /// answers at once, and resending at once and without end would flood it.
    /// </summary>
    public void SetUserAge(string age) => SetUserAge(age, attempt: 0);

    private void SetUserAge(string age, int attempt)
    {
        saveAgeDoing = true;
        CallFunction("SetUserAge", CreatePlayFabParam(("rc_age", age), ("rc_abTestID", _ABTestID)),
            _ => saveAgeDoing = false,
            error => BackOff(attempt, error, () => SetUserAge(age, attempt + 1), onGiveUp: () => saveAgeDoing = false));
    }

    private void CheckLocalDeviceID_OverSet(JsonNode? value)
    {
        JsonObject reply = jsonStringToHashtable(value);
        if (!reply.Has("cloudDeviceID") || !reply.Has("nowTime"))
            return;

        string serverNowTime = reply["nowTime"].Text().Replace('/', '-');
        // A time that cannot be read would leave the game without the server's clock, by which its days and tasks turn, until
        // the next reply that tells it: the last one that could be read stays.
        if (DateTime.TryParse(serverNowTime, CultureInfo.InvariantCulture, out _))
            SaveManager.me.OrNull()?.serverNowTime = serverNowTime;
        if (reply["severType"].ToInt(fallback: 1) <= 0)
        {
            NetWorkErroPop();
            return;
        }

        CheckFangChenMi(serverNowTime);
        if (IsAnotherDevice(reply["cloudDeviceID"].Text()))
        {
            ShowFatalPopup(LG.St("L_tip_samedevicein"), LG.St("L_tuichu"));

            // Without the ids: a device id is a guest's credential.
            Log.Error("服务器上的ID与本机ID不一致");
        }
    }

    /// <summary>
    /// The server refused this run's session: a later login of the account has ended it, it has run out of time, the
    /// account has been banned, or the server no longer holds it, so nothing sent from here reaches the account any more.
    /// Where the lobby is up, the player is told once whether another login took the account over, the account is banned,
    /// or only a new login is needed, and the popup's one button ends the session; the login and the loading screen end it
    /// themselves. What waits in the journals is sent at the next login.
    /// </summary>
    /// <returns>Whether the popup stands, shown now or before; false where no lobby is up.</returns>
    internal bool EndSessionEndedByServer(PlayFabError error)
    {
        if (b_sessionEndedByServer || !LobbyManager.me.IsAlive())
            return b_sessionEndedByServer;

        b_sessionEndedByServer = true;
        bool takenOver = error.IsSessionTakenOver(), banned = error.Error == BackendErrorCode.AccountBanned;
        Log.Warning(takenOver ? "[PlayFab] A later login has ended this session; the player is asked to log in again."
            : banned ? "[PlayFab] The account has been banned; the session ends."
            : error.IsSessionExpired() ? "[PlayFab] This session has expired; the player is asked to log in again."
            : "[PlayFab] The server does not hold this session; the player is asked to log in again.");
        if (takenOver)
            ShowFatalPopup(LG.St("L_tip_samedevicein"), LG.St("L_tuichu"));
        else
            ShowFatalPopup(LG.St(banned ? LoginCheck.BannedTerm : "L_tip_sessionexpired"), LG.St("L_queding"));
        return true;
    }

    private bool IsAnotherDevice(string registered) =>
        registered != "" && !string.IsNullOrEmpty(saveLocalDeviceID) && registered != DeviceFingerprint.Of(saveLocalDeviceID);
}
