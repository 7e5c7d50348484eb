namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

// A claim of the idle income takes the currencies, credits a preview at once, and is then sent until the backend says what it
// really granted. The preview can be spent at once, so the claim is stored, and sent again after a restart.
public sealed partial class PlayFabManager
{
    private const double AutoIncomeTurnSeconds = 20;
    private const double AutoIncomeTurnPollSeconds = 0.1;
    private const int AutoIncomeMostAttempts = 15;

    /// <summary>A previewed claim waits 2, 4, 6 … 30 seconds, as long as it takes; one not yet previewed, a second.</summary>
    private static readonly RetrySchedule AutoIncomeClaimRetry =
        new() { Steps = [.. Enumerable.Range(1, AutoIncomeMostAttempts).Select(attempt => 2.0 * attempt)] };
    private static readonly RetrySchedule AutoIncomePreviewRetry = RetrySchedule.Fixed(1);

    private string? autoIncomeClaimOperationID, autoIncomeClaimPlayerID, autoIncomePreviousBaseOperationID;
    private string? autoIncomeCurrencySyncToken, autoIncomeCurrencyReservationToken;
    private SaveManager? autoIncomeSaveManager;

    /// <summary>The claim pays gold: it goes up behind a main task's claim that was on its way when it opened.</summary>
    private AwaitedTaskClaim? autoIncomeAwaitedTaskClaim;

    /// <summary>
    /// The claim waits for the task's claim, unless that claim's batch waits for the forge's sync: the sync waits for an open
    /// idle claim's hammers, so this claim goes first.
    /// </summary>
    private bool AutoIncomeWaitsForTaskClaim => autoIncomeAwaitedTaskClaim?.Holds == true && !IsMainLoopTaskBatchWaitingForForge;
    private Routine? co_autoIncomeClaimPreparation, co_autoIncomeClaimRetry;
    private bool b_autoIncomeClaimRequestInFlight;
    private int autoIncomePreviewGold, autoIncomePreviewKeys, autoIncomeClaimAttempt;

    /// <summary>The lobby's count of rises of the rates when the claim was first sent: its answer may hold older rates.</summary>
    private int? autoIncomeClaimInvalidations;

    /// <summary>The preview has been credited, the claim has ended, or a new snapshot has come.</summary>
    public event Action? AutoIncomeClaimChanged;

    public bool HasPendingAutoIncomeClaim => autoIncomeClaimOperationID is not null;

    public bool HasPreviewedAutoIncomeClaim { get; private set; }

    /// <summary>
    /// The open claim's preview was credited, by this session or by the one that stored the claim, and the server has yet to
    /// pay it: the forge's journal may have spent its hammers.
    /// </summary>
    public bool MayHaveSpentAutoIncomePreview =>
        IsAutoIncomeClaimCurrent && (HasPreviewedAutoIncomeClaim || b_autoIncomeClaimResumed);

    private bool IsAutoIncomeClaimCurrent =>
        HasPendingAutoIncomeClaim && IsSameAccount(autoIncomeSaveManager, autoIncomeClaimPlayerID);

    /// <summary>The account of a video's claim that has been sent and not yet answered.</summary>
    private (SaveManager? Owner, string Player)? unansweredAutoIncomeAdClaim;

    /// <summary>
    /// A previewed claim, or a video's claim that was sent, has not been answered: the server may hold its gold and hammers
    /// already or not, so a count of them that another reply states now may or may not hold what the game has credited, or
    /// will add when the answer comes. Such a count is left for a later reply.
    /// </summary>
    public bool HasUnsettledAutoIncomeGrantOf(int itemID) =>
        itemID is ItemIds.Gold or ItemIds.Hammer
        && (IsAutoIncomeClaimCurrent && HasPreviewedAutoIncomeClaim
            || unansweredAutoIncomeAdClaim is var (owner, player) && IsSameAccount(owner, player));

    /// <summary>Opens a claim, or nudges the one that is open.</summary>
    public bool TryClaimAutoIncome(out string error)
    {
        error = "";
        RetryPendingAutoIncomeClaim();
        if (HasPendingAutoIncomeClaim) return true;
        if (SaveManager.me.OrNull() is not { autoIncomeData: { } snapshot } save)
        {
            error = LG.St("奖励数据尚未准备完成，请稍后重试");
            return false;
        }

        (autoIncomeSaveManager, autoIncomeClaimPlayerID) = (save, playfabID);
        (autoIncomeClaimOperationID, autoIncomeClaimAttempt) = (Chance.NewId(), 0);
        autoIncomeAwaitedTaskClaim = new AwaitedTaskClaim();

        // A snapshot request without side effects need not be waited for.
        if (snapshot["readOnlyProtocolVersion"].ToInt() > 0) AbandonAutoIncomeRequests();
        if (!b_getAutoIncomeDoing && !AutoIncomeWaitsForTaskClaim
            && save.TryBeginExternalCurrencySync(out autoIncomeCurrencySyncToken, b_deferQueuedCoins: true))
        {
            PreviewAndSendAutoIncomeClaim(save);
            return true;
        }

        if (!AutoIncomeWaitsForTaskClaim) save.TryReserveExternalCurrencySync(out autoIncomeCurrencyReservationToken);
        co_autoIncomeClaimPreparation = StartRoutine(PrepareAutoIncomeClaimIE(save));
        return true;
    }

