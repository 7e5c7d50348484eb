namespace Emberway.Game.Lobby.UI;

using Emberway.Engine.App;
using Emberway.Game.Progression.Online;
using Emberway.Game.Session.Client;
using Emberway.Rules.Progression;
using Emberway.Rules.Session;

// Going to the background and coming back, and how old the idle income's snapshot has grown meanwhile.
public sealed partial class LobbyManager
{
    public const long AutoIncomeMinimumBackgroundRefreshSeconds = 60;
    public const long AutoIncomeCacheFreshSeconds = 300;
    public const int AutoIncomeDefaultCapSeconds = IdleIncome.DefaultCapSeconds;

    private long autoIncomeBackgroundStartedUnixSeconds, _autoIncomeSnapshotReceivedUnixSeconds;
    private double autoIncomeSnapshotRealTime;
    private int _autoIncomeSnapshotCNDayStamp, autoIncomeInvalidations;
    private bool b_autoIncomeInBackground, b_autoIncomeRefreshRequired, b_onlineRewardInBackground;

    public bool HasAutoIncomeSnapshotAnchor => Save?.autoIncomeData is not null && _autoIncomeSnapshotReceivedUnixSeconds > 0;

    /// <summary>How many times the snapshot has gone stale: a read sent before the last of them brings an old rate.</summary>
    public int AutoIncomeInvalidations => autoIncomeInvalidations;

    /// <summary>Notes that a snapshot of the idle income, or the answer to a claim, has just arrived.</summary>
    /// <param name="invalidationsAtSend">
    /// <see cref="AutoIncomeInvalidations"/> when the read or the claim was sent. One that has moved since means that the
    /// server may have answered before the rate rose: the snapshot, which now holds that answer's rates, is stale, and the
    /// next read brings the new ones.
    /// </param>
    public void MarkAutoIncomeServerActivity(int? invalidationsAtSend = null)
    {
        (_autoIncomeSnapshotReceivedUnixSeconds, autoIncomeSnapshotRealTime) = (Clock.UnixSeconds, Clock.RealTime);
        _autoIncomeSnapshotCNDayStamp = GetAutoIncomeCNDayStamp();
        b_autoIncomeRefreshRequired = invalidationsAtSend is { } sent && sent != autoIncomeInvalidations;
    }

    public long GetAutoIncomeSnapshotElapsedSeconds() =>
        HasAutoIncomeSnapshotAnchor ? Math.Max(0, Clock.UnixSeconds - _autoIncomeSnapshotReceivedUnixSeconds) : 0;

    /// <summary>
    /// What has really passed, wherever the device's clock has been set: no more for a clock set forward, and no less for one
    /// set back, which would show the income standing still, or falling, until the next read. Only that may be credited in
    /// advance: the player can spend it before the server has its say.
    /// </summary>
    public long GetAutoIncomeSnapshotCertainSeconds()
    {
        if (!HasAutoIncomeSnapshotAnchor) return 0;
        long byDevice = GetAutoIncomeSnapshotElapsedSeconds();
        double real = Clock.RealTime - autoIncomeSnapshotRealTime;
        // The two clocks' whole seconds may part by one as they tick; more means that the device's was set back.
        return byDevice + 2 < (long)real ? (long)real : Math.Min(byDevice, (long)Math.Ceiling(real));
    }

    /// <summary>Stale after a while by either clock, so that a device clock set back does not keep an old snapshot.</summary>
    public bool ShouldRefreshAutoIncomeSnapshot() =>
        !HasAutoIncomeSnapshotAnchor || b_autoIncomeRefreshRequired || IsAutoIncomeSnapshotOfAnotherDay
        || Math.Max(GetAutoIncomeSnapshotElapsedSeconds(), GetAutoIncomeSnapshotCertainSeconds()) >= AutoIncomeCacheFreshSeconds;

    /// <summary>The snapshot has just gone stale: a cleared level, a research or a pet has raised the rate.</summary>
    public static event Action? AutoIncomeSnapshotInvalidated;

