namespace Emberway.Game.Progression.Idle;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;

// The claim that a rewarded video pays for. The popup owns it from the tap to the reply, and previews nothing.
public sealed partial class UI_AutoIncome
{
    private const string AdLog = "[RewardedAd] source=auto_income stage=";

    private readonly CurrencyGate currencyGate = new();

    /// <summary>The video is playing, the claim is waiting for the currencies, or its request is out.</summary>
    private bool b_claimRequestPending;

    /// <summary>The lobby's count of rises of the rates when the claim was sent: its answer may hold older rates.</summary>
    private int? adClaimInvalidations;

    public void BtnAdReward()
    {
        var ads = ADManager.me.OrNull();
        Log.Info($"{AdLog}click remaining={adRemainingCount} pending={b_claimRequestPending} "
            + $"adManager={ads is not null} client={Client is not null}");

        if (Client is { HasPendingAutoIncomeClaim: true } client) WaitForClaim(client, b_waitForConfirmation: true);
        else if (adRemainingCount <= 0) Prompts.Term("L_loc_ad_limit");
        else if (Client is null || b_claimRequestPending) Prompts.Term("L_loc_claim_sync");
        else if (Client is { HasStoredAutoIncomeAdClaim: true } waiting) WaitForStoredAdClaim(waiting);
        else ShowVideo(ads);
    }

    /// <summary>
    /// The claim of a video watched before, as in a popup closed while it waited, is still unanswered: another video's claim
    /// would take its place on disk, and a game that died before both were answered would pay only the later one. It is sent
    /// again if nothing has it in hand, and the next video waits for its answer.
    /// </summary>
    private static void WaitForStoredAdClaim(PlayFabManager client)
    {
        client.ResumeAutoIncomeAdClaim();
        Prompts.Term("L_loc_claim_sync");
    }

    /// <summary>Takes the reply. What it grants is added even if the popup has gone meanwhile.</summary>
    public void Server_GetAllAutoItem_OverSet(JsonNode? result, bool b_isAd)
    {
        if (result.ToTable() is not { } reply)
        {
            string stage = result is null || result.Text() == "0" ? "server_empty" : "server_invalid";
            FailAdClaim($"{AdLog}{stage} isAd={b_isAd}", "L_loc_load_failed");
            return;
        }

        if (reply.Has("ok") && !reply["ok"].ToBool())
        {
            // A refusal counts the day's videos as the server does: another device may have used those that the popup
            // still offered, and each would be watched for nothing.
            if (reply["auto_ADRemainCount"] is { } remaining && SaveManager.me.OrNull() is { autoIncomeData: { } data })
                data["auto_ADRemainCount"] = remaining.DeepClone();
            FailAdClaim("[AutoIncome] Server rejected claim: " + reply["error"].Text(), "L_loc_load_failed");
            return;
        }

        if (SaveManager.me.OrNull() is { } save)
        {
            LobbyManager.me.OrNull()?.MarkAutoIncomeServerActivity(adClaimInvalidations);
            GrantItems(save, new IdleSnapshot(reply));
            UpdateSnapshot(save.autoIncomeData ??= [], reply);
        }

        Log.Info($"{AdLog}server_reward_applied isAd={b_isAd}");
        EndAdClaim();
    }

    public void Server_GetAllAutoItem_ErrorSet() => FailAdClaim(AdLog + "server_error", "L_loc_load_failed");

    private static void GrantItems(SaveManager save, IdleSnapshot reply)
    {
        JsonArray items = [.. reply.Granted.Select(grant => (JsonNode)$"{grant.Item}|{grant.Count}")];
        if (items.Count > 0)
            save.CreatHeroShowMoreAndAddLocalData(new JsonObject { ["role"] = new JsonArray(), ["item"] = items });
    }

    private void ShowVideo(ADManager? ads)
    {
        b_claimRequestPending = true;
        ShowLoading(true);
        if (ads is null)
        {
            Log.Warning(AdLog + "manager_missing");
            OnVideoFailed();
            return;
        }

        Prompts.Plain(LG.St("L_loc_data_loading") + " (AD)");
        ads.ShowRewardedVideo_Action(OnVideoWatched, OnVideoFailed);
    }

    private void OnVideoFailed()
    {
        if (this.IsAlive()) FailAdClaim(AdLog + "ad_not_completed; no claim submitted", "L_loc_load_failed", " (AD)");
    }

    private void OnVideoWatched()
    {
        if (!this.IsAlive()) return;

        Log.Info(AdLog + "ad_completed; waiting for currency sync before server claim");
        ZanqorSdkBridge.TrackProjectAutoIncomeAd();
        // The wait runs on the backend client: a popup closed meanwhile is discarded a few seconds later, and the video that
        // was watched must still be paid.
        if (Client is { } client)
        {
            client.StartRoutine(ClaimRewardIE(client, client.StoreAutoIncomeAdClaim()));
            return;
        }

        EndAdClaim();
        Prompts.Term("L_loc_network_relogin");
    }

    /// <param name="operationID">The claim, stored as the video ended.</param>
    private IEnumerator<Wait> ClaimRewardIE(PlayFabManager client, string operationID)
    {
        ShowLoading(true);
        // The video pays gold: its claim goes up behind a main task's claim that is still on its way.
        var taskClaim = new AwaitedTaskClaim();
        yield return Wait.Until(() => !taskClaim.Holds);
        yield return WaitForSnapshot();
        if (PlayFabManager.b_getAutoIncomeDoing)
        {
            client.ForgetAutoIncomeAdClaim(operationID);
            FailAdClaim(AdLog + "data_sync_timeout; no claim submitted", "L_loc_claim_sync");
            yield break;
        }

        // The video has been watched, so the claim waits for its turn when another sync happens to have the currencies.
        yield return Wait.For(currencyGate.AcquireIE(CurrencySyncTimeoutSeconds));
        if (!currencyGate.TryTake())
        {
            client.ForgetAutoIncomeAdClaim(operationID);
            FailAdClaim(AdLog + "currency_sync_failed; no claim submitted", "L_loc_claim_sync");
            yield break;
        }

        Log.Info(AdLog + "server_claim function=GetAutoItemAD");
        adClaimInvalidations = LobbyManager.me.OrNull()?.AutoIncomeInvalidations;
        client.Server_GetAutoItemAD(this, operationID, 0);
    }

    /// <summary>Copies the reply's figures into the snapshot, and keeps the popup's own for those that it lacks.</summary>
    private void UpdateSnapshot(JsonObject data, JsonObject reply)
    {
        var fallbacks = new JsonObject
        {
            ["collectedSeconds"] = new IdleSnapshot(data).CollectedSeconds,
            ["maxSeconds"] = maxSeconds,
            ["goldPerSecond"] = goldPerSecond,
            ["hammerPerMinute"] = hammerPerMinute,
            ["goldCount"] = 0,
            ["hammerCount"] = 0,
            ["adRewardSeconds"] = adRewardSeconds,
            ["auto_ADRemainCount"] = adRemainingCount,
        };
        foreach (var (key, fallback) in fallbacks) data[key] = (reply[key] ?? fallback)?.DeepClone();
        new IdleSnapshot(data).ShowRedPoint();
    }

    private void FailAdClaim(string warning, string term, string suffix = "")
    {
        EndAdClaim();
        Log.Warning(warning);
        Prompts.Plain(LG.St(term) + suffix);
    }

    private void EndAdClaim()
    {
        b_claimRequestPending = false;
        currencyGate.Release();
        ShowLoading(false);
        RefreshFromData();
    }
}
