namespace Emberway.Game.Session.Client;

using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;

// The claims of the arena's daily and season rewards, which hold the currencies and are paid on the server alone.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// A reward's claim whose every try went unanswered may have paid on the server, and only its answer brings the balances
    /// that it moved: it goes again under its operation until the server answers, with the first answer if it had paid. Each
    /// reward's settlement keeps its own: a claim of the day's lost while the season's waits leaves both to go again.
    /// </summary>
    private readonly Dictionary<(Rules.Data.Tables.ArenaRewardType Type, string Settlement), (string Player, Dictionary<string, object?> Parameters)>
        unansweredArenaClaims = [];

    /// <summary>The current account's earliest unanswered claim of a reward, if any.</summary>
    private (Rules.Data.Tables.ArenaRewardType Type, Dictionary<string, object?> Parameters)? NextUnansweredArenaClaim()
    {
        foreach (var (reward, claim) in unansweredArenaClaims)
            if (claim.Player == playfabID) return (reward.Type, claim.Parameters);
        return null;
    }

    public void Server_ClaimArenaReward(Rules.Data.Tables.ArenaRewardType rewardType, string? settlementID, Action<bool, string>? callback,
        IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? itemBackgroundStyles = null)
    {
        if (string.IsNullOrWhiteSpace(settlementID))
        {
            callback?.Invoke(false, LG.St("L_arena_reward_batch_invalid"));
            return;
        }
        if (!TryBeginArenaRequest(callback)) return;
        BeginArenaWait();
        // A claim of the same reward tapped again while its last try is unanswered goes under that try's operation: a new one
        // would be refused as claimed if the first had paid, and its balances would never come.
        var parameters = unansweredArenaClaims.TryGetValue((rewardType, settlementID), out var unanswered) && unanswered.Player == playfabID
            ? unanswered.Parameters
            : CreatePlayFabParam(("rc_rewardType", rewardType == Rules.Data.Tables.ArenaRewardType.Daily ? "daily" : "season"),
                ("rc_settlementId", settlementID), ("rc_operationId", NewOperationId()));
        StartRoutine(ClaimArenaRewardIE(rewardType, parameters, callback, itemBackgroundStyles));
    }

    private IEnumerator<Wait> ClaimArenaRewardIE(Rules.Data.Tables.ArenaRewardType rewardType, Dictionary<string, object?> parameters,
        Action<bool, string>? callback, IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? styles)
    {
        var owner = SaveManager.me;
        string player = playfabID;
        string? token = null;

        // A claim that ends before it is sent gives back the currencies that it holds, and was refused by no server.
        void Unsent(string reason)
        {
            ReleaseArenaCurrencySync(owner, token);
            FinishArenaRequest(false, reason, callback, "");
        }

        (bool Ready, string Reason) flush = (false, "");
        yield return Wait.For(FlushArenaDependenciesIE(true, (ready, reason) => flush = (ready, reason)));
        if (!flush.Ready)
        {
            Unsent(flush.Reason);
            yield break;
        }
        if (playfabID != player)
        {
            Unsent(LG.St("L_loc_account_switched"));
            yield break;
        }
        if (owner is not null)
        {
            bool flushed = false;
            yield return Wait.For(owner.FlushReadyCoinsAndWaitIE(20, done => flushed = done));
            if (!flushed)
            {
                Unsent(LG.St("L_loc_currency_sync"));
                yield break;
            }
            yield return Wait.Until(() => owner.TryBeginExternalCurrencySync(out token), 20);
            if (token is null)
            {
                Unsent(LG.St("L_loc_other_item_sync"));
                yield break;
            }
        }

        // The coins' upload and the wait for the currencies take seconds, in which another account may sign in: settlement
        // ids are days and seasons, the same for every account, so the claim sent now would take the next account's reward
        // unasked, under the last one's currencies.
        if (playfabID != player || !ReferenceEquals(owner, SaveManager.me))
        {
            Unsent(LG.St("L_loc_account_switched"));
            yield break;
        }

        // A stored end of a duel goes first. While the server has not taken it the claim does not go, and a claim of this
        // reward that went before and had no answer stays owed.
        string? endRefused = null;
        bool endTold = false;
        AfterStoredArenaEnd(() => endTold = true, error => (endRefused, endTold) = (error, true));
        yield return Wait.Until(() => endTold);
        if (endRefused is not null)
        {
            Unsent(endRefused);
            yield break;
        }

        (bool Success, string Error, bool Unanswered, string Refusal)? outcome = null;
        ExecuteArenaFunction("ClaimArenaReward", parameters, true,
            (success, error) => outcome = (success, error, b_arenaLastCallUnanswered, arenaRefusalCode), styles);
        yield return Wait.Until(() => outcome is not null);
        // Only this claim's own answer settles it: another claim answered meanwhile leaves it to go again.
        var reward = (rewardType, parameters.GetValueOrDefault("rc_settlementId") as string ?? "");
        if (outcome!.Value.Unanswered && playfabID == player) unansweredArenaClaims[reward] = (player, parameters);
        else if (unansweredArenaClaims.TryGetValue(reward, out var kept) && ReferenceEquals(kept.Parameters, parameters))
            unansweredArenaClaims.Remove(reward);
        ReleaseArenaCurrencySync(owner, token);
        FinishArenaRequest(outcome.Value.Success, outcome.Value.Error, callback, outcome.Value.Refusal);
    }
}
