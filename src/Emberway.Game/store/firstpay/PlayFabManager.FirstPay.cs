namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Store;

// The first purchases: which stages the server counts as claimed, and the claim of a bought stage's equipment. Both replies
// are forge envelopes, so they go through the forge's runner.
public sealed partial class PlayFabManager
{
    public const string FirstPayStatusFunction = "GetFirstPayData";
    public const string FirstPayClaimFunction = "ClaimFirstPayForgeReward";
    private const double FirstPayCacheSeconds = 60, FirstPayRetrySeconds = 5, FirstPayStatusSeconds = 30;

    private FirstPayRuntimeState? cachedFirstPayState;
    private int firstPayCacheSession = -1;
    private SaveManager? firstPayCacheSave;
    private double firstPayNextRefreshTime;
    private int firstPayCacheVersion, firstPayStatusRequestVersion, firstPayStatusSession = -1;
    private bool b_firstPayStatusInFlight;
    private string firstPayStatusPlayerID = "";
    private SaveManager? firstPayStatusSave;
    private readonly List<Action<FirstPayStatusResult>> action_firstPayStatusCompleted = [];

    // The marks of the claims below are each of the account that sent the claim: another account signed in on the device
    // has claims of its own, which are no resends of these.

    /// <summary>The stages whose last claim got no answer that could be read: the server may have granted it.</summary>
    private static readonly HashSet<(string Player, string Stage)> firstPayClaimsUnanswered = [];

    /// <summary>How many claims of each stage await their answer, the runner's resends of one included.</summary>
    private static readonly Dictionary<(string Player, string Stage), int> firstPayClaimsOnTheirWay = [];

    /// <summary>The stages that a claim settled while an earlier claim of theirs still awaited its answer.</summary>
    private static readonly HashSet<(string Player, string Stage)> firstPayClaimsOvertaken = [];

    /// <summary>The three stages, as the table gives them; null when it is missing.</summary>
    public static FirstPayConfigDataClass[]? FirstPayRows =>
        BundleManager.me.OrNull()?.GetOneData<FirstPayConfigDataClassObject>(TableNames.FirstPay)?.Table.Rows;

    public static string MapFirstPayError(string? code, string fallback) => code switch
    {
        "first_pay_config_unavailable" or "first_pay_invalid_product" => "L_firstpay_config_invalid",
        "first_pay_stage_locked" => "L_firstpay_stage_locked",
        "first_pay_already_claimed" => "L_firstpay_already_claimed",
        "first_pay_not_purchased" => "L_firstpay_purchase_first",
        "pending_equipment" => "L_firstpay_handle_forge_first",
        "revision_conflict" => "L_firstpay_forge_sync",
        _ => string.IsNullOrWhiteSpace(fallback) ? "L_firstpay_sync_failed" : fallback,
    };

    public bool TryGetCachedFirstPayState(out FirstPayRuntimeState? state)
    {
        state = cachedFirstPayState;
        if (state is not null && IsStoreSessionCurrent(firstPayCacheSession, state.PlayerID, firstPayCacheSave)) return true;
        if (cachedFirstPayState is not null) firstPayCacheVersion++;
        (cachedFirstPayState, firstPayNextRefreshTime, state) = (null, 0, null);
        return false;
    }

    /// <summary>The next request for the claimed stages asks the server; the known ones stand until it answers.</summary>
    public void ExpireFirstPayState() => firstPayNextRefreshTime = 0;

    /// <summary>
    /// The claimed stages, from a cache of a minute or from the server. Callers while a request runs join it and get its
    /// result; a request that outlives its account, or 30 s, ends for all of them.
    /// </summary>
    public void Server_GetFirstPayData(Action<FirstPayStatusResult> callback)
    {
        if (ValidateFirstPayRequest() is { Length: > 0 } problem)
        {
            callback(new FirstPayStatusResult(false, problem, null));
            return;
        }

        if (TryGetCachedFirstPayState(out var cached) && Clock.RealTime < firstPayNextRefreshTime)
        {
            callback(new FirstPayStatusResult(true, "", cached));
            return;
        }

        StartRoutine(GetFirstPayDataIE(callback));
    }

