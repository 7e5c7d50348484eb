namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Pass;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Pass;

// The pass's claim, through the store's claim routine: it holds the currencies while it runs, and a claim that is never
// answered leaves the store shut until the next login.
public sealed partial class PlayFabManager
{
    private const double PassClaimSeconds = 30;

    public void PlayFab_PassReward_Complet(string dataLines, UI_PassReward page)
    {
        if (!page.IsAlive() || SaveManager.me.OrNull() is not { } save || save.PassRewardSchemaVersion != PassRewardRules.SchemaVersion)
            return;

        string? requestID = page.ClaimRequestID;
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = page.IsADClaim ? "GetADPassReward" : "GetPassReward",
            FunctionParameter = CreatePlayFabParam(
                ("rc_dataLines", dataLines), ("rc_schemaVersion", $"{PassRewardRules.SchemaVersion}"), ("rc_requestID", requestID)),
            GeneratePlayStreamEvent = true,
        };
        bool Current() => page.IsAlive() && page.ClaimRequestID == requestID;
        StartRoutine(CommerceClaimRequestIE(request, reply =>
        {
            if (!Current()) return false;
            var receipt = ReadPassReceipt(reply.FunctionResult);
            if (!page.IsClaimReceiptValid(receipt)) return false;
            page.CompleteClaim(receipt!);
            return true;
        }, refusedForRoom =>
        {
            if (!Current()) return;
            page.FailClaim();
            GiveUpCall(request.FunctionName, refusedForRoom, onStay: () => { });
        }, () => page.IsAlive() && page.Node.ActiveInHierarchy, b_mutates: true, action_send: null, PassClaimSeconds,
            transientRetries: 0, reply => ReadPassReceipt(reply.FunctionResult) is { ok: false } refused && refused.requestID == requestID));
    }

    private static PassRewardReceipt? ReadPassReceipt(JsonNode? result)
    {
        if (result is null) return null;
        if (Json.TryRead(result is JsonValue ? result.Text() : Json.Write(result), out PassRewardReceipt? receipt)) return receipt;
        Log.Warning("[PassReward] Invalid receipt JSON: " + result.Text());
        return null;
    }
}
