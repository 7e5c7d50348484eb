namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;

// A claim that the server pays alone and answers with the balances after it: the mail's take, the sign-in, a boss's
// win, a VIP card's daily reward and the mini-game host's two rewards. It holds the currencies under the wait mask, so
// that no upload moves them meanwhile, and every send names one operation, which the server pays once and answers again
// with what it paid. The game takes the balances in place of adding the rewards, so a claim whose first reply was lost,
// and whose rewards another reply has brought in meanwhile, is not paid twice.
public sealed partial class PlayFabManager
{
    private int heldClaimsOut;
    private bool b_heldClaimsOwnWait;

    /// <param name="items">What the claim may grant (see <see cref="ClaimBalances"/>).</param>
    /// <param name="onAnswer">Gets the reply's result, its balances already taken in; null when the currencies could not
    /// be had or the function failed. A failed link is tried again, and in the end leads back to the login; a server that
    /// could not save any send ends it with null, the player still in the game.</param>
    /// <param name="onNoTurn">In place of <paramref name="onAnswer"/> with null when the currencies could not be had, and
    /// nothing was sent.</param>
    private void StartHeldClaim(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        CurrencyGate gate, Action<JsonNode?> onAnswer, Action? onNoTurn = null)
    {
        // A boss's win is claimed by no tap, so it may start while another claim's wait is up: the wait is lowered by the
        // last held claim to end, and only when a held claim raised it.
        b_heldClaimsOwnWait |= !UIManager.openWait;
        heldClaimsOut++;
        UIManager.openWait = true;
        parameters["rc_operationId"] = Chance.NewId();
        // What the claim paid is the account's that sent it: an answer that comes once another session plays is not told to
        // the feature, which would show it or count it there. The server has it, and that account's next login reads it.
        var (owner, player) = (SaveManager.me.OrNull(), playfabID);
        void Answer(JsonNode? result)
        {
            if (IsSameAccount(owner, player)) onAnswer(result);
        }

        StartRoutine(HeldClaimIE(function, parameters, items, gate, Answer, onNoTurn ?? (() => onAnswer(null))));
    }

    private IEnumerator<Wait> HeldClaimIE(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        CurrencyGate gate, Action<JsonNode?> onAnswer, Action onNoTurn)
    {
        yield return Wait.For(gate.AcquireIE(20));
        if (gate.IsOpen)
        {
            SendHeldClaim(function, parameters, items, gate, onAnswer, attempt: 0, recounts: 0, refusedForRoom: true);
            yield break;
        }

        EndHeldClaim(null);
        onNoTurn();
    }

