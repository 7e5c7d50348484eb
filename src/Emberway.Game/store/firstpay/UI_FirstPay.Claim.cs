using System.Globalization;

namespace Emberway.Game.Store.FirstPay;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;

// The claim of a bought stage. The server answers it with forge tickets, so the forge must be idle and have sent all that
// it holds first; each of the three waits gives up after 30 s, and a claim whose context changed ends without a word.
public sealed partial class UI_FirstPay
{
    private const string AlreadyClaimedTerm = "L_firstpay_already_claimed";

    private void Claim(FirstPayConfigDataClass row)
    {
        if (b_operationPending || UIManager.openWait)
        {
            ShowPrompt("L_firstpay_syncing");
            return;
        }

        if (ForgeLoopController.me.OrNull() is not { } forge)
        {
            ShowPrompt("L_firstpay_forge_sync");
            return;
        }

        forge.SetContinuousForge(false);
        if (forge.PendingEquipment is not null)
        {
            ShowPrompt("L_firstpay_handle_forge_first");
            return;
        }

        if (PlayFabManager.me.OrNull() is not { } client)
        {
            ShowPrompt("L_firstpay_account_not_ready");
            return;
        }

        b_operationPending = true;
        RefreshView();
        (b_ownsClaimWait, UIManager.openWait) = (true, true);
        try
        {
            co_claim = StartRoutine(ClaimIE(row, forge, client, activeStoreEntry!));
        }
        catch (Exception exception)
        {
            EndClaimWait();
            Log.Warning("[FirstPay] Claim preparation failed: " + exception.Message);
            ShowPrompt("L_firstpay_sync_failed");
        }
    }

    private void CancelClaim()
    {
        StopRoutine(ref co_claim);
        EndClaimWait();
    }

    private void EndClaimWait()
    {
        if (!b_ownsClaimWait) return;
        (b_operationPending, b_ownsClaimWait, UIManager.openWait) = (false, false, false);
    }