    /// <summary>Sends a previewed claim that nothing else is about to send. Others who need the currencies call this.</summary>
    public void RetryPendingAutoIncomeClaim()
    {
        if (!HasPendingAutoIncomeClaim) return;

        if (!IsAutoIncomeClaimCurrent)
        {
            FinishAutoIncomeClaim();
        }
        else if (HasPreviewedAutoIncomeClaim && !b_autoIncomeClaimRequestInFlight && co_autoIncomeClaimRetry is null)
        {
            autoIncomeClaimAttempt = 0;
            SendAutoIncomeClaim();
        }
    }

    public void ReleaseAutoIncomeCurrencySync() =>
        ReleaseCurrencyHold(autoIncomeSaveManager, ref autoIncomeCurrencyReservationToken, ref autoIncomeCurrencySyncToken);

    private IEnumerator<Wait> PrepareAutoIncomeClaimIE(SaveManager save)
    {
        double deadline = Clock.RealTime + AutoIncomeTurnSeconds;
        yield return Wait.Frame;
        while (IsAutoIncomeClaimCurrent && Clock.RealTime < deadline && !TryTakeAutoIncomeTurn(save))
            yield return Wait.RealSeconds(AutoIncomeTurnPollSeconds);

        co_autoIncomeClaimPreparation = null;
        if (!IsAutoIncomeClaimCurrent) FinishAutoIncomeClaim();
        else if (autoIncomeCurrencySyncToken is not null) PreviewAndSendAutoIncomeClaim(save);
        else ScheduleAutoIncomeClaimRetry("currency_queue_wait");
    }

    private bool TryTakeAutoIncomeTurn(SaveManager save)
    {
        // The task's claim needs the currency turn too: a place in line kept meanwhile would hold it, and this claim, for ever.
        if (AutoIncomeWaitsForTaskClaim)
        {
            ReleaseAutoIncomeCurrencySync();
            return false;
        }

        if (autoIncomeCurrencyReservationToken is null)
            save.TryReserveExternalCurrencySync(out autoIncomeCurrencyReservationToken);
        return !b_getAutoIncomeDoing
            && TryTakeCurrencyTurn(save, null, ref autoIncomeCurrencyReservationToken, out autoIncomeCurrencySyncToken);
    }

    private void PreviewAndSendAutoIncomeClaim(SaveManager save)
    {
        if (b_autoIncomeClaimResumed)
        {
            HasPreviewedAutoIncomeClaim = true;
            SendAutoIncomeClaim();
            return;
        }

        var data = save.autoIncomeData ??= [];
        var (snapshot, lobby) = (new IdleSnapshot(data), LobbyManager.me.OrNull());
        int seconds = snapshot.SecondsAfter(lobby?.GetAutoIncomeSnapshotCertainSeconds() ?? 0);
        autoIncomePreviousBaseOperationID = data.Has("baseOperationId") ? data["baseOperationId"].Text() : null;
        autoIncomePreviewGold = IdleIncome.Gold(snapshot.GoldPerSecond, seconds);
        autoIncomePreviewKeys = IdleIncome.Hammers(snapshot.HammerPerMinute, seconds);
        HasPreviewedAutoIncomeClaim = true;
        StoreAutoIncomeClaim(
            new()
            {
                operationID = autoIncomeClaimOperationID!, baseOperationID = autoIncomePreviousBaseOperationID,
                withoutBaseOperationID = autoIncomePreviousBaseOperationID is null,
            });
        ApplyAutoIncomeRewardDifference(autoIncomePreviewGold, autoIncomePreviewKeys);

        (data["collectedSeconds"], data["goldCount"], data["hammerCount"]) = (0, 0, 0);
        AdoptAutoIncomeSnapshot(data);
        AutoIncomeClaimChanged?.Invoke();

        if (AutoIncomePreviewRewards() is { Count: > 0 } rewards) lobby?.CallItemShow(rewards, LG.St("L_gongxihuode"), LG.St("L_loc_idle_rewards"));
        SendAutoIncomeClaim();
    }

