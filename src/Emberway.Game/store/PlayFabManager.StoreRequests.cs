namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;
using Emberway.Game.Store.Pages;

// The store's small requests of the daily boxes.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// Claims one daily box. The claim keeps its operation id on every resend, so that a reply lost on the way grants and
    /// charges once; the server answers a resend with the first reply, and the balances as they are then. Those take the
    /// place of adding the grant, unless another reply has taken in those counts since the send: then the same operation goes
    /// again for balances of its own.
    /// </summary>
    /// <param name="onReply">Gets the reply, null when the server refused the claim, and the counts taken at the send.</param>
    /// <param name="onGiveUp">Called instead when the claim is given up unanswered, and stays on offer.</param>
    /// <param name="shownPrice">
    /// The diamonds that the box asked of the player, for a box paid with them: the server charges no more than that, and
    /// refuses a claim that would cost more, as after the account's other device has claimed some of the day's boxes.
    /// </param>
    /// <remarks>A server that could not save the claim leaves it on offer, and <paramref name="onReply"/> is not called.</remarks>
    public void PlayFab_BuyADBox(string typeID, Action<JsonNode?, ClaimBalances> onReply, Action? onGiveUp = null, int? shownPrice = null)
    {
        var parameters = shownPrice is { } price
            ? CreatePlayFabParam(("rc_typeID", typeID), ("rc_operationId", Chance.NewId()),
                ("rc_price", price.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            : CreatePlayFabParam(("rc_typeID", typeID), ("rc_operationId", Chance.NewId()));
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        var claim = new ADBoxClaim(parameters, onReply, onGiveUp, () => IsStoreSessionCurrent(session, player, save));
        bool ownsWait = TakeWait();
        if (typeID == UI_TimeBox.Gold) StartRoutine(SendADBoxBehindTaskClaimIE(claim, new AwaitedTaskClaim(), ownsWait));
        else SendADBox(claim, 0, recounts: 0, refusedForRoom: true, ownsWait);
    }

    /// <summary>
    /// The gold box's gold counts, in the game, towards the task after a main task's claim that is on its way, so its claim
    /// goes up behind that one (see <see cref="AwaitedTaskClaim"/>), under the wait mask that it raised.
    /// </summary>
    private IEnumerator<Wait> SendADBoxBehindTaskClaimIE(ADBoxClaim claim, AwaitedTaskClaim taskClaim, bool ownsWait)
    {
        yield return Wait.Until(() => !claim.IsCurrent() || !taskClaim.Holds);
        if (claim.IsCurrent()) SendADBox(claim, 0, recounts: 0, refusedForRoom: true, ownsWait);
    }

    /// <param name="IsCurrent">
    /// Whether the account and the session that sent the claim still play: a reply that comes after another sign-in is of an
    /// account whose next login brings it, and a resend then would claim a box of the account that now plays.
    /// </param>
    private sealed record ADBoxClaim(Dictionary<string, object?> Parameters, Action<JsonNode?, ClaimBalances> OnReply, Action? OnGiveUp,
        Func<bool> IsCurrent);

    /// <summary>Puts up the wait mask unless another request holds it; true when this one put it up.</summary>
    private static bool TakeWait()
    {
        if (UIManager.openWait) return false;
        UIManager.openWait = true;
        return true;
    }

    /// <param name="recounts">Sends of the answered claim again, for balances that no other reply overtook.</param>
    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    /// <param name="ownsWait">
    /// Whether the claim's first send put up the wait mask, which only then is its to take down. A new sign-in has taken it
    /// down already, and it may be another request's by then.
    /// </param>
    private void SendADBox(ADBoxClaim claim, int attempt, int recounts, bool refusedForRoom, bool ownsWait)
    {
        var balances = new ClaimBalances();
        CallFunction("BuyADBox", claim.Parameters, reply =>
        {
            if (!claim.IsCurrent()) return;
            var stated = ReadStorePurchaseObject(reply.FunctionResult)?["itemBalances"];
            if (stated is not null && recounts < ClaimBalances.MostRecounts && balances.MustRecount(stated))
            {
                ResendOnceTakeable(balances, stated, settled =>
                {
                    if (claim.IsCurrent()) SendADBox(claim, attempt, ClaimBalances.NextRecount(recounts, settled), refusedForRoom: false, ownsWait);
                });
                return;
            }

            if (ownsWait) UIManager.openWait = false;
            _networkReconnectCount = 0;
            claim.OnReply(reply.FunctionResult, balances);
            RecountOnceSettled("BuyADBox", claim.Parameters, null, result => ReadStorePurchaseObject(result)?["itemBalances"], balances, stated);
        }, error =>
        {
            if (!claim.IsCurrent()) return;
            Log.Warning($"[BuyADBox] 请求失败 http={error.HttpCode} msg={error.ErrorMessage}");
            bool refused = refusedForRoom && error.IsDiskFull();
            BackOffUnderWait(attempt, error, () =>
            {
                if (claim.IsCurrent()) SendADBox(claim, attempt + 1, recounts, refused, ownsWait);
            }, () =>
            {
                if (!claim.IsCurrent()) return;
                if (ownsWait) UIManager.openWait = false;
                claim.OnGiveUp?.Invoke();
                GiveUpCall("BuyADBox", refused, onStay: () => { });
            });
        });
    }
}