    /// <summary>Makes the snapshot count as stale until the next one arrives.</summary>
    public void InvalidateAutoIncomeSnapshot()
    {
        b_autoIncomeRefreshRequired = true;
        autoIncomeInvalidations++;
        AutoIncomeSnapshotInvalidated?.Invoke();
    }

    /// <summary>Whether that page is the one that the player sees, rather than parked or closed.</summary>
    public bool IsCurrentPage(string uiName) => mainPannelName == uiName;

    // The game is in the background while it is paused or out of focus, not as the last of the two to change tells: a window
    // restored without the focus stays away when its pause ends, and one given the focus before its pause ends comes back
    // only then, in the frame that plays through the time away.
    protected override void OnAppPause(bool paused) => HandleApplicationState(IsInBackground);

    protected override void OnAppFocus(bool focused) => HandleApplicationState(IsInBackground);

    private static bool IsInBackground => App.IsPaused || !App.HasFocus;

    protected override void OnAppQuit() => HandleApplicationState(true);

    /// <summary>
    /// The server's day, which is that of UTC+8, as yyyymmdd: by the game's reckoning of the server's clock, which the day's
    /// videos follow, and by the device's only until a reply has told the server's time.
    /// </summary>
    private int GetAutoIncomeCNDayStamp()
    {
        var day = (Save is { } save && save.TryGetServerNow(out DateTime serverNow) ? serverNow : Clock.UtcNow) + ServerDay.Offset;
        return day.Year * 10000 + day.Month * 100 + day.Day;
    }

    /// <summary>The server's day has turned since the snapshot came: its count of the day's videos no longer holds.</summary>
    public bool IsAutoIncomeSnapshotOfAnotherDay =>
        HasAutoIncomeSnapshotAnchor && _autoIncomeSnapshotCNDayStamp != GetAutoIncomeCNDayStamp();

    /// <summary>
    /// The window tells only of a change, so a lobby made while the game is minimised or out of focus, as at the end of a
    /// boss fight left to run, takes the state that the window is in: else it would count the player online until the
    /// window next changed.
    /// </summary>
    private void AdoptApplicationState()
    {
        bool background = IsInBackground;
        if (background) HandleAutoIncomeApplicationState(true);
        b_onlineRewardInBackground = background;
    }

    private void HandleApplicationState(bool b_background)
    {
        if (!b_background) TickTili();
        HandleAutoIncomeApplicationState(b_background);
        HandleOnlineRewardApplicationState(b_background);
    }

    private void HandleAutoIncomeApplicationState(bool b_background)
    {
        if (b_background == b_autoIncomeInBackground) return;
        b_autoIncomeInBackground = b_background;
        long away = Clock.UnixSeconds - autoIncomeBackgroundStartedUnixSeconds;
        autoIncomeBackgroundStartedUnixSeconds = b_background ? Clock.UnixSeconds : 0;

        if (b_background || away < AutoIncomeMinimumBackgroundRefreshSeconds || PlayFabManager.b_getAutoIncomeDoing) return;
        if (ShouldRefreshAutoIncomeSnapshot()) Client?.Server_GetAutoData(0);
    }

    private void HandleOnlineRewardApplicationState(bool b_background)
    {
        OnlineRewardProgress.SetApplicationBackgroundState(b_background);
        if (b_background == b_onlineRewardInBackground || Client is not { } client) return;
        b_onlineRewardInBackground = b_background;
        secondsSinceHeartbeat = 0;

        // The report goes ahead of the claims: at the close, whose wait is short, a claim left unsent is sent again at the
        // next login, but a report left unsent would leave the server counting the player online.
        client.Server_SetOnlineRewardTracking(
            !b_background, Answer("[OnlineReward] Tracking state sync failed: ", RefreshOnlineRewardRedPoint));
        if (b_background)
        {
            client.Server_FlushOnlineRewardClaims(null);
            client.Server_FlushDiaAttUpgrades(null);
        }
    }
}