    /// <summary>Its first step runs within <see cref="Server_GetFirstPayData"/>, which has checked the request and the cache.</summary>
    private IEnumerator<Wait> GetFirstPayDataIE(Action<FirstPayStatusResult> callback)
    {
        if (b_firstPayStatusInFlight)
        {
            if (IsStoreSessionCurrent(firstPayStatusSession, firstPayStatusPlayerID, firstPayStatusSave))
            {
                action_firstPayStatusCompleted.Add(callback);
                yield break;
            }

            CompleteFirstPayStatusRequest(firstPayStatusRequestVersion, new FirstPayStatusResult(false, "L_firstpay_account_changed", null));
        }

        b_firstPayStatusInFlight = true;
        action_firstPayStatusCompleted.Add(callback);
        (firstPayStatusSession, firstPayStatusPlayerID, firstPayStatusSave) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        var (session, player, save) = (firstPayStatusSession, firstPayStatusPlayerID, firstPayStatusSave);
        int id = ++firstPayStatusRequestVersion, cacheVersion = firstPayCacheVersion;
        FirstPayStatusResult? answer = null;
        bool accepting = true;
        bool Current() => IsStoreSessionCurrent(session, player, save);
        try
        {
            RequestFirstPayData(result =>
            {
                if (accepting && id == firstPayStatusRequestVersion && Current()) answer = result;
            });
        }
        catch (Exception exception)
        {
            Log.Warning("[FirstPay] Status request failed: " + exception.Message);
            answer = new FirstPayStatusResult(false, "L_firstpay_sync_failed", null);
        }

        double deadline = Clock.RealTime + FirstPayStatusSeconds;
        while (answer is null && Clock.RealTime < deadline && id == firstPayStatusRequestVersion && Current())
            yield return Wait.Frame;
        accepting = false;

        FirstPayStatusResult? result = null;
        if (!Current()) result = new FirstPayStatusResult(false, "L_firstpay_account_changed", null);
        else if (id == firstPayStatusRequestVersion)
        {
            // A claim that finished meanwhile stored a newer state than this request can know of.
            if (firstPayCacheVersion != cacheVersion && TryGetCachedFirstPayState(out var newer)) result = new(true, "", newer);
            else if (answer is { Success: true, State: { } state }) result = answer with { State = CacheFirstPayState(state) };
            else
            {
                result = answer;
                if (TryGetCachedFirstPayState(out _)) firstPayNextRefreshTime = Clock.RealTime + FirstPayRetrySeconds;
            }
        }

        CompleteFirstPayStatusRequest(id, result ?? new FirstPayStatusResult(false, "L_firstpay_sync_failed", null));
    }