    /// <summary>What the claim's preview credited, as the reward popup shows it.</summary>
    private List<string> AutoIncomePreviewRewards() => RewardsOf(autoIncomePreviewGold, autoIncomePreviewKeys);

    private static List<string> RewardsOf(int gold, int hammers)
    {
        List<string> rewards = [];
        if (gold > 0) rewards.Add($"{ItemIds.Gold}|{gold}");
        if (hammers > 0) rewards.Add($"{ItemIds.Hammer}|{hammers}");
        return rewards;
    }

    private void SendAutoIncomeClaim()
    {
        if (!IsAutoIncomeClaimCurrent || b_autoIncomeClaimRequestInFlight) return;

        b_autoIncomeClaimRequestInFlight = true;
        autoIncomeClaimInvalidations ??= LobbyManager.me.OrNull()?.AutoIncomeInvalidations;
        StartRoutine(SendAutoIncomeClaimIE(autoIncomeClaimOperationID));
    }

    private IEnumerator<Wait> SendAutoIncomeClaimIE(string? operationID)
    {
        var parameters =
            CreatePlayFabParam(("rc_getAllItem", "get"), ("rc_abGroup", abTestName), ("rc_operationId", operationID));
        if (autoIncomePreviousBaseOperationID is { } baseID) parameters["rc_previousBaseOperationId"] = baseID;

        var call = FunctionCall.Send("GetAllAutoItem", parameters, AutoIncomeCallSeconds, recordEvent: false);
        yield return Wait.Until(() => call.IsDone || !IsAutoIncomeClaimCurrent || operationID != autoIncomeClaimOperationID);
        if (operationID != autoIncomeClaimOperationID) yield break;

        b_autoIncomeClaimRequestInFlight = false;
        if (!IsAutoIncomeClaimCurrent) FinishAutoIncomeClaim();
        else if (call.Succeeded) HandleAutoIncomeClaimResponse(call.Result.ToTable() ?? []);
        else ScheduleAutoIncomeClaimRetry(call.FailureText, call.RetryAfter);
    }

    private void HandleAutoIncomeClaimResponse(JsonObject reply)
    {
        string error = reply["error"].Text();
        bool namesThisClaim = reply["operationId"].Text() == autoIncomeClaimOperationID;
        if (error == IdleIncome.BaseConflict && reply["claimNotCommitted"].ToBool() && namesThisClaim)
        {
            StoreAutoIncomeClaim(new());
            ApplyAutoIncomeRewardDifference(-autoIncomePreviewGold, -autoIncomePreviewKeys);
            // Another claim took the income first: the reward popup that the preview opened would show as paid what has
            // just been taken back, beside the toast that asks for a new claim.
            UI_PopShowItem.Withdraw(AutoIncomePreviewRewards());
            UI_PopShowItem.HearAnswer(autoIncomeClaimOperationID!, paid: null);
            AdoptAutoIncomeSnapshot(reply);
            FinishAutoIncomeClaim();
            // The server holds the claim that came first, which this device has not seen: without its count, what the
            // take-back could not find on the balance would be owed by the next gain though the server may hold it.
            ForgeLoopController.me.OrNull()?.RequestForgeBatchSync();
            Prompts.Term("奖励数据已刷新，请重新领取");
        }
        else if (reply["ok"].ToBool() && reply["autoItems"] is JsonArray && (namesThisClaim || !reply.Has("operationId")))
        {
            // The gold counts towards the main task in the save that forgets the claim: a crash after a save that held only
            // one of them would lose the progress, or count it again from the claim's resent answer.
            Guard.Run(() =>
            {
                MainLoopTaskProgress.RecordGoldGained(new IdleSnapshot(reply).GrantedCount(ItemIds.Gold));
                MainLoopTaskProgress.StageJournal();
            });
            bool b_forgotten = StoreAutoIncomeClaim(new());
            Guard.Run(() => SettleAutoIncomeClaim(reply, b_forgotten));
            // A preview that an earlier session of this run left waiting for this answer was paid.
            var granted = new IdleSnapshot(reply);
            var paid = RewardsOf(granted.GrantedCount(ItemIds.Gold), granted.GrantedCount(ItemIds.Hammer));
            if (UI_PopShowItem.HearAnswer(autoIncomeClaimOperationID!, paid))
                LobbyManager.me.OrNull()?.ShowRewardsLeftOnTheWay();
            FinishAutoIncomeClaim();
        }
        else
        {
            ScheduleAutoIncomeClaimRetry(error == "" ? "invalid_response" : error);
        }
    }

