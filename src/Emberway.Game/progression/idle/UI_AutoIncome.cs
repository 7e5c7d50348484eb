using System.Globalization;

namespace Emberway.Game.Progression.Idle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Rules.Progression;

/// <summary>
/// The idle-income popup. It counts up from the last snapshot, and starts the claim that the backend client carries out.
/// </summary>
public sealed partial class UI_AutoIncome : Component
{
    private const double DataWaitTimeoutSeconds = 20;
    private const float CurrencySyncTimeoutSeconds = 20;

    public Node? obj_iconGrid, obj_itemHead, obj_loading, obj_adLabel, obj_adIcon;
    public Label? tx_collectTime, tx_maxTime, tx_hint, tx_goldRate, tx_hammerRate, tx_goldCount, tx_hammerCount, tx_adRemaining;
    public Button? btn_collect, btn_adReward;
    public Slider? bar_time;

    private Routine? co_waitForData, co_waitForClaim;

    private const double NewDayReadRetrySeconds = 30;

    private double nextDayReadRealtime;
    private PlayFabManager? claimEventSource;
    private int collectedSeconds, maxSeconds = IdleIncome.DefaultCapSeconds, lastPreviewSeconds = -1;
    private int adRewardSeconds = IdleIncome.DefaultAdRewardSeconds, adRemainingCount = IdleSnapshot.AdDailyLimit;
    private float goldPerSecond = 1, hammerPerMinute = 1;
    private double previewAnchorUnscaledTime;
    private bool b_livePreviewActive, b_raisedRatesUnread;

    private static PlayFabManager? Client => PlayFabManager.me.OrNull();

    private string GoldRateText => LG.Fill("L_loc_rate_second", FormatRate(goldPerSecond));

    private string HammerRateText => LG.Fill("L_loc_rate_minute", FormatRate(hammerPerMinute));

    /// <summary>
    /// The seconds that the claim would preview: a device clock set forward shows no more than the time that has really
    /// passed, which is all that the server pays.
    /// </summary>
    private int ShownSeconds
    {
        get
        {
            long elapsed = LobbyManager.me.OrNull() is { HasAutoIncomeSnapshotAnchor: true } lobby
                ? lobby.GetAutoIncomeSnapshotCertainSeconds()
                : (long)(Clock.RealTime - previewAnchorUnscaledTime);
            return (int)Math.Min(maxSeconds, collectedSeconds + elapsed);
        }
    }

    public static string FormatRate(float rate) => rate.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds in two digits, for reading at a glance: 3725 seconds read "1:02:05", and 65 "1:05".</summary>
    public static string FormatDuration(int seconds, bool b_includeHours)
    {
        seconds = Math.Max(0, seconds);
        return b_includeHours || seconds >= 3600
            ? FormattableString.Invariant($"{seconds / 3600}:{seconds % 3600 / 60:D2}:{seconds % 60:D2}")
            : FormattableString.Invariant($"{seconds / 60}:{seconds % 60:D2}");
    }

    public void CallMe()
    {
        ListenTo(Client);
        LobbyManager.AutoIncomeSnapshotInvalidated -= ReadTheRaisedRates;
        LobbyManager.AutoIncomeSnapshotInvalidated += ReadTheRaisedRates;
        b_livePreviewActive = true;
        RefreshFromData();

        StopRoutine(ref co_waitForData);
        if (LobbyManager.me.OrNull()?.ShouldRefreshAutoIncomeSnapshot() ?? true)
        {
            Client?.Server_GetAutoData(0);
            // Refused while a claim is out: its answer draws the rates, and a snapshot that it leaves stale is read then.
            b_raisedRatesUnread = !PlayFabManager.b_getAutoIncomeDoing;
        }
        // A video's claim that went on while the popup was closed still covers it.
        ShowLoading(PlayFabManager.b_getAutoIncomeDoing && IdleSnapshot.Current.Data is null || b_claimRequestPending);
        if (PlayFabManager.b_getAutoIncomeDoing) co_waitForData = StartRoutine(WaitForDataIE());
    }

    public void StopLivePreview()
    {
        (b_livePreviewActive, b_raisedRatesUnread) = (false, false);
        LobbyManager.AutoIncomeSnapshotInvalidated -= ReadTheRaisedRates;
        StopRoutine(ref co_waitForData);
        StopRoutine(ref co_waitForClaim);
        ShowLoading(false);
    }