    private IEnumerator<Wait> ClaimIE(FirstPayConfigDataClass row, ForgeLoopController forge, PlayFabManager client,
        StoreGiftPackCatalog.Entry entry)
    {
        var context = Capture();
        var save = SaveManager.me.OrNull();
        int session = client.storePurchaseSession;
        string phase = "prepare";
        bool accepting = true, unanswered = false, claimedElsewhere = false;
        FirstPayClaimResult? reply = null;
        bool CanContinue() => IsAcceptable(context) && PlayFabManager.me == client && SaveManager.me == save
            && client.storePurchaseSession == session && forge.IsAlive() && ForgeLoopController.me == forge;
        bool ForgeBusy() => !forge.IsCombatStateReady || forge.IsAutoForgeBatchPresenting || forge.IsCloudRequestInFlight;

        try
        {
            yield return Wait.Frame;
            Log.Info("[StorePayment] stage=firstpay_claim_prepare statusSync=" + Flag(b_syncing) + " forgeReady="
                + Flag(forge.IsCombatStateReady) + " cloudInFlight=" + Flag(forge.IsCloudRequestInFlight) + " deferredSync="
                + Flag(forge.HasDeferredSync));

            double deadline = Clock.RealTime + ClaimTimeoutSeconds;
            bool refreshAsked = false;
            while (CanContinue() && forge.PendingEquipment is null && Clock.RealTime < deadline && (b_syncing || ForgeBusy()))
            {
                if (!forge.IsCombatStateReady && !forge.IsCloudRequestInFlight && !refreshAsked)
                {
                    refreshAsked = true;
                    Log.Info("[StorePayment] stage=firstpay_claim_forge_refresh");
                    forge.SyncFromServer();
                }
                yield return Wait.Frame;
            }

            if (!CanContinue()) yield break;
            if (state?.IsClaimed(row.storePlayFabID) == true)
            {
                ShowPrompt(AlreadyClaimedTerm);
                yield break;
            }

            if (b_syncing || ForgeBusy() || forge.HasUnresolvedForgeResults)
            {
                ShowPrompt(forge.HasUnresolvedForgeResults ? "L_firstpay_handle_forge_first" : "L_firstpay_forge_sync");
                yield break;
            }

            phase = "flush";
            Log.Info("[StorePayment] stage=firstpay_claim_flush_begin");
            bool? flushed = null;
            StartRoutine(forge.FlushForgeProgressAndWaitIE(10, ok => flushed ??= ok));
            deadline = Clock.RealTime + ClaimTimeoutSeconds;
            while (flushed is null && Clock.RealTime < deadline && CanContinue()) yield return Wait.Frame;
            if (!CanContinue()) yield break;
            if (flushed != true || ForgeBusy() || forge.HasUnresolvedForgeResults || forge.HasDeferredSync)
            {
                ShowPrompt(forge.HasUnresolvedForgeResults ? "L_firstpay_handle_forge_first" : "L_firstpay_forge_sync");
                yield break;
            }

            Log.Info("[StorePayment] stage=firstpay_claim_flush_completed");
            phase = "request";
            Log.Info("[StorePayment] stage=firstpay_claim_request product=" + row.storePlayFabID);
            client.Server_ClaimFirstPayEquipment(row, entry, result =>
            {
                if (accepting && reply is null && CanContinue()) reply = result;
                else if (result.Success)
                {
                    TakeClaimAnsweredAfterItsWait(result, forge);
                    FinishClaimAnsweredAfterItsWait(result, context, entry, forge);
                }
                else if (result.Envelope is null)
                {
                    ReadForgeAfterClaimUnanswered(forge);
                    if (IsAcceptable(context) && !b_operationPending) AskWhetherTheClaimLanded(row.storePlayFabID);
                }
            });
            deadline = Clock.RealTime + ClaimTimeoutSeconds;
            while (reply is null && Clock.RealTime < deadline && CanContinue()) yield return Wait.Frame;
            if (!CanContinue()) yield break;

            if (reply is { Success: true })
            {
                phase = "completed";
                Log.Info("[StorePayment] stage=firstpay_claim_completed");
                state = reply.State;
                // The forge takes the claim's state before it can sync again: that state holds the tickets and the new revision.
                forge.TakeFirstPayClaimState(reply.Envelope);
                unansweredClaimForge = null;
                LobbyManager.me.OrNull()?.FirstPayGetOverSet(state);
                co_claim = null;
                EndClaimWait();
                Close();
                PresentRewards(entry, forge);
                yield break;
            }

            ShowPrompt(string.IsNullOrWhiteSpace(reply?.ErrorTerm) ? "L_firstpay_sync_failed" : reply.ErrorTerm);
            // The player may tap the claim again, which the server answers as the first; if she closes the popup instead,
            // the forge reads what the first may have granted.
            // A try that never went out, or was cut off before it did (reply null), leaves an earlier unanswered claim as it was.
            if (reply is { Envelope: null }) (unansweredClaimForge, unanswered) = (forge, true);
            // The account's other device claimed the stage since this popup learnt the claimed ones: it asks the server
            // again and shows the stage on sale now, rather than a claim that every tap would have refused.
            else if (reply is { Envelope: { } refusal })
            {
                claimedElsewhere = reply.ErrorTerm == AlreadyClaimedTerm;
                // A refusal that finds the stage unclaimed answers an earlier claim too: that one was not granted. One that
                // the server gave before it looked, as when its tables fail, lists the stage as claimed if the first was.
                if (!refusal.claimedFirstPayPackIDs.Contains(row.storePlayFabID)) unansweredClaimForge = null;
            }
        }
        finally
        {
            accepting = false;
            Log.Info("[StorePayment] stage=firstpay_claim_wait_end phase=" + phase);
            if (requestVersion == context.Version)
            {
                co_claim = null;
                EndClaimWait();
                if (IsAcceptable(context)) RefreshView();
                if (unanswered && IsAcceptable(context)) AskWhetherTheClaimLanded(row.storePlayFabID);
                if (claimedElsewhere && IsAcceptable(context)) AskWhetherTheClaimLanded(row.storePlayFabID, closeWhenClaimed: false);
            }
        }
    }

