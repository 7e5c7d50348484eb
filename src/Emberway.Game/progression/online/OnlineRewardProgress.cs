using System.Globalization;

namespace Emberway.Game.Progression.Online;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Online;
using static Emberway.Game.Session.Client.ReplyFields;

/// <summary>
/// The online-time rewards of the server day: the server's last snapshot, a clock that runs on from it while the game is
/// in front, and the claims that were paid on the device and wait in a journal until a reply settles them.
/// </summary>
public static partial class OnlineRewardProgress
{
    public const string DependencyKey = "OnlineReward.PendingClaims";
    private const string JournalKeyPrefix = "OnlineReward.PendingV2.";
    private const int JournalVersion = 2;

    private static readonly HashSet<int> claimed = [];
    private static JournalData journal = new();
    private static long revision = -1, snapshotServerNow;

    /// <summary>The online seconds of the server's last snapshot, which a move to the background leaves as they were.</summary>
    private static int serverOnlineSeconds;
    private static double snapshotRealtime;
    private static bool b_isApplicationInBackground, b_missingLoginBaseline, b_returnUnheard;

    /// <summary>
    /// The login could not store the journal that it left, as on a full disk: its claims wait, neither sent nor credited,
    /// until a later try stores it, and then go on as that login would have let them.
    /// </summary>
    private static bool b_loginStoreOwed;
    private static double nextLoginStoreTry;
    private const double LoginStoreRetrySeconds = 5;

    public static event Action? Changed;

    public static bool HasServerData { get; private set; }

    public static bool IsSyncBlocked { get; private set; }

    public static string Epoch { get; private set; } = "";

    public static int DayStamp { get; private set; }

    public static int OnlineSecondsAtSnapshot { get; private set; }

    public static bool IsTrackingOnline { get; private set; } = true;

    public static int LoginGeneration { get; private set; }

    /// <summary>How many times the game has come back from the background; a report of being online notes the last one.</summary>
    public static int Returns { get; private set; }

    /// <summary>
    /// Back from the background, and no report sent since has been answered. The report of leaving may have reached the server
    /// while that of coming back was lost, so the server may not be counting: the clock stands until it has heard.
    /// </summary>
    public static bool IsReturnUnheard => b_returnUnheard;

    public static bool HasPendingClaims => journal.list_claims.Count > 0;

    private static bool IsCurrentAccount => journal.playerID != "" && journal.playerID == PlayFabManager.playfabID;

    /// <summary>
    /// The journal cannot be trusted against the server until the next login: a snapshot of another epoch or a write that
    /// failed blocked it, or the login's snapshot failed while claims waited. Nothing is claimed or sent meanwhile.
    /// </summary>
    private static bool NeedsRecalibration => IsSyncBlocked || b_missingLoginBaseline || b_loginStoreOwed;