    /// <param name="recounts">Sends of the answered operation again, to have balances that no other reply overtook.</param>
    /// <param name="refusedForRoom">The server refused every send so far, since it could not save (see
    /// <see cref="GiveUpCall"/>). An answered operation was paid, so its recounts never count as that.</param>
    private void SendHeldClaim(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        CurrencyGate gate, Action<JsonNode?> onAnswer, int attempt, int recounts, bool refusedForRoom)
    {
        var balances = new ClaimBalances(items);
        CallFunction(function, parameters, reply =>
        {
            _networkReconnectCount = 0;
            // The gate keeps uploads out, but a grant sent before it was taken (a video's idle income whose popup has
            // closed) may still be unanswered: its counts wait for it, as do those that another reply overtook.
            if (reply.Error is null)
            {
                var stated = reply.FunctionResult.Get("itemBalances");
                if (recounts < ClaimBalances.MostRecounts && balances.MustRecount(stated))
                {
                    ResendOnceTakeable(balances, stated, settled => SendHeldClaim(function, parameters, items, gate, onAnswer, attempt,
                        ClaimBalances.NextRecount(recounts, settled), refusedForRoom: false));
                    return;
                }

                if (!balances.Overtaken) balances.Apply(stated, function);
                RecountOnceSettled(function, parameters, items, result => result.Get("itemBalances"), balances, stated);
            }

            EndHeldClaim(gate);
            onAnswer(reply.Error is null ? reply.FunctionResult : null);
        }, error =>
        {
            Log.Warning($"[{function}] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            bool refused = refusedForRoom && error.IsDiskFull();
            BackOffUnderWait(attempt, error,
                () => SendHeldClaim(function, parameters, items, gate, onAnswer, attempt + 1, recounts, refused), onGiveUp: () =>
                {
                    EndHeldClaim(gate);
                    GiveUpCall(function, refused, () => onAnswer(null));
                });
        });
    }

    /// <summary>
    /// Sends an answered claim again, under its operation, once the counts that its reply stated can be taken (see
    /// <see cref="ClaimBalances.MustRecount(JsonNode?)"/>): a grant of the same items may still be on its way, one sent before
    /// a claim that holds the currencies took them among them.
    /// </summary>
    /// <param name="resend">Hears whether the grant settled; one that did not is not waited for again (see
    /// <see cref="ClaimBalances.NextRecount"/>).</param>
    private void ResendOnceTakeable(ClaimBalances balances, JsonNode? stated, Action<bool> resend) =>
        StartRoutine(ResendOnceTakeableIE(balances, stated, resend));

    private static IEnumerator<Wait> ResendOnceTakeableIE(ClaimBalances balances, JsonNode? stated, Action<bool> resend)
    {
        bool settled = false;
        yield return Wait.For(balances.WaitUntilTakeableIE(stated, ended => settled = ended));
        resend(settled);
    }

    /// <summary>
    /// Takes the balances that an answered claim states when it holds no wait of its own for them, item by item: those that
    /// another reply took since the send are asked for again at once, those that a grant on its way holds back once that
    /// grant has settled, and the others are taken now (see <see cref="RecountOnceSettledIE"/>).
    /// </summary>
    /// <param name="balances">Taken as the claim was first sent, over every item it may grant.</param>
    internal void TakeStatedBalances(string function, Dictionary<string, object?> parameters, ClaimBalances balances,
        JsonNode? result, Func<JsonNode?, JsonNode?> readBalances)
    {
        var (takeable, untaken) = balances.Split(readBalances(result));
        balances.Apply(takeable, function);
        if (untaken.Count > 0)
            StartRoutine(RecountOnceSettledIE(function, parameters, ClaimBalances.ItemsOf(untaken), readBalances, balances, untaken));
    }

    /// <summary>
    /// A claim that ended while a grant on its way still held some of its stated counts back asks for them once more when
    /// that grant settles, with the spinner down and the currencies free: the same operation pays nothing and states the
    /// counts anew. Left to the next sync, which may not come while the player idles, the claim's rewards would be missing
    /// meanwhile (see <see cref="AskForBalancesAgain"/> for counts that are still changing then).
    /// </summary>
    /// <param name="readBalances">Finds the "itemBalances" in the function's result.</param>
    private void RecountOnceSettled(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        Func<JsonNode?, JsonNode?> readBalances, ClaimBalances balances, JsonNode? stated)
    {
        if (balances.IsHeldBack(stated)) StartRoutine(RecountOnceSettledIE(function, parameters, items, readBalances, balances, stated));
    }

    /// <param name="recounts">The sends of the answered claim again that this one follows.</param>
    private IEnumerator<Wait> RecountOnceSettledIE(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        Func<JsonNode?, JsonNode?> readBalances, ClaimBalances balances, JsonNode? stated, int recounts = 0)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        yield return Wait.Until(() => !balances.IsHeldBack(stated) || !IsSameAccount(owner, player));
        if (!IsSameAccount(owner, player)) yield break;
        AskForBalancesAgain(function, parameters, items, readBalances, recounts: recounts + 1);
    }

    /// <summary>
    /// Sends an answered claim again under its operation, which pays nothing and states the counts as they stand now, and
    /// takes them. Counts that another reply overtook meanwhile are asked for once more at once, and those that a grant on
    /// its way holds back (an idle income's claim that took the currencies as the claim let them go) once that grant has
    /// settled, however long it takes, up to <see cref="ClaimBalances.MostRecounts"/> sends: the claim's first counts were
    /// never taken, and the grant's answer only adds what it paid. Past that they are left to the next sync. A send that the
    /// link loses goes again after the usual pauses, since the next sync of its items may be as far off as the next login;
    /// any other failure leaves them to that sync.
    /// </summary>
    /// <param name="attempt">The sends of this recount that failed so far.</param>
    /// <param name="recounts">The sends of the answered claim again, this one included.</param>
    private void AskForBalancesAgain(string function, Dictionary<string, object?> parameters, IReadOnlyList<int>? items,
        Func<JsonNode?, JsonNode?> readBalances, int attempt = 0, int recounts = 1)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        var again = new ClaimBalances(items);
        CallFunction(function, parameters, reply =>
        {
            if (reply.Error is not null || !IsSameAccount(owner, player)) return;
            var (takeable, untaken) = again.Split(readBalances(reply.FunctionResult), items);
            again.Apply(takeable, function);
            if (untaken.Count == 0) return;
            if (recounts < ClaimBalances.MostRecounts)
                StartRoutine(RecountOnceSettledIE(function, parameters, ClaimBalances.ItemsOf(untaken), readBalances, again, untaken, recounts));
            else Log.Warning($"[{function}] Its balances are still changing; the next sync brings them in.");
        }, error =>
        {
            Log.Warning($"[{function}] The recount of its balances failed: http={error.HttpCode}");
            if (!IsSameAccount(owner, player) || !IsRetryableError(error)) return;
            BackOff(attempt, error, () =>
            {
                if (IsSameAccount(owner, player)) AskForBalancesAgain(function, parameters, items, readBalances, attempt + 1, recounts);
            }, onGiveUp: () => Log.Warning($"[{function}] The recount of its balances was given up; the next sync brings them in."));
        });
    }

    private void EndHeldClaim(CurrencyGate? gate)
    {
        gate?.Release();
        heldClaimsOut = Math.Max(0, heldClaimsOut - 1);
        if (heldClaimsOut > 0 || !b_heldClaimsOwnWait) return;
        b_heldClaimsOwnWait = false;
        UIManager.openWait = false;
    }
}
