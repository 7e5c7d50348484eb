using System.Buffers;
using System.Globalization;

namespace Emberway.Game.Publisher.Analytics;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;

/// <summary>How often a project event may be sent: every time, once per account, or once per account and UTC day.</summary>
public enum ProjectEventFrequency { EveryTime, OnlyOnce, OncePerDay }

/// <summary>
/// The game's only road to the tracker. The project events build a value and hand it to the submit rule, which versions
/// it, checks and sets the once and once-a-day markers, and queues one tracker call; the runner makes at most one call per
/// frame, at the frame's end. Without a tracker every dispatch does nothing and the markers are still set. The bridge also
/// keeps the account's analytics state in the settings store, saved at most once per 1.5 s.
/// </summary>
public static partial class ZanqorSdkBridge
{
    public const string TrackerName = "zqdata.ZqTrackdata";
    public const string StickyVersionKey = "Zanqor_StickyEventVersion";
    public const double SaveDelay = 1.5;
    public const double OnlineSecondsCap = 2147483648.0;

    private static bool _dataInited;

    // Set while the tracker's init runs: its completion asks for the user id, which must not start the tracker again.
    private static bool _dataIniting;
    private static string _stickyEventVersion = "";
    private static readonly Queue<PendingTrack> _trackQueue = new();
    private static bool _trackPumpRunning;
    private static Runner? _runner;
    private static bool _settingsDirty;
    private static bool _settingsSavePending;

    // Seconds accumulate over hours of frames of 1/60 s each; a double keeps every one of them.
    private static string onlineAccount = "";
    private static double onlineSeconds;
    private static int persistedOnlineSeconds;

    private readonly record struct PendingTrack(
        IAnalyticsTracker Instance, string EventName, string Group, string ValueStr, bool ShowLog, bool Kept = false);

    /// <summary>Starts the tracker once, with this app key.</summary>
    public static void TryInitData(string appKey, bool showLog)
    {
        if (_dataInited || _dataIniting) return;
        if (string.IsNullOrWhiteSpace(appKey))
        {
            if (showLog) Log.Warning("[Zanqor] init data: no app key");
            return;
        }

        _dataIniting = true;
        try
        {
            if (AnalyticsTrackers.Find(TrackerName) is not { } tracker)
            {
                if (showLog) Log.Warning("[Zanqor] tracker not found: " + TrackerName);
                return;
            }

            tracker.Init(appKey, showLog || AppInfo.IsDevelopment, () =>
            {
                if (showLog) Log.Info("[Zanqor] init callback");
                // The user id is the device's open id, which logs in to the tracking service: the log tells only its length.
                TryGetUid(uid => { if (showLog) Log.Info($"[Zanqor] getUid cb: <{uid?.Length ?? 0} chars>"); }, showLog);
            });
            _dataInited = true;
            if (showLog) Log.Info("[Zanqor] zqdata init ok");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            if (showLog) Log.Warning("[Zanqor] init data exception: " + exception.Message);
        }
        finally
        {
            _dataIniting = false;
        }
    }

    /// <summary>Queues one tracker call. The group it carries is always the current test group.</summary>
    /// <param name="b_kept">
    /// The event must reach the service though the game is killed at once, as one that a purchase caused: it goes to the
    /// tracker now, after the calls queued before it, and the tracker keeps it on disk until the service has it.
    /// </param>
    public static void TrackEvent(string eventName, string group, string value, bool showLog, bool b_kept = false)
    {
        // The external-link web build reports nothing to the publisher.
        if (string.IsNullOrWhiteSpace(eventName) || (BundleManager.me is not null && BundleManager.b_miniWebGLWaiLianMode)) return;
        try
        {
            if (!_dataInited) TryInitData(AdConfig.ZanqorKey, showLog);
            if (AnalyticsTrackers.Find(TrackerName) is not { } tracker)
            {
                if (showLog) Log.Warning("[Zanqor] tracker not found: " + TrackerName);
                return;
            }

            _trackQueue.Enqueue(new PendingTrack(tracker, eventName, NormalizeGroup(), value ?? "", showLog, b_kept));
            // No frame is left to run the pump, or none may come before the game is ended, or none may be waited for.
            if (App.IsQuitting || App.IsPaused || b_kept) DispatchAllNow();
            else if (!_trackPumpRunning && EnsureRunner() is { } runner)
            {
                _trackPumpRunning = true;
                runner.StartRoutine(Drain());
            }
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            if (showLog) Log.Warning("[Zanqor] TrackEvent exception: " + exception.Message);
        }
    }