    public void BtnClose() => LobbyManager.me.OrNull()?.CloseAutoIncome();

    public void BtnCollect()
    {
        if (Client is not { } client || b_claimRequestPending)
        {
            Prompts.Term("L_loc_claim_sync");
        }
        else if (client.HasPendingAutoIncomeClaim)
        {
            WaitForClaim(client, b_waitForConfirmation: true);
        }
        else if (ShownSeconds <= 0)
        {
            Prompts.Term("L_loc_idle_no_reward");
        }
        else if (client.TryClaimAutoIncome(out string error))
        {
            RefreshFromData();
            if (client is { HasPendingAutoIncomeClaim: true, HasPreviewedAutoIncomeClaim: false })
                WaitForClaim(client, b_waitForConfirmation: false);
        }
        else
        {
            Prompts.Plain(error);
        }
    }

    protected override void OnStart() => Log.Info($"{AdLog}button_bound found={btn_adReward is not null}");

    protected override void OnFrame()
    {
        if (b_livePreviewActive && ShownSeconds is var seconds && seconds != lastPreviewSeconds) DrawAccrued(seconds);
        if (b_livePreviewActive) ReadTheNewDay();
        if (b_livePreviewActive && b_raisedRatesUnread && !IsAnyRequestOut) ReadTheRaisedRatesOnceMore();
    }

    /// <summary>
    /// The popup open at the server's midnight asks for the new day's snapshot, whose videos pay again; no more than once
    /// in a while, should the read fail.
    /// </summary>
    private void ReadTheNewDay()
    {
        if (Clock.RealTime < nextDayReadRealtime || PlayFabManager.b_getAutoIncomeDoing || Client is not { } client
            || LobbyManager.me.OrNull() is not { IsAutoIncomeSnapshotOfAnotherDay: true })
            return;
        nextDayReadRealtime = Clock.RealTime + NewDayReadRetrySeconds;
        client.Server_GetAutoData(0);
        if (PlayFabManager.b_getAutoIncomeDoing && co_waitForData is null) co_waitForData = StartRoutine(WaitForDataIE());
    }

    /// <summary>
    /// A stage cleared, a research or a pet has raised the rates while the popup is open: the claim pays the new ones, so the
    /// popup reads them. The snapshot's arrival draws them.
    /// </summary>
    private void ReadTheRaisedRates()
    {
        if (!b_livePreviewActive) return;
        // A read or a claim already out may have been answered before the rise, and its rates come after those of this
        // read: once none is out, a snapshot that it left stale is read again.
        b_raisedRatesUnread = true;
        if (!PlayFabManager.b_getAutoIncomeDoing) Client?.Server_GetAutoData(0);
    }

    /// <summary>A snapshot read, a claim or a video's claim is on its way, and its answer will set the rates.</summary>
    private bool IsAnyRequestOut =>
        PlayFabManager.b_getAutoIncomeDoing || b_claimRequestPending || Client?.HasPendingAutoIncomeClaim == true;

    /// <summary>What was out when the rates rose is in; a snapshot that it left stale is read once more.</summary>
    private void ReadTheRaisedRatesOnceMore()
    {
        b_raisedRatesUnread = false;
        if (LobbyManager.me.OrNull()?.ShouldRefreshAutoIncomeSnapshot() == true) Client?.Server_GetAutoData(0);
    }

    protected override void OnDestroy()
    {
        LobbyManager.AutoIncomeSnapshotInvalidated -= ReadTheRaisedRates;
        b_livePreviewActive = false;
        currencyGate.Release();
        ListenTo(null);
    }

    private static Wait WaitForSnapshot() => Wait.Until(() => !PlayFabManager.b_getAutoIncomeDoing, DataWaitTimeoutSeconds);

    private void ListenTo(PlayFabManager? client)
    {
        claimEventSource?.AutoIncomeClaimChanged -= HandleAutoIncomeClaimChanged;
        claimEventSource = client;
        claimEventSource?.AutoIncomeClaimChanged += HandleAutoIncomeClaimChanged;
    }

    private void HandleAutoIncomeClaimChanged()
    {
        if (b_livePreviewActive) RefreshFromData();
    }

    private IEnumerator<Wait> WaitForDataIE()
    {
        yield return WaitForSnapshot();
        co_waitForData = null;
        ShowLoading(false);
        RefreshFromData();
    }