    /// <param name="b_forgotten">The disk took the write that forgets the stored claim.</param>
    private void SettleAutoIncomeClaim(JsonObject reply, bool b_forgotten)
    {
        var granted = new IdleSnapshot(reply);
        var (gold, hammers) = (granted.GrantedCount(ItemIds.Gold), granted.GrantedCount(ItemIds.Hammer));

        // The login's balances may or may not have held a resumed claim; the forge's next reply states them anew.
        if (b_autoIncomeClaimResumed) ForgeLoopController.me.OrNull()?.RequestForgeBatchSync();
        else ApplyAutoIncomeRewardDifference(gold - autoIncomePreviewGold, hammers - autoIncomePreviewKeys);
        // The backend's counts hold the claim from now on: a read that it answered before is the older one.
        if (gold > 0) autoIncomeSaveManager?.NoteServerGrantAcknowledged(ItemIds.Gold);
        if (hammers > 0) autoIncomeSaveManager?.NoteServerGrantAcknowledged(ItemIds.Hammer);
        AdoptAutoIncomeSnapshot(reply);
        // The claim counts on the day on which the server paid it.
        int claimDay = reply["claimDay"].ToInt(0);
        if (b_forgotten) autoIncomeSaveManager?.AddTaskMainAndSave((int)TaskType.getAutoTimeGold, "0", 1, claimDay);
        else OweAutoIncomeTaskCount(autoIncomeSaveManager, autoIncomeClaimPlayerID, claimDay);
    }

    private void AdoptAutoIncomeSnapshot(JsonObject data)
    {
        autoIncomeSaveManager?.autoIncomeData = data;
        LobbyManager.me.OrNull()?.MarkAutoIncomeServerActivity(autoIncomeClaimInvalidations);
        new IdleSnapshot(data).ShowRedPoint();
    }

    /// <summary>The gold task hears only of what the backend has granted, so none of this is reported to it.</summary>
    private void ApplyAutoIncomeRewardDifference(int gold, int hammers)
    {
        foreach (var (itemID, difference) in (ReadOnlySpan<(int, int)>)[(ItemIds.Gold, gold), (ItemIds.Hammer, hammers)])
        {
            if (difference > 0) autoIncomeSaveManager?.SetItemToLocalNoTip(itemID, difference, add: true, b_recordMainLoopTaskProgress: false);
            else if (difference < 0) autoIncomeSaveManager?.TakeBackShownReward(itemID, -(long)difference);
        }
    }

    private void ScheduleAutoIncomeClaimRetry(string error, float minimumRetrySeconds = 0)
    {
        Log.Warning($"[AutoIncome] Claim awaiting confirmation. operationID={autoIncomeClaimOperationID} error={error}");
        co_autoIncomeClaimRetry ??= StartRoutine(RetryAutoIncomeClaimIE(minimumRetrySeconds));
    }

    private IEnumerator<Wait> RetryAutoIncomeClaimIE(float minimumSeconds)
    {
        autoIncomeClaimAttempt = Math.Min(AutoIncomeMostAttempts, autoIncomeClaimAttempt + 1);
        var schedule = HasPreviewedAutoIncomeClaim ? AutoIncomeClaimRetry : AutoIncomePreviewRetry;
        yield return Wait.RealSeconds(schedule.SecondsAfter(autoIncomeClaimAttempt, minimumSeconds));

        co_autoIncomeClaimRetry = null;
        if (!IsAutoIncomeClaimCurrent) FinishAutoIncomeClaim();
        else if (HasPreviewedAutoIncomeClaim) SendAutoIncomeClaim();
        else co_autoIncomeClaimPreparation = StartRoutine(PrepareAutoIncomeClaimIE(autoIncomeSaveManager!));
    }

    /// <summary>
    /// The session ends before the open claim's answer has been read, though the server may have paid it, even in this very
    /// frame. The next one sends the claim again from the disk and may hear it refused, so the preview that this one showed
    /// ahead of the server on a reward popup still on its way waits for that answer, which tells whether to show it.
    /// </summary>
    private void HoldUnansweredAutoIncomePreview()
    {
        if (HasPendingAutoIncomeClaim && HasPreviewedAutoIncomeClaim && !b_autoIncomeClaimResumed)
            UI_PopShowItem.AwaitAnswer(AutoIncomePreviewRewards(), autoIncomeClaimOperationID!);
    }

    private void FinishAutoIncomeClaim()
    {
        StopRoutine(ref co_autoIncomeClaimRetry);
        StopRoutine(ref co_autoIncomeClaimPreparation);
        (autoIncomeClaimOperationID, autoIncomeClaimInvalidations) = (null, null);
        b_autoIncomeClaimRequestInFlight = HasPreviewedAutoIncomeClaim = b_autoIncomeClaimResumed = false;
        ReleaseAutoIncomeCurrencySync();
        (autoIncomeSaveManager, autoIncomeAwaitedTaskClaim) = (null, null);
        AutoIncomeClaimChanged?.Invoke();
    }
}
