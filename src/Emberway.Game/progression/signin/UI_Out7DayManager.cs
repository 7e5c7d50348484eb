using System.Globalization;

namespace Emberway.Game.Progression.SignIn;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.SignIn;
using Emberway.Rules.Session;

/// <summary>Reads a sign-in's state, lays out its seven days and claims today's pack.</summary>
public sealed class UI_Out7DayManager : Component
{
    public UI_Out7Day? uI_Out7Day;

    /// <summary>The server's time at the last login, and the real time then: the server's clock as the game reckons it.</summary>
    private static (DateTime ServerUtc, double RealTime)? serverAnchor;

    /// <summary>The server's day on which the game last heard that the sign-in was not to be claimed today.</summary>
    private static int closedOnDay = int.MaxValue;

    /// <summary>The type of sign-in that this page shows; the page lays its days out again when the server's day opens one.</summary>
    private int shownType;

    /// <summary>
    /// Today's claim is on its way. A second tap of the day in the same frame as the first, before the wait covers the page,
    /// would send a claim of its own, which the server could only refuse as taken.
    /// </summary>
    private bool b_claimOut;

    /// <summary>Raised when the server's day has turned and opened the next day of the sign-in.</summary>
    private static event Action? DayOpened;

    /// <summary>
    /// The server's day: by the game's reckoning of its clock from the login, or the later day of the tasks, which the
    /// server's replies turn. A login taken in long after the server answered it, as by a game minimised meanwhile, reckons
    /// the clock late by as much; the replies that come after it name the day that has begun.
    /// </summary>
    private static int? ServerToday => serverAnchor is var (utc, realTime)
        ? Math.Max(ServerDay.Number(utc.AddSeconds(Math.Max(0, Clock.RealTime - realTime))), SaveManager.me.OrNull()?.taskDayNumber ?? 0)
        : null;

    /// <summary>The server's day, by the game's reckoning of its clock, on which a claim is offered; 0 before a login told it.</summary>
    public static int OfferedOn => ServerToday ?? 0;

    /// <summary>The key of the state under which the server names its day from which the next day may be claimed.</summary>
    public const string OpenDayKey = "openDay";

    /// <summary>The keys of the state under which the server counts the days claimed and says whether today's may be.</summary>
    private const string CountKey = "count", CanGetKey = "canGet";

    public static Dictionary<string, string>? State(int signInType) =>
        SaveManager.me.OrNull()?.dic_dailyLine_Status.GetValueOrDefault(signInType);