    /// <summary>
    /// The latest server time that the clock takes, with room for the time that it runs on: a later one gives no date, so
    /// it counts as none, and the server's day as unknown.
    /// </summary>
    private static readonly long LatestServerNow =
        (long)(new DateTime(9000, 1, 1, 0, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;

    private static int Elapsed => (int)Math.Clamp(Clock.RealTime - snapshotRealtime, 0, int.MaxValue);

    /// <summary>
    /// No more than the server can credit when it next hears of the player: a heartbeat's margin past its last snapshot. The
    /// game may be in front and unheard, its heartbeats lost or paused before its lobby could say so; a claim of time beyond
    /// that would be paid here and refused there.
    /// </summary>
    public static int CurrentOnlineSeconds => HasServerData && IsTrackingOnline && !b_isApplicationInBackground && !b_returnUnheard
        ? Maths.Saturate(Math.Min(
            (long)OnlineSecondsAtSnapshot + Elapsed, (long)serverOnlineSeconds + OnlineRewardRules.CreditedSecondsPerCall))
        : OnlineSecondsAtSnapshot;

    /// <summary>
    /// Whether the server's day is still the one that its record counts. A clock set back to an earlier day, as the game's
    /// own server reads the computer's, still counts into the latest day, whose rewards stay to be claimed.
    /// </summary>
    public static bool IsServerDayCurrent => HasServerData && snapshotServerNow > 0
        && OnlineRewardRules.DayStamp(DateTime.UnixEpoch.AddSeconds(snapshotServerNow + Elapsed)) <= DayStamp;

    public static bool IsClaimed(int rewardID) => claimed.Contains(rewardID)
        || journal.list_claims.Exists(claim => claim.rewardID == rewardID && claim.dayStamp == DayStamp && claim.epoch == Epoch);

    public static bool CanClaim(int rewardID, int onlineSeconds) => IsCurrentAccount && HasServerData && !NeedsRecalibration
        && IsServerDayCurrent && IsTrackingOnline && !IsClaimed(rewardID)
        && CurrentOnlineSeconds >= Math.Max(0, onlineSeconds);

    public static bool HasClaimableReward() => OnlineRewardCatalog.Table is { Count: > 0 } table
        && table.Table.Rows.Any(row => Pays(row) && CanClaim(row.rewardID, row.onlineSeconds));

    /// <summary>
    /// A row that pays something. The journal holds only claims that do, and refuses at the next login a journal with any
    /// other, which would block every claim of the account; the server pays no other row either.
    /// </summary>
    private static bool Pays(OnlineRewardDataClass row) => row is { rewardID: > 0, itemID: > 0, rewardCount: > 0 };

    /// <summary>
    /// Pending claims that this session can send, now or once the main tasks' claims before them are in. Claims that it
    /// cannot send, after a login whose snapshot or journal write failed, wait for the next login, which credits no preview
    /// of them meanwhile: waiting for them would stop every change of the currencies until then.
    /// </summary>
    private static bool HasClaimsToSend => IsCurrentAccount && !NeedsRecalibration && HasPendingClaims;

    /// <summary>Claims that can go now, for which changes of the currencies wait.</summary>
    public static bool HasSendableClaims => HasClaimsToSend && (journal.request is { operationId.Length: > 0 } request
        ? !journal.list_claims.Exists(claim => IsIn(request, claim) && WaitsForTaskClaim(claim))
        : journal.list_claims.Exists(claim => !WaitsForTaskClaim(claim)));

    /// <summary>Every claim that could be sent waits for the main tasks' claims before it.</summary>
    public static bool WaitsForTaskClaims => HasClaimsToSend && !HasSendableClaims;

    /// <summary>A claim of the item is to be sent, now or after the main tasks' claims before it: a spend of it waits.</summary>
    public static bool HasClaimToSendOf(int itemID) =>
        HasClaimsToSend && journal.list_claims.Exists(claim => claim.itemID == itemID);

    /// <summary>
    /// A claim of the item waits for the disk to take the login's journal, and is credited and sent then: what it paid
    /// before the login, spent where the server charges its own balance, has to wait for it too.
    /// </summary>
    public static bool HasClaimOwedToLoginOf(int itemID) =>
        b_loginStoreOwed && IsCurrentAccount && journal.list_claims.Exists(claim => claim.itemID == itemID);

    /// <summary>A server balance with the previews that the server has yet to confirm.</summary>
    public static int AdjustServerBalanceForPendingClaims(int itemID, int balance) => !IsCurrentAccount ? balance
        : Balances.Clamp(balance + journal.list_claims.Where(claim => claim.itemID == itemID).Sum(claim => (long)claim.previewCount));

    public static void SetApplicationBackgroundState(bool b_background)
    {
        if (b_isApplicationInBackground == b_background) return;
        OnlineSecondsAtSnapshot = CurrentOnlineSeconds;
        // A snapshot without the server's time tells no day, and the time away gives it none.
        if (snapshotServerNow > 0) snapshotServerNow += Elapsed;
        b_isApplicationInBackground = b_background;
        snapshotRealtime = Clock.RealTime;
        if (!b_background) (Returns, b_returnUnheard) = (Returns + 1, true);
        RaiseChanged();
    }

    /// <summary>The server has answered a report of being online that was sent after the given return: it counts again.</summary>
    public static void NoteOnlineReportAnswered(int returns)
    {
        if (!b_returnUnheard || returns != Returns) return;
        b_returnUnheard = false;
        RaiseChanged();
    }

    public static void TickFromLobby()
    {
        if (b_loginStoreOwed && Clock.RealTime >= nextLoginStoreTry) StoreLoginJournal();
        if (HasServerData && !b_isApplicationInBackground) RaiseChanged();
    }

    /// <summary>Stores the journal that the login left, once the disk takes it, and has its claims credited and sent.</summary>
    private static void StoreLoginJournal()
    {
        nextLoginStoreTry = Clock.RealTime + LoginStoreRetrySeconds;
        if (!PersistJournal()) return;
        b_loginStoreOwed = false;
        CreditLoginClaims();
        PlayFabManager.me.OrNull()?.Server_FlushOnlineRewardClaims();
    }

    /// <summary>Why the last snapshot that <see cref="ApplyServerData"/> refused was refused, for the log.</summary>
    public static string LastRefusal { get; private set; } = "";

    /// <summary>
    /// Whether the last snapshot that <see cref="ApplyServerData"/> refused was refused only for being older than the one
    /// held: the answer of a later call, such as the report of going away that leaves beside a report still out, came
    /// first. Nothing failed; the newer state is already applied.
    /// </summary>
    public static bool LastRefusalWasOvertaken { get; private set; }

    /// <summary>Applies a snapshot of the server; false when it is refused, with the reason in <see cref="LastRefusal"/>.</summary>
    public static bool ApplyServerData(JsonNode? raw)
    {
        if (ToTable(raw) is not { } table || !ReadBool(table, "success", false)
            || ReadInt(table, "claimProtocolVersion", 0) < OnlineRewardRules.ClaimProtocolVersion)
            return Refuse("not a successful snapshot of this protocol");
        string epoch = ReadString(table, "epoch", "");
        long newRevision = ReadLong(table, "revision", -1);
        int dayStamp = ReadInt(table, "dayStamp", 0);
        if (newRevision < 0 || dayStamp < 1 || epoch == "" || table["claimedRewardIDs"] is not JsonArray ids)
            return Refuse("a field is missing");
        if (HasServerData && epoch != Epoch)
        {
            IsSyncBlocked = true;
            RaiseChanged();
            return Refuse($"epoch {epoch} is not this login's {Epoch}");
        }

        if (HasServerData && newRevision < revision)
            return Refuse($"revision {newRevision} is older than {revision}", overtaken: true);
        if (dayStamp != DayStamp) claimed.Clear();
        foreach (var id in ids)
            if (int.TryParse(id.Text(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value > 0)
                claimed.Add(value);

        (Epoch, revision, DayStamp) = (epoch, newRevision, dayStamp);
        OnlineSecondsAtSnapshot = serverOnlineSeconds = Math.Max(0, ReadInt(table, "onlineSeconds", 0));
        long serverNow = ReadLong(table, "serverNow", 0);
        snapshotServerNow = serverNow <= LatestServerNow ? serverNow : 0;
        snapshotRealtime = Clock.RealTime;
        IsTrackingOnline = ReadBool(table, "trackingOnline", true);
        HasServerData = true;
        RaiseChanged();
        return true;
    }

    private static bool Refuse(string reason, bool overtaken = false)
    {
        (LastRefusal, LastRefusalWasOvertaken) = (reason, overtaken);
        return false;
    }

    /// <summary>
    /// At every login: loads the account's journal, applies the login's snapshot, forgets the claims that it or its
    /// receipts settled, and credits the previews of the rest again, since the login balances are the server's.
    /// </summary>
    public static void ApplyLoginSnapshot(string playerID, JsonNode? raw)
    {
        LoginGeneration++;
        SaveManager.me.OrNull()?.UnregisterExternalCurrencyPendingDependency(DependencyKey);

        // Another account's journal is another write: its refusals are not counted with the last one's.
        if (playerID != journal.playerID) journalRefusals = NewJournalRefusals();
        Forget(playerID);
        string stored = Prefs.GetString(JournalKeyPrefix + journal.playerID);
        try
        {
            if (!string.IsNullOrWhiteSpace(stored)) journal = ReadJournal(stored, journal.playerID);

            // An earlier session's previews are not in the server's balances: each must be credited once more.
            foreach (var claim in journal.list_claims) claim.previewCount = 0;
            if (!ApplyServerData(raw))
            {
                b_missingLoginBaseline = HasPendingClaims;
                return;
            }

            var receipts = ToTable(raw)?["receipts"].Items().Select(ToTable).OfType<JsonObject>().ToList() ?? [];
            journal.list_claims.RemoveAll(claim => claim.epoch != Epoch
                || (claim.dayStamp == DayStamp && claimed.Contains(claim.rewardID))
                || receipts.Any(receipt => Settles(receipt, claim)));
            if (!HasPendingClaims) journal.request = null;

            // A journal that was never stored has nothing to write, which a full disk must not block. One that the disk
            // refuses now is tried again from the lobby: until then the claims wait, and hold no currency back.
            if (!string.IsNullOrWhiteSpace(stored) && !PersistJournal())
            {
                (b_loginStoreOwed, nextLoginStoreTry) = (true, Clock.RealTime + LoginStoreRetrySeconds);
                return;
            }

            CreditLoginClaims();
        }
        catch (Exception error) when (error is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            IsSyncBlocked = true;
            Log.Error($"[OnlineReward] Journal retained for recovery: {error.Message}");
        }
    }

    /// <summary>The login balances are the server's: the claims that it left are credited again, and hold the currencies.</summary>
    private static void CreditLoginClaims()
    {
        foreach (var claim in journal.list_claims) ApplyPreview(claim);
        RefreshDependency();
        RaiseChanged();
    }

    /// <summary>Pays a reached reward at once and notes the claim for the worker.</summary>
    public static (bool claimed, string error) TryClaimLocally(int rewardID)
    {
        var rows = OnlineRewardCatalog.Table?.Table.Rows ?? [];
        int index = Array.FindIndex(rows, row => row.rewardID == rewardID);
        if (index < 0 || !Pays(rows[index])) return (false, "奖励配置不存在");
        var row = rows[index];
        if (IsClaimed(rewardID)) return (false, "该奖励已领取");
        if (b_loginStoreOwed) return (false, "奖励记录保存失败，请稍后重试");
        if (NeedsRecalibration) return (false, "在线奖励记录需要重新校准，请重新登录");
        if (!HasServerData) return (false, "在线奖励数据正在同步，请稍候");
        if (!CanClaim(rewardID, row.onlineSeconds)) return (false, "该奖励暂不可领取");
        if (SaveManager.me.OrNull() is not { } save) return (false, "玩家数据尚未准备完成");

        var claim = new PendingClaim
        {
            rewardID = rewardID, dayStamp = DayStamp, epoch = Epoch, itemID = row.itemID, rewardCount = row.rewardCount,
        };
        if (claim.itemID == ItemIds.Gold) (claim.taskEpoch, claim.taskClaimSeq) = MainLoopTaskProgress.LastPendingClaim;
        journal.list_claims.Add(claim);
        if (!PersistJournal())
        {
            journal.list_claims.Remove(claim);
            return (false, "奖励记录保存失败，请稍后重试");
        }

        ApplyPreview(claim);
        // The claim is on disk, and no answer to it counts its gold again: the gold's progress towards the main task goes to
        // disk at once too, or a crash before that journal's next save would lose it for good.
        if (claim.itemID == ItemIds.Gold && MainLoopTaskProgress.TryRecordProgress(MainLoopTaskType.EarnGold, claim.previewCount))
            MainLoopTaskProgress.FlushJournal();
        RefreshDependency();
        RaiseChanged();
        if (LobbyManager.me.OrNull() is { } lobby)
        {
            // Noted before the call, which closes at once when the popup cannot be shown.
            claimsInPopup.Add(claim);
            lobby.CallItemShow([ShownReward(claim)], LG.St("L_gongxihuode"), null,
                action_afterClosed: () => claimsInPopup.Remove(claim));
        }
        else
            save.CallGetItemTip(claim.itemID, claim.rewardCount);
        return (true, "");
    }

    /// <summary>The claim's reward as the reward popup is given it, and as a rejection takes it out of it again.</summary>
    private static string ShownReward(PendingClaim claim) =>
        string.Create(CultureInfo.InvariantCulture, $"{claim.itemID}|{claim.rewardCount}");

    private static void ApplyPreview(PendingClaim claim)
    {
        if (SaveManager.me.OrNull() is not { } save || claim.previewCount != 0) return;
        claim.previewCount = (int)Math.Min(claim.rewardCount, int.MaxValue - (long)Math.Max(0, save.GetLocalItemCount(claim.itemID)));
        if (claim.previewCount > 0)
            save.SetItemToLocalNoTip(claim.itemID, claim.previewCount, add: true, b_recordMainLoopTaskProgress: false);
    }

    private static bool Settles(JsonObject receipt, PendingClaim claim) =>
        ReadInt(receipt, "dayStamp", 0) == claim.dayStamp && ReadString(receipt, "epoch", "") == claim.epoch
        && (ContainsID(receipt["acceptedRewardIDs"], claim.rewardID) || ContainsID(receipt["rejectedRewardIDs"], claim.rewardID));

    private static void RefreshDependency() =>
        SaveManager.me.OrNull()?.SetExternalCurrencyPendingDependency(DependencyKey, HasPendingClaims);

    /// <summary>A full disk refuses the journal at each of its tries, the login's every 5 s among them.</summary>
    private static RefusedWriteLog journalRefusals = NewJournalRefusals();

    private static RefusedWriteLog NewJournalRefusals() =>
        new("[OnlineReward] Unable to persist claim journal", "[OnlineReward] The claim journal was stored again", b_error: true);

    private static bool PersistJournal()
    {
        if (!IsCurrentAccount) return false;
        string key = JournalKeyPrefix + journal.playerID, previous = Prefs.GetString(key);
        try
        {
            Prefs.SetString(key, Json.Write(journal));
            Prefs.Save();
            journalRefusals.Taken();
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Prefs.SetString(key, previous);
            journalRefusals.Refused(error.Message);
            return false;
        }
    }

    private static void RaiseChanged()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }
    }

    private static void Forget(string playerID)
    {
        journal = new JournalData { playerID = playerID ?? "" };
        (LastRefusal, LastRefusalWasOvertaken) = ("", false);
        unansweredOperationId = "";
        taskClaimWaitsStarted.Clear();
        claimsInPopup.Clear();
        claimed.Clear();
        (b_isApplicationInBackground, b_missingLoginBaseline, IsSyncBlocked, HasServerData) = (false, false, false, false);
        b_loginStoreOwed = false;
        b_returnUnheard = false;
        (Epoch, revision, OnlineSecondsAtSnapshot, serverOnlineSeconds, DayStamp, snapshotServerNow) = ("", -1, 0, 0, 0, 0);
        (IsTrackingOnline, snapshotRealtime) = (true, Clock.RealTime);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Forget("");
        (LoginGeneration, Returns, Changed) = (0, 0, null);
        journalRefusals = NewJournalRefusals();
    }
}
