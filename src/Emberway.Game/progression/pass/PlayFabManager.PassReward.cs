namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Progression.Pass;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Pass;

// The pass's claim, through the store's claim routine: it holds the currencies while it runs, and a claim that is never
// answered leaves the store shut until the next login.
public sealed partial class PlayFabManager
{
    private const double PassClaimSeconds = 30;

    /// <summary>
    /// Sends the pass's pending claims. The answer is settled whether or not the page is still there: a claim that the
    /// server paid comes into the game after the player has left the page, and opens the store again. Only the wait mask
    /// and the popup of a failed claim need the page, and only while it is shown: a page closed a moment ago waits out of
    /// sight before it goes, and a claim of it is then as one whose page is gone.
    /// </summary>
    public void PlayFab_PassReward_Complet(string dataLines, UI_PassReward page)
    {
        if (!page.IsAlive() || SaveManager.me.OrNull() is not { } save || save.PassRewardSchemaVersion != PassRewardRules.SchemaVersion)
            return;

        string? requestID = UI_PassReward.ClaimRequestID;
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = UI_PassReward.IsADClaim ? "GetADPassReward" : "GetPassReward",
            FunctionParameter = CreatePlayFabParam(
                ("rc_dataLines", dataLines), ("rc_schemaVersion", $"{PassRewardRules.SchemaVersion}"), ("rc_requestID", requestID)),
            GeneratePlayStreamEvent = true,
        };
        bool Current() => UI_PassReward.ClaimRequestID == requestID;
        StartRoutine(PassClaimIE(request, requestID, page, Current));
    }

    /// <summary>
    /// A row that a stage cleared a moment ago opened is open on the server only once that stage's save is in, and the
    /// server refuses a claim of it before: the claim sends the save now and waits for it first.
    /// </summary>
    private IEnumerator<Wait> PassClaimIE(ExecuteCloudScriptRequest request, string? requestID, UI_PassReward page, Func<bool> isCurrent)
    {
        if (UI_PassReward.AwaitsStageSave()) yield return Wait.For(AwaitStageSaveIE(_ => { }));
        if (!isCurrent()) yield break;

        PassRewardReceipt? refusal = null;
        yield return Wait.For(CommerceClaimRequestIE(request, reply =>
        {
            if (!isCurrent()) return false;
            var receipt = ReadPassReceipt(reply.FunctionResult);
            if (!UI_PassReward.IsClaimReceiptValid(receipt)) return false;
            UI_PassReward.CompleteClaim(receipt!);
            return true;
        }, refusedForRoom =>
        {
            if (!isCurrent()) return;
            UI_PassReward.FailClaim(refusal is not null);
            // Groups that another device claimed first are claimed here too, and the player stays: offered again, they
            // could only be refused.
            if (UI_PassReward.TakeClaimedElsewhere(refusal)) Prompts.Term("奖励已领取");
            else if (page.IsShown) GiveUpCall(request.FunctionName, refusedForRoom, onStay: () => { });
        }, () => page.IsShown, b_mutates: true, action_send: null, PassClaimSeconds,
            transientRetries: 0,
            reply => (refusal = ReadPassReceipt(reply.FunctionResult) is { ok: false } answer && answer.requestID == requestID
                ? answer
                : null) is not null));
    }

    private static PassRewardReceipt? ReadPassReceipt(JsonNode? result)
    {
        if (result is null) return null;
        if (Json.TryRead(result is JsonValue ? result.Text() : Json.Write(result), out PassRewardReceipt? receipt)) return receipt;
        Log.Warning("[PassReward] Invalid receipt JSON: " + result.Text());
        return null;
    }
}
