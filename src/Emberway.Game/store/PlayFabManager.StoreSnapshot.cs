namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Store;

// "GetStoreData": everything the store sells this player. A reply is applied whole or not at all.
public sealed partial class PlayFabManager
{
    private const double StoreSnapshotSeconds = 30;
    private const int MostSnapshotDiagnostics = 64;
    private const int DiagnosticTextLength = 160;

    /// <summary>The server's day (yyyymmdd) whose reward of a VIP card was last paid, in a card's record.</summary>
    public const string VipRewardDayKey = "lastGetDay";

    /// <summary>The days that the VIP cards' reward claims noted, by card line, since the snapshot on its way was asked for.</summary>
    private readonly Dictionary<string, int> vipRewardDaysSinceSnapshotAsked = [];

    /// <summary>5, 10, 20, 40, then every 60 seconds, until the login's snapshot has come.</summary>
    private static readonly RetrySchedule StoreLoginRetry = RetrySchedule.Doubling(5, 60, jitterSeconds: 1);

    private int storeLoginFailures;

    /// <summary>A snapshot told the sale day that runs, or has just ended.</summary>
    private bool b_saleDayKnown;

    /// <summary>The snapshot version when the known sale day's end was seen; -1 before.</summary>
    private int saleDayEndedAtVersion = -1;
    private double nextSaleDayRefresh;

    /// <summary>The login's load waits for a snapshot request of this session to end.</summary>
    private bool b_storeLoginLoadPending;

    /// <summary>Snapshot requests started in this store session.</summary>
    public int storeDataRefreshAttempt { get; private set; }

    /// <summary>Snapshots applied in this store session; a purchase waits for it to change.</summary>
    public int storeDataSnapshotVersion { get; private set; }

    /// <summary>Real time at which the last snapshot was asked for; -1 after a session reset.</summary>
    public double storeSnapshotRequestRealtime { get; private set; } = -1;

    /// <summary>A store purchase request is with the backend.</summary>
    public bool b_storeGiftPackRequestInFlight { get; internal set; }

    /// <summary>A store operation holds the live game state's currencies.</summary>
    public bool HasStorePurchaseCurrencyLock =>
        storePurchaseCurrencyOwner.IsAlive() && storePurchaseCurrencyOwner == SaveManager.me
        && !string.IsNullOrEmpty(storePurchaseCurrencyToken);

    /// <summary>Asks for a new snapshot, unless one is on its way or a purchase holds the store.</summary>
    public void Server_RefreshStoreData()
    {
        if (b_storeDataRefreshInFlight || b_storeGiftPackRequestInFlight || HasStorePurchaseCurrencyLock
            || !SaveManager.me.IsAlive() || playfabID == "")
            return;

        StartRoutine(GetStoreDataIE(b_initialLoad: false));
    }

    /// <summary>
    /// The daily limits turn with the server's sale day, and what the last snapshot left of them is the old day's: a new one
    /// is asked for when the day ends, and again every 30 s until one is in, so that a daily pack sells again while the
    /// game runs through midnight without a visit to the store. A snapshot that tells no sale day ends the asking; one that
    /// tells the day just ended, as an answer made a moment before midnight that came after it, does not.
    /// </summary>
    private void RefreshStoreAtNewSaleDay()
    {
        // While a day is known, an ask made for it (as at a return to the game) holds the asks of its end back no longer:
        // the day's end asks at once, and only then every 30 s.
        if (StoreGiftPackCatalog.MallScheduleSecondsLeft > 0)
        {
            (b_saleDayKnown, saleDayEndedAtVersion, nextSaleDayRefresh) = (true, -1, 0);
            return;
        }

        if (!b_saleDayKnown || SaveManager.me is not { storeDataGetOver: true }) return;
        if (saleDayEndedAtVersion < 0) saleDayEndedAtVersion = storeDataSnapshotVersion;
        if (storeDataSnapshotVersion != saleDayEndedAtVersion)
        {
            if (!StoreGiftPackCatalog.HasEndedMallSchedule)
            {
                (b_saleDayKnown, saleDayEndedAtVersion) = (false, -1);
                return;
            }

            saleDayEndedAtVersion = storeDataSnapshotVersion;
        }

        if (Clock.RealTime < nextSaleDayRefresh) return;
        nextSaleDayRefresh = Clock.RealTime + StoreSnapshotSeconds;
        Server_RefreshStoreData();
    }