    /// <summary>One status call, through the forge's runner, whose answer is checked against the account it was sent for.</summary>
    private void RequestFirstPayData(Action<FirstPayStatusResult> onAnswer)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        ExecuteForgeFunction(FirstPayStatusFunction, CreatePlayFabParam(
            ("rc_firstPayProtocolVersion", FirstPayRules.ProtocolVersion), ("rc_rollRuleVersion", 2), ("rc_forgeConfigVersion", 4)),
            (ok, error, envelope) => onAnswer(!IsStoreSessionCurrent(session, player, save)
                ? new FirstPayStatusResult(false, "L_firstpay_account_changed", null)
                : ok && FirstPayRuntimeState.TryCreate(envelope, FirstPayRows, player, out var state, out _)
                    ? new FirstPayStatusResult(true, "", state)
                    : new FirstPayStatusResult(false, MapFirstPayError(envelope?.error ?? error, "L_firstpay_sync_failed"), null)),
            b_recordEvent: false);
    }

    /// <summary>Gives every caller waiting for the running request its one result; a request that is not the running one is ignored.</summary>
    private void CompleteFirstPayStatusRequest(int id, FirstPayStatusResult result)
    {
        if (!b_firstPayStatusInFlight || id != firstPayStatusRequestVersion) return;
        b_firstPayStatusInFlight = false;
        var waiting = action_firstPayStatusCompleted.ToList();
        action_firstPayStatusCompleted.Clear();
        foreach (var waiter in waiting)
        {
            try
            {
                waiter(result);
            }
            catch (Exception exception)
            {
                Log.Warning("[FirstPay] Status callback failed: " + exception.Message);
            }
        }
    }

    /// <summary>Claims a bought stage's equipment. The envelope's tickets are the forge's to turn into items.</summary>
    public void Server_ClaimFirstPayEquipment(FirstPayConfigDataClass stage, StoreGiftPackCatalog.Entry? entry, Action<FirstPayClaimResult> callback)
    {
        string problem = ValidateFirstPayRequest();
        if (problem == "" && (entry is null || entry.PlayFabID != stage.storePlayFabID)) problem = "L_firstpay_config_invalid";
        if (problem != "")
        {
            callback(new FirstPayClaimResult(false, problem, null, null));
            return;
        }

        StartRoutine(ClaimFirstPayEquipmentIE(stage, entry!, callback));
    }

    /// <summary>
    /// The offer opens at the stage that the battle has cleared, and the server judges the claim by the saved one: a stage
    /// cleared a moment ago goes up first.
    /// </summary>
    private IEnumerator<Wait> ClaimFirstPayEquipmentIE(
        FirstPayConfigDataClass stage, StoreGiftPackCatalog.Entry entry, Action<FirstPayClaimResult> callback)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        bool saved = true;
        if (!FirstPayRules.IsEntryUnlocked(DiaAttUpCatalog.SavedCompletedNode)
            && LobbyIdleBattleController.me.OrNull() is { } battle)
            yield return Wait.For(battle.FlushMainlineProgressAndWaitIE((float)FirstPayStatusSeconds, done => saved = done));
        if (!saved)
        {
            callback(new FirstPayClaimResult(false, "L_loc_sync_pending", null, null));
            yield break;
        }

        var claim = (player, stage.storePlayFabID);
        firstPayClaimsOnTheirWay[claim] = firstPayClaimsOnTheirWay.GetValueOrDefault(claim) + 1;
        ExecuteForgeFunction(FirstPayClaimFunction, CreatePlayFabParam(
            ("rc_storePlayFabID", stage.storePlayFabID), ("rc_storeItemLine", entry.StoreItemLine),
            ("rc_firstPayProtocolVersion", FirstPayRules.ProtocolVersion), ("rc_rollRuleVersion", 2), ("rc_forgeConfigVersion", 4)),
            (ok, error, envelope) =>
            {
                int stillOnTheirWay = --firstPayClaimsOnTheirWay[claim];
                if (ok || envelope is not null) firstPayClaimsUnanswered.Remove(claim);
                else firstPayClaimsUnanswered.Add(claim);
                if (stillOnTheirWay == 0) firstPayClaimsOvertaken.Remove(claim);
                else if (ok) firstPayClaimsOvertaken.Add(claim);
                if (!IsStoreSessionCurrent(session, player, save))
                {
                    callback(new FirstPayClaimResult(false, "L_firstpay_account_changed", null, null));
                    return;
                }

                // A claim sent again whose first attempt's rewards reached the forge already is answered with none.
                if (ok && envelope is { state: not null } && (envelope.firstPayRewardTickets.Count > 0
                        || envelope.claimedFirstPayPackIDs.Contains(stage.storePlayFabID))
                    && FirstPayRuntimeState.TryCreate(envelope, FirstPayRows, player, out var state, out _))
                {
                    callback(new FirstPayClaimResult(true, "", CacheFirstPayState(state!), envelope));
                    return;
                }

                callback(new FirstPayClaimResult(false, MapFirstPayError(envelope?.error ?? error, "L_firstpay_sync_failed"), null, envelope));
            });
    }

    /// <summary>
    /// Turns the "already claimed" reply of a claim that was sent again into the answer of the first, whose reply was lost.
    /// The server queued the tickets that it granted in its forge: they wait there still, or the forge has taken them with
    /// a state of the server's since, and turned them into items that the player has seen. The stages are claimed one at a
    /// time, and each claim shows what it granted, so those that wait are the stage's; none waiting means nothing more to show.
    /// </summary>
    /// <returns>False when the reply is another, and stands.</returns>
    private static bool TakeFirstPayClaimSentAgain(ForgeServerEnvelope envelope)
    {
        if (envelope is not { error: "first_pay_already_claimed", state.rollTickets: { } tickets }) return false;
        var waiting = tickets.FindAll(ticket => ticket.IsFirstPayReward);
        Log.Info(waiting.Count > 0
            ? "[FirstPay] A claim sent again found its stage claimed; the rewards that it granted wait in the forge."
            : "[FirstPay] A claim sent again found its stage claimed; the forge has had the rewards that it granted.");
        (envelope.ok, envelope.error, envelope.firstPayRewardTickets) = (true, "", waiting);
        return true;
    }

    /// <summary>
    /// A claim of a stage whose last claim got no answer is that claim sent again, as much as the runner's resend is; so is
    /// one tapped while another still awaits its answer, its popup closed meanwhile, whatever that answer turns out to be;
    /// and so is the earlier one, when its answer comes late, after the later claim was granted. Only the claims of the
    /// account that sent this one count.
    /// </summary>
    private static bool IsFirstPayClaimSentAgain(string functionName, Dictionary<string, object?> parameters, string player) =>
        functionName == FirstPayClaimFunction && parameters.GetValueOrDefault("rc_storePlayFabID") is string product
        && (firstPayClaimsUnanswered.Contains((player, product)) || firstPayClaimsOnTheirWay.GetValueOrDefault((player, product)) > 1
            || firstPayClaimsOvertaken.Contains((player, product)));

    [StartupHook]
    private static void ResetFirstPayClaims()
    {
        firstPayClaimsUnanswered.Clear();
        firstPayClaimsOnTheirWay.Clear();
        firstPayClaimsOvertaken.Clear();
    }

    private FirstPayRuntimeState CacheFirstPayState(FirstPayRuntimeState state)
    {
        (cachedFirstPayState, firstPayCacheSession, firstPayCacheSave) = (state, storePurchaseSession, SaveManager.me.OrNull());
        firstPayNextRefreshTime = Clock.RealTime + FirstPayCacheSeconds;
        firstPayCacheVersion++;
        return state;
    }

    private string ValidateFirstPayRequest() =>
        !this.IsAlive() || string.IsNullOrWhiteSpace(playfabID) ? "L_firstpay_account_not_ready"
        : !FirstPayDataCatalog.TryGet(out _, out string invalid) ? invalid
        : "";
}