    public static void TryGetUid(Action<string?>? done, bool showLog)
    {
        if (done is null) return;
        if (!_dataInited) TryInitData(AdConfig.ZanqorKey, showLog);
        try
        {
            AnalyticsTrackers.Find(TrackerName)?.GetUid(done);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            if (showLog) Log.Warning("[Zanqor] TryGetUid exception: " + exception.Message);
        }
    }

    /// <summary>"1.0.0" for an install that had a user before the events were versioned, "1.0.4" for a new one; decided once.</summary>
    public static string GetStickyEventVersion(bool showLog)
    {
        if (_stickyEventVersion != "") return _stickyEventVersion;
        string stored = Prefs.GetString(StickyVersionKey, "") ?? "";
        if (stored != "")
        {
            if (showLog) Log.Info("[Zanqor] StickyEventVersion cached='" + stored + "'");
            return _stickyEventVersion = stored;
        }

        bool existing = IsLikelyExistingUserOnThisInstall();
        _stickyEventVersion = existing ? "1.0.0" : "1.0.4";
        Prefs.SetString(StickyVersionKey, _stickyEventVersion);
        ScheduleSettingsSave();
        if (showLog) Log.Info($"[Zanqor] StickyEventVersion assigned='{_stickyEventVersion}' (isExistingUser={existing})");
        return _stickyEventVersion;
    }

    public static string BuildVersionedValue(string suffix, bool showLog)
    {
        string version = GetStickyEventVersion(showLog);
        if (string.IsNullOrWhiteSpace(suffix)) return version;
        int cut = suffix.IndexOf('_', StringComparison.Ordinal);
        string head = cut < 0 ? suffix : suffix[..cut];
        if (head.Length > 0 && head.Contains('.', StringComparison.Ordinal) && char.IsAsciiDigit(head[0])) return suffix;
        return version + "_" + suffix.TrimStart('_');
    }

    public static string NormalizeGroup() => PlayFabManager._ABTestID switch
    {
        0 => "userA",
        1 => "userB",
        _ => "userC",
    };

    /// <summary>Versions the value, skips an event already sent once (or today), dispatches, then sets the marker.</summary>
    /// <param name="b_kept">See <see cref="TrackEvent"/>.</param>
    public static void SubmitProjectEvent(
        string eventName, string valueSuffix, ProjectEventFrequency frequency, bool b_kept = false)
    {
        if (string.IsNullOrWhiteSpace(eventName) || string.IsNullOrWhiteSpace(valueSuffix)) return;
        string value = BuildVersionedValue(valueSuffix, false);
        string marker = BuildProjectEventMarker(eventName, value, frequency);
        if (frequency != ProjectEventFrequency.EveryTime && Prefs.GetInt(marker) == 1) return;

        TrackEvent(eventName, NormalizeGroup(), value, false, b_kept);
        MarkProjectEventSubmitted(marker, frequency);

        // A kept event outlives a kill, so its marker, and what was set before it, such as the paid-user flag, must too:
        // lost with the debounced save, they would have the event sent again, as a first payment once more.
        if (b_kept && frequency != ProjectEventFrequency.EveryTime) FlushSettingsNow();
    }

