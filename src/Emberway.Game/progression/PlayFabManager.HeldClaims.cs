namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;

// A claim that the server pays alone and answers with the balances after it: the mail's take and the sign-in. It holds the
// currencies under the wait mask, so that no upload moves them meanwhile, and every send of it names one operation, which
// the server pays once and answers again with what it paid. The game takes the balances in place of adding the rewards, so
// a claim whose first reply was lost, and whose rewards another reply has brought in meanwhile, is not paid twice.
public sealed partial class PlayFabManager
{
    /// <param name="items">What the claim may grant (see <see cref="ClaimBalances"/>).</param>
    /// <param name="onAnswer">Gets the reply's result, its balances already taken in; null when the currencies could not
    /// be had or the function failed. A failed link is tried again, and in the end leads back to the login.</param>
    /// <param name="onGiveUp">Runs when the link has failed every try, before the way back to the login.</param>
    private void StartHeldClaim(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        CurrencyGate gate, Action<JsonNode?> onAnswer, Action? onGiveUp = null)
    {
        UIManager.openWait = true;
        parameters["rc_operationId"] = Chance.NewId();
        StartRoutine(HeldClaimIE(new(function, parameters, items, gate, onAnswer, onGiveUp)));
    }

    private IEnumerator<Wait> HeldClaimIE(HeldClaim claim)
    {
        yield return Wait.For(claim.Gate.AcquireIE(20));
        if (claim.Gate.IsOpen)
        {
            SendHeldClaim(claim, attempt: 0, recounts: 0);
            yield break;
        }

        UIManager.openWait = false;
        claim.OnAnswer(null);
    }

    /// <param name="recounts">Sends of the answered operation again, to have balances that no other reply overtook.</param>
    private void SendHeldClaim(HeldClaim claim, int attempt, int recounts)
    {
        var balances = new ClaimBalances(claim.Items);
        CallFunction(claim.Function, claim.Parameters, reply =>
        {
            _networkReconnectCount = 0;
            if (reply.Error is null && balances.Overtaken && recounts < ClaimBalances.MostRecounts)
            {
                SendHeldClaim(claim, attempt, recounts + 1);
                return;
            }

            if (reply.Error is null && !balances.Overtaken)
                balances.Apply(reply.FunctionResult.Get("itemBalances"), claim.Function);
            EndHeldClaim(claim.Gate);
            claim.OnAnswer(reply.Error is null ? reply.FunctionResult : null);
        }, error =>
        {
            Log.Warning($"[{claim.Function}] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            BackOff(attempt, error, () => SendHeldClaim(claim, attempt + 1, recounts),
                onGiveUp: () =>
                {
                    EndHeldClaim(claim.Gate);
                    claim.OnGiveUp?.Invoke();
                    NetWorkErroPop();
                });
        });
    }

    private sealed record HeldClaim(string Function, Dictionary<string, object?> Parameters, IReadOnlyList<int>? Items,
        CurrencyGate Gate, Action<JsonNode?> OnAnswer, Action? OnGiveUp);

    private static void EndHeldClaim(CurrencyGate gate)
    {
        gate.Release();
        UIManager.openWait = false;
    }
}