    /// <summary>
    /// Every send of the claim went unanswered while the popup stays open, and the server may have granted it all the same.
    /// Rather than go on offering a claim that may be taken, the popup asks which stages are claimed. When its stage is, it
    /// closes, as a claim answered late does, and the forge reads and shows what the claim granted; when it is not, the
    /// claim is offered again, as the server has not seen it. A stage that another device claimed leaves nothing to show
    /// here: the popup stays, with the stage on sale now.
    /// </summary>
    private void AskWhetherTheClaimLanded(string product, bool closeWhenClaimed = true)
    {
        if (PlayFabManager.me.OrNull() is not { } client) return;
        client.ExpireFirstPayState();
        b_syncing = true;
        RefreshView();
        var context = Capture();
        client.Server_GetFirstPayData(result =>
        {
            if (!IsAcceptable(context)) return;
            b_syncing = false;
            if (result is { Success: true, State: { } fresh })
            {
                state = fresh;
                LobbyManager.me.OrNull()?.FirstPayGetOverSet(state);
                if (closeWhenClaimed && fresh.IsClaimed(product))
                {
                    Log.Info("[StorePayment] stage=firstpay_claim_found_claimed product=" + product);
                    Close();
                    return;
                }
            }
            RefreshView();
        });
    }

    /// <summary>
    /// The popup closed while its claim was on the way, and the server granted the tickets all the same: they are the forge's,
    /// which shows them once it is idle, as it does those that wait from another run.
    /// </summary>
    private static void TakeClaimAnsweredAfterItsWait(FirstPayClaimResult result, ForgeLoopController forge)
    {
        if (!forge.IsAlive() || ForgeLoopController.me != forge) return;
        Log.Info("[StorePayment] stage=firstpay_claim_answered_after_wait");
        forge.TakeFirstPayClaimState(result.Envelope);
        LobbyManager.me.OrNull()?.FirstPayGetOverSet(result.State);
    }

    /// <summary>The popup closes, or is put away, after its last claim gave up without an answer.</summary>
    private void ReadForgeIfTheClaimWentUnanswered()
    {
        if (unansweredClaimForge is { } forge) ReadForgeAfterClaimUnanswered(forge);
        unansweredClaimForge = null;
    }

    /// <summary>
    /// The claim's wait gave up while the popup stayed open, and the answer came all the same, as it does when the runner's
    /// resend finds the stage claimed: the stage is taken, so the popup ends as a claim answered in time does, rather than go
    /// on offering a claim that the server would refuse.
    /// </summary>
    private void FinishClaimAnsweredAfterItsWait(FirstPayClaimResult result, RequestContext context,
        StoreGiftPackCatalog.Entry entry, ForgeLoopController forge)
    {
        if (!this.IsAlive() || !Node.ActiveInHierarchy || !Enabled || result.State is null
            || context.PlayerID != activePlayerID || context.PlayerID != PlayFabManager.playfabID) return;
        state = result.State;
        Close();
        PresentRewards(entry, forge);
    }

    /// <summary>
    /// The claim gave up without an answer after its popup's wait had ended, as when the popup closed, or the popup closed
    /// after its claim had given up so: the server may have granted the tickets all the same. The forge reads its state
    /// again until it is answered, which holds them if so, and shows them once it is idle.
    /// </summary>
    private static void ReadForgeAfterClaimUnanswered(ForgeLoopController forge)
    {
        if (!forge.IsAlive() || ForgeLoopController.me != forge) return;
        Log.Info("[StorePayment] stage=firstpay_claim_unanswered_after_wait");
        forge.ReadServerStateUntilAnswered();
    }

    /// <summary>The pack's items first, then, once their popup closes, the equipment that the forge makes of the tickets.</summary>
    private static void PresentRewards(StoreGiftPackCatalog.Entry entry, ForgeLoopController forge)
    {
        var items = entry.Rewards.Where(reward => reward.ItemID > 0 && reward.Count > 0)
            .Select(reward => string.Create(CultureInfo.InvariantCulture, $"{reward.ItemID}|{reward.Count}")).ToList();
        void PresentForge()
        {
            if (!forge.IsAlive())
            {
                ShowPrompt("L_firstpay_forge_sync");
                return;
            }

            if (!forge.TryPresentFirstPayRewards(out string error))
                ShowPrompt(string.IsNullOrWhiteSpace(error) ? "L_firstpay_forge_sync" : error);
        }

        if (items.Count == 0 || LobbyManager.me.OrNull() is not { } lobby) PresentForge();
        else lobby.CallItemShow(items, "", LG.St("L_gongxihuode"), null, PresentForge);
    }

    private static string Flag(bool value) => value ? "True" : "False";
}
