namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Store;

// The daily mall's sale day, as the server counts it. It holds for one player, game state and store session.
public static partial class StoreGiftPackCatalog
{
    private static long mallScheduleDay = -1;
    private static int mallScheduleWeekday;
    private static double mallScheduleExpiresRealtime;
    private static string mallSchedulePlayerID = "";
    private static SaveManager? mallScheduleSave;
    private static int mallScheduleSession = -1;

    /// <param name="requestRealtime">When the snapshot was asked for: the sale day ends that long after it.</param>
    public static bool ApplyMallSchedule(JsonNode? raw, double requestRealtime)
    {
        ResetMallSchedule();
        if (raw is not JsonObject table || table["version"].ToInt() != MallSchedule.Version
            || !table["day"].TryLong(out long day) || !table["weekday"].TryInt(out int weekday)
            || !table["serverNow"].TryLong(out long serverNow) || !table["nextResetAt"].TryLong(out long nextResetAt)
            || !new MallSchedule(day, weekday, serverNow, nextResetAt).IsConsistent)
        {
            Log.Warning("[Mall] Missing or invalid GetStoreData.mallSchedule; daily offers require the server sale day. "
                + "Other store modules remain available.");
            return false;
        }

        double now = Clock.RealTime, start = requestRealtime >= 0 && requestRealtime <= now ? requestRealtime : now;
        (mallScheduleDay, mallScheduleWeekday, mallScheduleExpiresRealtime) = (day, weekday, start + (nextResetAt - serverNow));
        (mallSchedulePlayerID, mallScheduleSave) = (PlayFabManager.playfabID, SaveManager.me.OrNull());
        mallScheduleSession = PlayFabManager.me.OrNull()?.storePurchaseSession ?? -1;
        return true;
    }

    /// <param name="weekday">Sunday 0, as the platform counts.</param>
    public static bool TryGetMallSchedule(out long day, out int weekday)
    {
        (day, weekday) = (mallScheduleDay, (mallScheduleWeekday + 1) % 7);
        return IsOwnMallSchedule && Clock.RealTime < mallScheduleExpiresRealtime;
    }

    /// <summary>
    /// The last snapshot told a sale day, of this player, game state and store session, that has ended since: as one asked
    /// for a moment before the server's midnight and answered after it.
    /// </summary>
    public static bool HasEndedMallSchedule => IsOwnMallSchedule && Clock.RealTime >= mallScheduleExpiresRealtime;

    /// <summary>A sale day is kept, and it was told to this player, game state and store session.</summary>
    private static bool IsOwnMallSchedule =>
        mallScheduleDay >= 0 && SaveManager.me.OrNull() is { } save && save == mallScheduleSave
        && PlayFabManager.playfabID is { Length: > 0 } player && player == mallSchedulePlayerID
        && PlayFabManager.me.OrNull()?.storePurchaseSession == mallScheduleSession;

    /// <summary>Seconds until the sale day turns, or -1 without a schedule.</summary>
    public static double MallScheduleSecondsLeft => TryGetMallSchedule(out _, out _) ? mallScheduleExpiresRealtime - Clock.RealTime : -1;

    public static void ResetMallSchedule()
    {
        (mallScheduleDay, mallScheduleWeekday, mallScheduleExpiresRealtime) = (-1, 0, 0);
        (mallSchedulePlayerID, mallScheduleSave, mallScheduleSession) = ("", null, -1);
    }
}