    public void InitMe(int signInType)
    {
        uI_Out7Day ??= Node.Get<UI_Out7Day>();
        uI_Out7Day?.InitSet();
        shownType = signInType;
        b_claimOut = false;
        Set7DayBtns(signInType);

        // Left open over the server's midnight, the page shows the day that has just opened, as the lobby's red point does.
        DayOpened -= ShowOpenedDay;
        DayOpened += ShowOpenedDay;

        // The packs are the store's: opened before its snapshot came, the days fill in when it does, and it is asked for now
        // rather than at the login's next retry.
        StoreGiftPackCatalog.Changed -= RefreshRewards;
        StoreGiftPackCatalog.Changed += RefreshRewards;
        if (SaveManager.me.OrNull() is { storeDataGetOver: false }) PlayFabManager.me.OrNull()?.Server_RefreshStoreData();
    }

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= RefreshRewards;
        DayOpened -= ShowOpenedDay;
    }

    private void ShowOpenedDay() => Set7DayBtns(shownType);

    /// <summary>Lays the days out again as the state now holds them, as after a refused claim.</summary>
    public void ShowDays(int signInType) => Set7DayBtns(signInType);

    private void RefreshRewards() => uI_Out7Day.OrNull()?.RefreshRewards();

    public void GetItem(int signInType)
    {
        if (b_claimOut || PlayFabManager.me.OrNull() is not { } client) return;
        b_claimOut = true;
        client.PlayFab_DailyPackage_Get(signInType, this);
    }

    /// <summary>The claim was answered, or never sent: the day takes taps again.</summary>
    public void EndClaim() => b_claimOut = false;

    /// <summary>
    /// Takes in a claim's answer, whose balances the client has taken in, whether or not the page is still open: the day is
    /// done. False for a refusal: one of a day taken already closes today's day and says so; one of a day that the server
    /// opens only later keeps it shut, as it was before the game reckoned it open, and says nothing.
    /// </summary>
    public static bool TakeClaim(JsonNode? result, int signInType)
    {
        if (result is null) return false;
        if (result.Get(OpenDayKey).TryInt(out int openDay) && result.Get("item") is null)
        {
            Log.Warning("[SignIn] The server opens the next day only on day " + openDay);
            if (State(signInType) is { } state) (state[CanGetKey], state[OpenDayKey]) = ("false", $"{openDay}");
            if (result.Get("serverUnixSeconds").ToLong() is > 0 and var now)
                serverAnchor = (DateTimeOffset.FromUnixTimeSeconds(now).UtcDateTime, Clock.RealTime);
            closedOnDay = Math.Max(ServerToday ?? closedOnDay, openDay - 1);
            LobbyManager.me.OrNull()?.RedPoint_Out_7day();
            return false;
        }
        if (result.Text() == "0")
        {
            // The server pays a day once, and refuses today's only once it is taken, as by another device: offered again, it
            // could only be refused. The day is done here as it is there.
            Log.Warning("[SignIn] The server refused today's pack: it was taken already");
            CloseToday(signInType);
            closedOnDay = ServerToday ?? closedOnDay;
            LobbyManager.me.OrNull()?.RedPoint_Out_7day();
            Prompts.Term("奖励已领取");
            return false;
        }

        // The balances came with the answer; the gold in it still counts for the gold task, as a grant of it here would.
        foreach (var entry in result.Get("item").Items())
            if (entry.Get("item").TryInt(out int item) && item == ItemIds.Gold && entry.Get("count").TryInt(out int gold))
                MainLoopTaskProgress.RecordPaidGold(gold);

        // The server counts the days that it paid: a day that another device took on a day before was not offered again,
        // and the next one was paid in its place.
        CloseToday(signInType, result.Get("count").TryInt(out int paidDays) && paidDays is >= 1 and <= SignInRules.Days ? paidDays : null);
        // The server's day of the payment, not of the answer: a resend answered after midnight brings the day before's
        // claim, and the day that has begun is open. A server that names no day paid it today.
        closedOnDay = result.Get("dayNumber").TryInt(out int paidOn) ? paidOn : ServerToday ?? closedOnDay;
        if (State(signInType) is { } claimed) claimed[OpenDayKey] = $"{closedOnDay + 1}";
        LobbyManager.me.OrNull()?.RedPoint_Out_7day();
        return true;
    }

    /// <summary>Today's day is taken: the count moves on and nothing more is offered until the server's next day.</summary>
    /// <param name="claimed">The days claimed as the server counts them; without it, one more than before.</param>
    private static void CloseToday(int signInType, int? claimed = null)
    {
        if (State(signInType) is not { } state) return;
        state[CountKey] = $"{claimed ?? Math.Min(Count(state) + 1, SignInRules.Days)}";
        state[CanGetKey] = "false";
    }

    /// <summary>The login's state of the sign-in holds for the server's day of the login.</summary>
    public static void NoteLogin(string serverNowTime)
    {
        if (!DateTime.TryParse(serverNowTime, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
                out DateTime utc))
            return;
        serverAnchor = (utc, Clock.RealTime);
        closedOnDay = ServerDay.Number(utc);
    }

    /// <summary>
    /// The server opens the next day of a running sign-in at its midnight (UTC+8) but says so only at a login: once its day
    /// has turned since the game heard that today's was taken, the next day may be claimed. True when the day turned: a new
    /// day calls again for a pack still waiting, whether it just opened or was only looked at the day before.
    /// </summary>
    public static bool OpenOnNewServerDay()
    {
        if (ServerToday is not { } today || today <= closedOnDay) return false;
        var state = State(SignInRules.NewPlayerType);
        // Not before the day that the server opens next: a clock set back since the last claim turns no day of the sign-in.
        if (int.TryParse(state?.GetValueOrDefault(OpenDayKey), CultureInfo.InvariantCulture, out int openDay) && today < openDay)
            return false;
        closedOnDay = today;
        if (state is not null && Count(state) is >= 1 and < SignInRules.Days)
            state[CanGetKey] = SignInRules.Claimable;
        DayOpened?.Invoke();
        return true;
    }

    [StartupHook]
    private static void ResetStatics() => (serverAnchor, closedOnDay, DayOpened) = (null, int.MaxValue, null);

    /// <summary>
    /// Shows what a claim that <see cref="TakeClaim"/> took in granted in the rewards popup, whose closing flies it in, once.
    /// Without a lobby to show the popup, it flies in at once.
    /// </summary>
    public void GetDailyPackage_OverSet(JsonNode? result)
    {
        List<(int Item, int Count)> paid = [];
        foreach (var entry in result.Get("item").Items())
            if (entry.Get("item").TryInt(out int item) && entry.Get("count").TryInt(out int count) && count > 0)
                paid.Add((item, count));
        if (paid.Count > 0 && LobbyManager.me.OrNull() is { } lobby)
            lobby.CallItemShow([.. paid.Select(reward => string.Create(CultureInfo.InvariantCulture, $"{reward.Item}|{reward.Count}"))],
                "", LG.St("L_gongxihuode"));
        else paid.ForEach(reward => GoldActionManager.Action_ShowOnlyOneItem?.Invoke(reward.Item, reward.Count, default));
        if (uI_Out7Day is not { _canGetchildID: > 0 } view) return;
        if (Count(State(shownType)) == view._canGetchildID) view.ShowFinished(view._canGetchildID, recolour: false);
        // The server paid a later day than the one offered, the offered one taken on another device a day before.
        else Set7DayBtns(shownType);
    }

    private void Set7DayBtns(int signInType)
    {
        var state = State(signInType);
        int count = Count(state);
        string? canGet = state?.GetValueOrDefault(CanGetKey);
        if (uI_Out7Day is null) return;
        uI_Out7Day._canGetchildID = 0;
        for (int day = 1; day <= SignInRules.Days; day++)
        {
            string line = state?.GetValueOrDefault($"day{day}_itemLine") ?? "";
            int packLine = int.TryParse(line, CultureInfo.InvariantCulture, out int parsed) ? parsed : -1;
            uI_Out7Day.SetHead(day, SignInRules.DayStatus(day, count, canGet), packLine, () => GetItem(signInType));
        }
    }

    /// <summary>The day that a claim now takes, as the game holds the state: the one after those claimed.</summary>
    public static int OfferedDay(int signInType) => Count(State(signInType)) + 1;

    private static int Count(Dictionary<string, string>? state) =>
        int.TryParse(state?.GetValueOrDefault(CountKey), CultureInfo.InvariantCulture, out int count) ? count : 0;
}