    public static int GetProjectLoginDay() =>
        SaveManager.me?.dic_saveTime_data.GetValueOrDefault("loginDayCN") is { } text
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int day) ? Math.Max(1, day) : 1;

    public static string ProjectAccountPrefKey(string suffix) => "ProjectAnalytics_v2_" + AccountKey + "_" + suffix;

    public static string BuildProjectEventMarker(string eventName, string value, ProjectEventFrequency frequency) =>
        ProjectAccountPrefKey("Event_" + eventName + "_" + value
            + (frequency == ProjectEventFrequency.OncePerDay ? "_" + Clock.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture) : ""));

    public static void MarkProjectEventSubmitted(string marker, ProjectEventFrequency frequency)
    {
        if (frequency == ProjectEventFrequency.EveryTime) return;
        Prefs.SetInt(marker, 1);
        if (frequency == ProjectEventFrequency.OncePerDay) ForgetOldDailyMarkers(marker);
        ScheduleSettingsSave();
    }

    /// <summary>The days back whose daily markers are kept, so that a device clock set back a while sends no day twice.</summary>
    public const int DailyMarkerDaysKept = 31;

    /// <summary>
    /// Deletes the markers of the same daily event from days longer ago than those kept. A marker only ever counts on its own
    /// day, and each day of play would otherwise leave one more key in the settings for good. The newest markers stay
    /// whatever their day: a device clock set weeks ahead for one launch would otherwise take the markers of the days
    /// around the true date with it, and once set right, send those days again.
    /// </summary>
    private static void ForgetOldDailyMarkers(string marker)
    {
        const int DateLength = 8;
        if (marker.Length <= DateLength) return;
        string family = marker[..^DateLength];
        string firstKept = Clock.UtcNow.Date.AddDays(-DailyMarkerDaysKept)
            .ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var dated = Prefs.ListKeys()
            .Where(key => key.Length == marker.Length && key.StartsWith(family, StringComparison.Ordinal)
                && !key.AsSpan(family.Length).ContainsAnyExcept(Digits))
            .OrderDescending(StringComparer.Ordinal)
            .Skip(DailyMarkerDaysKept)
            .Where(key => string.CompareOrdinal(key, family.Length, firstKept, 0, DateLength) < 0)
            .ToList();
        foreach (string key in dated) Prefs.DeleteKey(key);
    }

    private static readonly SearchValues<char> Digits = SearchValues.Create("0123456789");

    public static bool IsProjectPaidUser() => Prefs.GetInt(ProjectAccountPrefKey("PaidUser")) == 1;

    public static void MarkProjectPaidUser()
    {
        Prefs.SetInt(ProjectAccountPrefKey("PaidUser"), 1);
        ScheduleSettingsSave();
    }

    /// <summary>Coalesces the bridge's writes into one save of the settings store per 1.5 s of real time, behind the game.</summary>
    public static void ScheduleSettingsSave()
    {
        _settingsDirty = true;
        if (_settingsSavePending) return;
        if (EnsureRunner() is not { } runner)
        {
            FlushSettingsNow();
            return;
        }

        _settingsSavePending = true;
        runner.StartRoutine(SaveLater());
    }

    public static void FlushSettingsNow()
    {
        if (!_settingsDirty) return;
        _settingsDirty = false;
        try
        {
            Prefs.Save();
        }
        catch (IOException exception)
        {
            Log.Warning("[Zanqor] Prefs.Save (flush) exception: " + exception.Message);
        }
    }

    public static void EnsureProjectOnlineAccount()
    {
        string account = AccountKey;
        if (account == onlineAccount) return;
        FlushProjectAnalyticsOnlineTime();
        onlineAccount = account;
        persistedOnlineSeconds = Math.Max(0, Prefs.GetInt(OnlineSecondsKey(account)));
        onlineSeconds = persistedOnlineSeconds;
    }

    /// <summary>Adds a frame's real duration to the account's online time, stored once a whole minute more has passed.</summary>
    public static void UpdateProjectAnalyticsOnlineTime(double seconds)
    {
        if (seconds <= 0 || string.IsNullOrWhiteSpace(PlayFabManager.playfabID)) return;
        EnsureProjectOnlineAccount();
        onlineSeconds = Math.Min(OnlineSecondsCap, onlineSeconds + seconds);
        int whole = WholeSeconds();
        if (whole - persistedOnlineSeconds >= 60) PersistOnlineSeconds(whole);
    }

    public static void FlushProjectAnalyticsOnlineTime()
    {
        if (onlineAccount == "") return;
        int whole = WholeSeconds();
        if (whole != persistedOnlineSeconds) PersistOnlineSeconds(whole);
    }

    private static void PersistOnlineSeconds(int whole)
    {
        Prefs.SetInt(OnlineSecondsKey(onlineAccount), whole);
        persistedOnlineSeconds = whole;
        ScheduleSettingsSave();
    }

    public static int GetProjectAnalyticsOnlineMinutes()
    {
        EnsureProjectOnlineAccount();
        return Math.Max(0, (int)Math.Floor(onlineSeconds / 60));
    }

    /// <summary>The account's online time as the bridge holds it, unrounded.</summary>
    internal static double OnlineSeconds => onlineSeconds;

    private static string AccountKey => string.IsNullOrWhiteSpace(PlayFabManager.playfabID) ? "local" : PlayFabManager.playfabID.Trim();

    private static string OnlineSecondsKey(string account) => "ProjectAnalytics_v2_" + account + "_OnlineSeconds";

    // The stored value is a 32-bit int: the cap of 2^31 seconds stores as its largest value.
    private static int WholeSeconds() => (int)Math.Clamp(Math.Floor(onlineSeconds), 0, int.MaxValue);

    private static bool IsLikelyExistingUserOnThisInstall()
    {
        foreach (string key in (string[])["douyinStableCustomId", "douyinCustomId"])
        {
            if (!string.IsNullOrEmpty(Prefs.GetString(key, "")))
            {
                Log.Info("[Zanqor] IsLikelyExistingUserOnThisInstall: TRUE (found " + key + ")");
                return true;
            }
        }
        Log.Info("[Zanqor] IsLikelyExistingUserOnThisInstall: FALSE (no existing user data found)");
        return false;
    }

    internal static Runner? EnsureRunner()
    {
        if (_runner.IsAlive()) return _runner;
        _runner = new Node("ZanqorSdkBridge_Runner").Add<Runner>();
        _runner.Node.KeepAcrossScenes();
        return _runner;
    }

    private static IEnumerator<Wait> Drain()
    {
        // The queue may have been emptied at once meanwhile, by a quit.
        while (_trackQueue.Count > 0)
        {
            yield return Wait.EndOfFrame;
            if (_trackQueue.TryDequeue(out PendingTrack track)) Dispatch(track);
        }
        _trackPumpRunning = false;
    }

    /// <summary>A game that quits hands every call still queued to its tracker at once, which keeps them for the next launch.</summary>
    private static void DispatchAllNow()
    {
        while (_trackQueue.Count > 0) Dispatch(_trackQueue.Dequeue());
    }

    private static void Dispatch(PendingTrack track)
    {
        try
        {
            if (track.Kept) track.Instance.TrackKeptEvent(track.EventName, track.Group, track.ValueStr);
            else track.Instance.TrackEvent(track.EventName, track.Group, track.ValueStr);
            if (track.ShowLog)
                Log.Info($"[Zanqor] TrackEvent ok: key='{Cut(track.EventName, 80)}' group='{Cut(track.Group, 80)}' value='{Cut(track.ValueStr, 80)}'");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            if (track.ShowLog) Log.Warning("[Zanqor] TrackEvent async invoke exception: " + exception.Message);
        }
    }

    private static IEnumerator<Wait> SaveLater()
    {
        yield return Wait.RealSeconds(SaveDelay);
        _settingsSavePending = false;
        if (!_settingsDirty) yield break;
        _settingsDirty = false;

        // A crash may lose these counts, so the game need not wait for the disk; a failed write is logged and tried again.
        Prefs.SaveSoon();
    }

    private static string Cut(string text, int length) => text.Length > length ? text[..length] + "..." : text;

    [StartupHook]
    private static void Reset()
    {
        _dataInited = _dataIniting = _trackPumpRunning = _settingsDirty = _settingsSavePending = false;
        _stickyEventVersion = onlineAccount = "";
        _trackQueue.Clear();
        _runner = null;
        onlineSeconds = persistedOnlineSeconds = 0;
    }

    /// <summary>Counts online time every frame, and dispatches the queue and flushes the time and the settings when the game is hidden or quits.</summary>
    internal sealed class Runner : Component
    {
        /// <summary>
        /// The frames that play a time away through after a restore count none of it: the game was not seen. Nor does the
        /// login screen after a sign-out, which clears the user name but leaves the player id until the next login replaces
        /// it: that time is no account's.
        /// </summary>
        protected override void OnFrame()
        {
            if (!Clock.PlaysTimeAway && PlayFabManager.userName is not null) UpdateProjectAnalyticsOnlineTime(Clock.RealDelta);
        }

        /// <summary>
        /// A game in the background may be ended without a quit: the calls still queued go to the tracker at once, which
        /// keeps them on disk, as a quit does.
        /// </summary>
        protected override void OnAppPause(bool paused)
        {
            if (!paused) return;
            DispatchAllNow();
            FlushProjectAnalyticsOnlineTime();
            FlushSettingsNow();
        }

        protected override void OnAppQuit()
        {
            DispatchAllNow();
            FlushProjectAnalyticsOnlineTime();
            FlushSettingsNow();
        }
    }
}