    private void WaitForClaim(PlayFabManager client, bool b_waitForConfirmation)
    {
        if (co_waitForClaim is not null)
        {
            Prompts.Term("L_loc_reward_sync");
            return;
        }

        client.RetryPendingAutoIncomeClaim();
        ShowLoading(true);
        co_waitForClaim = StartRoutine(WaitForClaimIE(client, b_waitForConfirmation));
    }

    private IEnumerator<Wait> WaitForClaimIE(PlayFabManager client, bool b_waitForConfirmation)
    {
        double deadline = Clock.RealTime + CurrencySyncTimeoutSeconds;
        do yield return Wait.Frame;
        while (client.HasPendingAutoIncomeClaim && (b_waitForConfirmation || !client.HasPreviewedAutoIncomeClaim)
            && Clock.RealTime < deadline);

        co_waitForClaim = null;
        ShowLoading(false);
        RefreshFromData();
        if (client.HasPendingAutoIncomeClaim && Clock.RealTime >= deadline) Prompts.Term("L_loc_claim_queued");
    }

    private void ShowLoading(bool shown) => obj_loading.OrNull()?.SetActive(shown);

    private void RefreshFromData()
    {
        if (!this.IsAlive()) return;

        var snapshot = IdleSnapshot.Current;
        (collectedSeconds, previewAnchorUnscaledTime) = (snapshot.CollectedSeconds, Clock.RealTime);
        if (snapshot.Data is not null)
        {
            (maxSeconds, goldPerSecond, hammerPerMinute) =
                (snapshot.MaxSeconds, snapshot.GoldPerSecond, snapshot.HammerPerMinute);
            (adRewardSeconds, adRemainingCount) = (snapshot.AdRewardSeconds, snapshot.AdRemainingCount);
        }

        DrawTerms();
        DrawAccrued(ShownSeconds);
    }

    private void DrawTerms()
    {
        tx_goldRate?.Text = GoldRateText;
        tx_hammerRate?.Text = HammerRateText;
        tx_maxTime?.Text = LG.Fill("L_loc_idle_limit", FormatDuration(maxSeconds, b_includeHours: true));
        // Past the last level no stage is left to clear, and the rates stand at the table's last row.
        tx_hint?.Term = LobbyIdleBattleController.me.OrNull() is { HasClearedTheMainline: true } ? "L_idle_hint_top" : "L_idle_hint";
        tx_adRemaining?.Text = $"({adRemainingCount}/{IdleSnapshot.AdDailyLimit})";
        btn_adReward?.Node.SetActive(ADManager.me.OrNull() is { OffersRewards: true });
        obj_adIcon?.SetActive(true);
        obj_adLabel?.SetActive(true);
        obj_adLabel?.Get<Label>()?.Text = LG.Fill("L_loc_minutes_reward", adRewardSeconds / 60);
        UIManager.SetImageGray(btn_adReward?.Node.Get<Image>(), adRemainingCount == 0 || b_claimRequestPending);
    }

    private void DrawAccrued(int seconds)
    {
        lastPreviewSeconds = seconds;
        string gold = UIManager.ToThousand(IdleIncome.Gold(goldPerSecond, seconds));
        string hammers = UIManager.ToThousand(IdleIncome.Hammers(hammerPerMinute, seconds));
        tx_collectTime?.Text = FormatDuration(seconds, b_includeHours: false);
        tx_goldCount?.Text = gold;
        tx_hammerCount?.Text = hammers;
        bar_time?.Value = (float)seconds / maxSeconds;
        DrawRewardIcon(0, ItemIds.Gold, gold, GoldRateText);
        DrawRewardIcon(1, ItemIds.Hammer, hammers, HammerRateText);
        UIManager.SetImageGray(btn_collect?.Node.Get<Image>(), seconds <= 0 || b_claimRequestPending);
    }

    private void DrawRewardIcon(int index, int itemID, string amount, string rate)
    {
        if (obj_iconGrid is null || obj_itemHead is null) return;

        Node cell = index < obj_iconGrid.Children.Count ? obj_iconGrid.Children[index] : obj_itemHead.Clone(obj_iconGrid);
        cell.SetActive(true);
        if (ItemTable.Row(itemID).icon is { } icon) cell.FindBelow("icon")?.Get<Image>()?.Sprite = icon;
        cell.FindBelow("count")?.Get<Label>()?.Text = amount;
        cell.FindBelow("tiemGet")?.Get<Label>()?.Text = rate;
    }
}