    /// <summary>
    /// Asks for a new snapshot, for the mall's sale day, and says whether a current one is known after it: a snapshot that
    /// came without a sale day answers false, as a failed one does. A snapshot already on its way, such as the one that the
    /// new day asks for by itself, is waited for rather than taken for a failure. Answers false at once while a purchase or
    /// its refresh is under way, or an earlier one's outcome is unknown.
    /// </summary>
    /// <param name="func_canContinue">
    /// Whether the caller still waits: once it does not, the wait ends at once, its mask is lowered and nothing is answered.
    /// </param>
    public void Server_RefreshMallSchedule(Action<bool> onCompleted, Func<bool>? func_canContinue = null)
    {
        if (b_storeGiftPackPurchaseInFlight || b_storeGiftPackPreparationInFlight || b_storeGiftPackOutcomeUnknown
            || !SaveManager.me.IsAlive() || playfabID == "")
        {
            onCompleted(false);
            return;
        }

        StartRoutine(RefreshStoreGiftPackForPurchaseIE(() => onCompleted(StoreGiftPackCatalog.TryGetMallSchedule(out _, out _)),
            () => onCompleted(false), func_canContinue));
    }

    /// <summary>A store reply as a table: a table as it is, a text only when it holds an object.</summary>
    public static JsonObject? ReadStorePurchaseObject(JsonNode? result)
    {
        try
        {
            if (result is JsonObject table) return table;
            string text = result.Text().Trim();
            return text.StartsWith('{') ? jsonStringToHashtable(text) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// The login's request. The load counts it as done once it has ended, whatever the outcome, and at most 30 s after it was
    /// sent: the game then goes on without store data, features that sell check <c>storeDataGetOver</c>, and the request
    /// goes again by itself. The snapshot settles what an older session left unconfirmed once it is in.
    /// </summary>
    private void GetServer_GetStoreData()
    {
        b_storeLoginLoadPending = true;
        StartRoutine(GetStoreDataIE(b_initialLoad: true));
    }

    private IEnumerator<Wait> GetStoreDataIE(bool b_initialLoad, Action<bool>? onCompleted = null)
    {
        if (b_storeDataRefreshInFlight) yield break;

        b_storeDataRefreshInFlight = true;
        storeDataRefreshAttempt++;
        vipRewardDaysSinceSnapshotAsked.Clear();
        storeSnapshotRequestRealtime = Clock.RealTime;
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        if (b_initialLoad && save is not null) save.storeDataGetOver = false;

        // Any request made before the login's snapshot has come stands in for it: the login's own retry, due while this one
        // runs, is dropped, so this one must ask again if it fails, and settle the login if it succeeds.
        bool b_loginSnapshot = b_initialLoad || save is { storeDataGetOver: false };

        // A send that fails outright ends the request as a failure: the routine would otherwise die with the request marked
        // in flight, which holds every later refresh back and the login's load open.
        FunctionCall? call = null;
        try
        {
            call = FunctionCall.Send("GetStoreData", CreatePlayFabParam(("rc_get", "get"), ("rc_region", Device.Region)),
                StoreSnapshotSeconds);
        }
        catch (Exception exception)
        {
            Log.Warning("[Store] Snapshot dispatch failed: " + exception.GetType().Name);
        }

        yield return Wait.Until(() => call is not { IsDone: false } || !IsStoreSessionCurrent(session, player, save));
        if (!IsStoreSessionCurrent(session, player, save)) yield break;

        b_storeDataRefreshInFlight = false;
        if (b_storeLoginLoadPending) (b_storeLoginLoadPending, _getServerCount) = (false, _getServerCount + 1);
        bool applied = false;
        if (call is { Succeeded: true, Result: { } result })
        {
            try
            {
                GetServer_GetStoreData_OverSet(result, save!);
                storeDataSnapshotVersion++;
                applied = true;
            }
            catch (Exception exception)
            {
                Log.Warning("[Store] Invalid store snapshot: " + exception.Message + "\n" + exception.StackTrace);
            }
        }

        if (!applied)
        {
            Log.Warning("[Store] Store synchronization failed; login may continue. Retaining the last complete catalog when "
                + $"available; purchases still require valid store data. initialLoad={(b_initialLoad ? "True" : "False")}, "
                + $"completed={(call is null || !call.TimedOut ? "True" : "False")}, scriptError={call?.Reply?.Error?.Error}");
            onCompleted?.Invoke(false);

            // Purchases, and the paid orders that the plug-in hands over, wait for the login's snapshot: it is asked again.
            if (b_loginSnapshot)
            {
                After(StoreLoginRetry.SecondsAfter(++storeLoginFailures), () =>
                {
                    if (IsStoreSessionCurrent(session, player, save) && save is { storeDataGetOver: false })
                        StartRoutine(GetStoreDataIE(b_initialLoad: true));
                });
            }
            yield break;
        }

        if (b_loginSnapshot)
        {
            storeLoginFailures = 0;
            CompleteStorePurchaseLogin();
        }
        try
        {
            StoreGiftPackCatalog.NotifyChanged();
        }
        catch (Exception exception)
        {
            Log.Warning("[Store] Catalog observer failed after snapshot applied: " + exception.Message);
        }

        onCompleted?.Invoke(true);
    }

    /// <exception cref="StoreSnapshotException">The reply lacks a required field; nothing is changed then.</exception>
    public void GetServer_GetStoreData_OverSet(JsonNode? result, SaveManager save)
    {
        var table = ReadStorePurchaseObject(result);
        LogStoreSnapshotDiagnostics(table);
        var reply = StoreSnapshotReader.Read(table);

        save.saveRandomStoreLastTime = reply.LastTime;
        if (reply.Table["nowTime"] is { } now && now.IsText() && !string.IsNullOrWhiteSpace(now.Text()))
            save.serverNowTime = now.Text().Replace('/', '-');
        save.list_RandomStoreLines = reply.RandomLines;
        save.dic_DiaLimitStoreLine_Remain = reply.DiamondLimits;
        save.dic_SeasonLimitStoreLine_Remain = reply.SeasonLimits;
        save.dic_GiftPackLimitStoreLine_Remain = reply.PackLimits;
        save.has_vipCardData = KeepVipRewardDaysClaimedMeanwhile(reply.Table["vipCardData"] as JsonObject);
        Store.Pages.UI_StoreHead.ApplyAdFreeCard(save);
        save.ArrDataStoreGiftPack = reply.GiftPacks;
        save.ArrDataPack = reply.Packs;
        save.PassRewardSchemaVersion = reply.PassRewardSchemaVersion;
        save.ArrDataStoreVIPCard = reply.Table["DataStoreVIPCard"] as JsonArray ?? [];
        save.hasSpecialHoliday = reply.Table["SpecialHoliday"] as JsonObject;
        // The snapshot tells its observers once it is wholly applied, not halfway through it.
        ApplyCountry(reply.Table["countryCode"], b_notify: false);

        StoreGiftPackCatalog.Invalidate();
        StoreGiftPackCatalog.ApplyMallSchedule(reply.Table["mallSchedule"], storeSnapshotRequestRealtime);
        ApplyStorePassSnapshot(reply.Table, save);
        save.storeDataGetOver = true;
        ApplyStoreGiftPackModuleSnapshot(reply.Table);
    }

    /// <summary>A card's reward claim has set the day that the card's record names as its last claimed.</summary>
    public void NoteVipRewardDay(int line, int day) =>
        vipRewardDaysSinceSnapshotAsked[line.ToString(System.Globalization.CultureInfo.InvariantCulture)] = day;

    /// <summary>
    /// A snapshot answered before a card's reward of the day was claimed, and come after the claim's answer, names the day
    /// before as its last claimed: the later day that the claim noted stands, as the server holds it, so that the reward
    /// is not offered again for a tap that the server would refuse.
    /// </summary>
    private JsonObject? KeepVipRewardDaysClaimedMeanwhile(JsonObject? cards)
    {
        if (cards is null) return null;
        foreach (var (line, day) in vipRewardDaysSinceSnapshotAsked)
            if (cards[line] is JsonObject card && day > card[VipRewardDayKey].ToInt(-1)) card[VipRewardDayKey] = day;
        return cards;
    }

    /// <summary>The training activity of this cycle, timed by the supply line's server clock. It never undoes the snapshot.</summary>
    private static void ApplyStoreGiftPackModuleSnapshot(JsonObject table)
    {
        try
        {
            long serverNow = SupplyLineRuntimeState.ToHashtable(table["supplyLineData"])?["serverNow"] is { } now && now.TryLong(out long seconds)
                ? seconds
                : 0;
            SkillTrainingProgress.ApplyServerActivity(table["trainingActivity"], serverNow);
        }
        catch (Exception exception)
        {
            Log.Warning("[Store] Optional activity snapshot/observer failed: " + exception.Message);
        }
    }

    /// <summary>The player's country, by which prices are shown; a reply without one keeps the country of the login.</summary>
    /// <param name="b_notify">Whether the catalog's observers are told of a new country here, rather than by the caller.</param>
    public static void ApplyCountry(JsonNode? country, bool b_notify = true)
    {
        if (country?.Text() is not { Length: 2 } code || code == countryCode) return;
        countryCode = code;
        try
        {
            SaveFile.Save("serverCountryCode", code);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Met in the middle of a login or a store snapshot, which a full disk must not cut short: the country holds
            // for this run, and the next reply that names it saves it again.
            Log.Warning($"[Store] The country could not be saved: {error.Message}");
        }
        if (b_notify) StoreGiftPackCatalog.NotifyChanged();
    }

    private static void ApplyStorePassSnapshot(JsonObject table, SaveManager save)
    {
        save.b_passHighActive = table["highPassActive"].IsTrue() || HasPurchasedPassRow(save);
        save.b_passNormalActive = false;
    }

    /// <summary>The one high pass of the catalog has nothing left to buy.</summary>
    private static bool HasPurchasedPassRow(SaveManager save) =>
        StoreGiftPackCatalog.TryGetUniqueByType(Rules.Data.Tables.GfitPackType.passHighPack, out var pass, out _)
        && save.dic_GiftPackLimitStoreLine_Remain.GetValueOrDefault(Rules.Store.StoreLimits.Once)
            ?.GetValueOrDefault(pass.StoreItemLine, -1) == 0;

    private static void LogStoreSnapshotDiagnostics(JsonObject? table)
    {
        if (table?["storeDiagnostics"] is not { } diagnostics) return;
        if (diagnostics is not JsonArray entries)
        {
            Log.Warning("[Store] Ignored malformed storeDiagnostics; catalog parsing continues.");
            return;
        }

        foreach (var entry in entries.Take(MostSnapshotDiagnostics).OfType<JsonObject>())
            Log.Warning($"[Store] Snapshot diagnostic: code={DiagnosticText(entry["code"])}, table={DiagnosticText(entry["table"])}, "
                + $"rowIndex={entry["rowIndex"].ToInt(-1)} (zero-based; -1=whole store), field={DiagnosticText(entry["field"])}, "
                + $"previous={DiagnosticText(entry["previousValue"])}, current={DiagnosticText(entry["currentValue"])}, "
                + $"detail={DiagnosticText(entry["message"])}");
        if (entries.Count > MostSnapshotDiagnostics)
            Log.Warning("[Store] Additional snapshot diagnostics omitted: " + (entries.Count - MostSnapshotDiagnostics));
    }

    /// <summary>A server's text, kept to one short line.</summary>
    private static string DiagnosticText(JsonNode? value)
    {
        string text = value is not null && value.IsText() ? value.Text() : "";
        return (text.Length > DiagnosticTextLength ? text[..DiagnosticTextLength] : text).Replace('\r', ' ').Replace('\n', ' ');
    }
}
