namespace Emberway.Backend.Forge;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;

internal static class ForgeFunctions
{
    /// <summary>Carries out a change and describes it. It answers an error code, or an empty text when it succeeded.</summary>
    private delegate string Change(Smithy forge, out ForgeServerOutcome outcome);

    [LoginElement(18)]
    private static ForgeServerEnvelope? Snapshot(Call call) => Smithy.IsAvailable(call) ? GetForgeData(call) : null;

    [CloudFunction("GetForgeData")]
    private static ForgeServerEnvelope GetForgeData(Call call) =>
        Smithy.IsAvailable(call) ? new Smithy(call).Reply(ForgeServerOutcome.Succeeded("")) : Unavailable(call);

    [CloudFunction("ForgeSync")]
    private static ForgeServerEnvelope Sync(Call call)
    {
        var request = ForgeSync.Read(call.Args);
        return ChangeOnce(call, Json.Write(request), request.Apply);
    }

    [CloudFunction("ForgeSetAutoSell")]
    private static ForgeServerEnvelope SetAutoSell(Call call)
    {
        bool enabled = call.Args.Bool("rc_enabled");
        return ChangeOnce(call, Json.Write(enabled), (forge, out outcome) =>
        {
            outcome = ForgeServerOutcome.Succeeded("");
            outcome.autoSellNormal = forge.State.autoSellNormal = enabled;
            return enabled && !forge.State.AutoSellNormalUnlocked ? ForgeErrors.AutoSellLocked : "";
        });
    }

    [CloudFunction("ForgeEquipBest")]
    private static ForgeServerEnvelope EquipBest(Call call)
    {
        bool confirmed = call.Args.Bool("rc_confirmWeaponChange");
        return ChangeOnce(call, Json.Write(confirmed), (forge, out outcome) =>
            ForgeErrors.CodeOf(ForgeService.EquipBest(forge.State, confirmed, out outcome)));
    }

    /// <summary>
    /// Makes a change once for each operation id, and only on the revision that the game knew. A refusal changes nothing.
    /// The game sends a request again as it first sent it, revision and all, so under a used id another revision is
    /// another request.
    /// </summary>
    private static ForgeServerEnvelope ChangeOnce(Call call, string payload, Change change)
    {
        string operationId = call.Args.Id("rc_operationId");
        int revision = call.Args.Int("rc_revision");
        if (!Smithy.IsAvailable(call)) return Unavailable(call);

        var forge = new Smithy(call);
        string request = $"{revision}|{payload}";
        if (call.FindReceipt(operationId) is { } receipt)
        {
            // Receipts kept before the revision was part of the request hold the payload alone, which is JSON and never
            // begins with a number as the request does, so neither form is ever taken for the other.
            return receipt.Matches(request) || receipt.Matches(payload)
                ? forge.Reply(receipt.Outcome<ForgeServerOutcome>())
                : forge.Reply(new(), ForgeErrors.ReceiptPayloadMismatch);
        }
        if (revision != forge.State.serverRevision) return forge.Reply(new(), ForgeErrors.RevisionConflict);

        if (change(forge, out var outcome) is not "" and var error)
        {
            call.Rollback();
            return new Smithy(call).Reply(new() { rejectedAtOpSeq = outcome.rejectedAtOpSeq }, error);
        }
        forge.State.serverRevision++;
        call.LeaveReceipt(operationId, outcome, request);
        return forge.Reply(outcome);
    }

    /// <summary>The one refusal after which the game keeps its request and sends it again.</summary>
    private static ForgeServerEnvelope Unavailable(Call call) => Smithy.NewEnvelope(call, ForgeErrors.ConfigUnavailable);
}
