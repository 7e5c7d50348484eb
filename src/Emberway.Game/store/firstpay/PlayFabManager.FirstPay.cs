namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Store;
using Emberway.Game.Store.FirstPay;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

// The first purchases: which stages the server counts as claimed, and the claim of a bought stage's equipment. Both replies
// are forge envelopes, so they go through the forge's runner.
public sealed partial class PlayFabManager
{
    public const string FirstPayStatusFunction = "GetFirstPayData";
    public const string FirstPayClaimFunction = "ClaimFirstPayForgeReward";
    private const double FirstPayCacheSeconds = 60;

    private FirstPayRuntimeState? cachedFirstPayState;
    private int firstPayCacheSession = -1;
    private SaveManager? firstPayCacheSave;
    private double firstPayNextRefreshTime;
    private readonly List<Action<FirstPayStatusResult>> action_firstPayStatusCompleted = [];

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
        (cachedFirstPayState, firstPayNextRefreshTime, state) = (null, 0, null);
        return false;
    }

    /// <summary>The claimed stages, from a cache of a minute or from the server. Callers in the same minute share one request.</summary>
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

        action_firstPayStatusCompleted.Add(callback);
        if (action_firstPayStatusCompleted.Count > 1) return;

        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        ExecuteForgeFunction(FirstPayStatusFunction, CreatePlayFabParam(
            ("rc_firstPayProtocolVersion", FirstPayRules.ProtocolVersion), ("rc_rollRuleVersion", 2), ("rc_forgeConfigVersion", 4)),
            (ok, error, envelope) =>
            {
                var result = !IsStoreSessionCurrent(session, player, save)
                    ? new FirstPayStatusResult(false, "L_firstpay_account_changed", null)
                    : ok && FirstPayRuntimeState.TryCreate(envelope, FirstPayRows, player, out var state, out _)
                        ? new FirstPayStatusResult(true, "", CacheFirstPayState(state!))
                        : new FirstPayStatusResult(false, MapFirstPayError(envelope?.error ?? error, "L_firstpay_sync_failed"), null);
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
            }, b_recordEvent: false);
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

        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        ExecuteForgeFunction(FirstPayClaimFunction, CreatePlayFabParam(
            ("rc_storePlayFabID", stage.storePlayFabID), ("rc_storeItemLine", entry!.StoreItemLine),
            ("rc_firstPayProtocolVersion", FirstPayRules.ProtocolVersion), ("rc_rollRuleVersion", 2), ("rc_forgeConfigVersion", 4)),
            (ok, error, envelope) =>
            {
                if (!IsStoreSessionCurrent(session, player, save))
                {
                    callback(new FirstPayClaimResult(false, "L_firstpay_account_changed", null, null));
                    return;
                }

                if (ok && envelope is { state: not null, firstPayRewardTickets.Count: > 0 }
                    && FirstPayRuntimeState.TryCreate(envelope, FirstPayRows, player, out var state, out _))
                {
                    callback(new FirstPayClaimResult(true, "", CacheFirstPayState(state!), envelope));
                    return;
                }

                callback(new FirstPayClaimResult(false, MapFirstPayError(envelope?.error ?? error, "L_firstpay_sync_failed"), null, envelope));
            });
    }

    private FirstPayRuntimeState CacheFirstPayState(FirstPayRuntimeState state)
    {
        (cachedFirstPayState, firstPayCacheSession, firstPayCacheSave) = (state, storePurchaseSession, SaveManager.me.OrNull());
        firstPayNextRefreshTime = Clock.RealTime + FirstPayCacheSeconds;
        return state;
    }

    private string ValidateFirstPayRequest() =>
        !this.IsAlive() || string.IsNullOrWhiteSpace(playfabID) ? "L_firstpay_account_not_ready"
        : FirstPayRows is not { Length: 3 } ? "L_firstpay_config_invalid"
        : "";
}
