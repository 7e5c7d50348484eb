namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.LevelUp;

// The hero's levels go up with where they ended, and the rewards of the tenth levels that a save carried are asked for
// once it is answered. The save waits until the gold that the server has confirmed pays for the levels: the gold that the
// game has earned and the server not yet heard of, from the forge, the tasks and the online rewards, may be what pays; the
// coin upload goes first. It holds the currency turn while it is sent. A refusal puts the levels back in line for the next
// save; one for gold that another device spent sends them again once the next gain has paid what that gold lacks.
public sealed partial class PlayFabManager
{
    /// <summary>How long levels that the server refused for its gold wait before they go again.</summary>
    private const double RefusedLevelsResendSeconds = 5;

    /// <summary>By attribute type, in the order first recorded: the levels that the server has yet to hear of.</summary>
    private readonly List<KeyValuePair<int, int>> readyDic_mainRole_level = [];

    /// <summary>Levels were recorded that no answered save has carried.</summary>
    public bool b_mainRole_LevelIsEditChge { get; private set; }

    private bool b_mainRoleLevelSaving;

    /// <summary>
    /// The server refused the levels that it has yet to hear of for gold that another device spent: they stand, what the gold
    /// lacks owed by the next gain, and the journal says so, for a game that ends before that gain.
    /// </summary>
    private bool b_mainRoleLevelsRefusedForGold;

    /// <summary>
    /// The account and the number of the last send of a save of levels while no answer to it has come: the server may have
    /// charged it or not.
    /// </summary>
    private (string Player, int Send)? unansweredMainRoleLevelSave;
    private int mainRoleLevelSends;

    /// <summary>Level reward claims sent and neither answered nor given up yet.</summary>
    private int mainRoleRewardClaimsOut;
    private bool b_mainRoleRewardsOwnWait;

    /// <summary>
    /// Tenth levels whose save the server has confirmed and whose reward no answer has brought in yet. They lie in the
    /// journal beside the levels, so that a game that ends between the save's answer and the claim's claims them at the
    /// next login: the levels' save is what makes a reward due, whoever asked for the save.
    /// </summary>
    private readonly SortedSet<int> mainRoleRewardsOwed = [];

    /// <summary>Callers that asked while a save was on the wire: the save that its answer sends next carries their levels.</summary>
    private readonly List<Action<bool>> mainRoleLevelSaveWaiters = [];

    public void AddMainRoleLevelToReadyDic(int attType, int level)
    {
        b_mainRole_LevelIsEditChge = true;
        int index = readyDic_mainRole_level.FindIndex(entry => entry.Key == attType);
        if (index >= 0) readyDic_mainRole_level[index] = new(attType, level);
        else readyDic_mainRole_level.Add(new(attType, level));
        if (SaveManager.me.OrNull() is { } save) StoreMainRoleLevels(save);
    }

    /// <summary>
    /// A save of levels has gone out and no answer to it has come. A count of gold that another reply states now may hold its
    /// charge already, which the game's balance has paid too: taking the levels off it again would show the gold short by
    /// their price. It is left for a later reply, as the save's own answer states the gold after it.
    /// </summary>
    public bool HasUnansweredMainRoleLevelSpendOf(int itemID) =>
        itemID == ItemIds.Gold && unansweredMainRoleLevelSave?.Player == playfabID;

    /// <summary>Sends the recorded levels, unless a save is on the wire: its answer sends what came meanwhile.</summary>
    public void SaveToServer_MainRoleLevel(Action<bool>? onSaved = null)
    {
        if (b_mainRoleLevelSaving)
        {
            if (onSaved is not null) mainRoleLevelSaveWaiters.Add(onSaved);
            return;
        }
        if (!b_mainRole_LevelIsEditChge || readyDic_mainRole_level.Count == 0)
        {
            onSaved?.Invoke(true);
            return;
        }

        var sent = readyDic_mainRole_level.ToList();
        readyDic_mainRole_level.Clear();
        b_mainRoleLevelSaving = true;
        StartRoutine(SaveMainRoleLevelIE(sent, 0, onSaved, refusedForRoom: true));
    }

    /// <summary>
    /// Asks for the reward of a tenth level, under the wait mask. Every send of one claim names the same operation, which
    /// the server pays once and answers again alike: a send after a lost answer still brings the reward in. The counts of
    /// the reward's items as the first send found them tell whether another reply has taken them in since, perhaps with
    /// the reward; the answer's balances then take the place of adding it.
    /// </summary>
    public void Server_GetMainRoleLevelReward(UI_MainRoleEdit? panel, int newLevel, int attempt)
    {
        mainRoleRewardClaimsOut++;
        StartRoutine(ClaimMainRoleLevelRewardIE(panel, newLevel, attempt, new AwaitedTaskClaim()));
    }

    /// <summary>A reward may be gold: it is asked for behind a main task's claim that is still on its way.</summary>
    private IEnumerator<Wait> ClaimMainRoleLevelRewardIE(UI_MainRoleEdit? panel, int newLevel, int attempt, AwaitedTaskClaim taskClaim)
    {
        string player = playfabID;
        yield return Wait.Until(() => player != playfabID || !taskClaim.Holds);
        // Another account came in meanwhile: the reward stays owed to this one, whose next login claims it.
        if (player != playfabID)
        {
            EndMainRoleRewardClaim();
            yield break;
        }

        SendMainRoleLevelReward(panel, newLevel, attempt, Chance.NewId(), new ClaimBalances(UI_MainRoleEdit.RewardItems(newLevel)),
            refusedForRoom: true);
    }

    /// <summary>Claims the rewards of the tenth levels that a save has just carried, once they are on disk as owed.</summary>
    private void ClaimRewardsOfConfirmedLevels(SaveManager owner, int confirmedBefore)
    {
        int confirmed = owner.dic_MainRoleType_ConfirmedLevel.Values.Sum();
        List<int> reached = [.. Enumerable.Range(confirmedBefore + 1, Math.Max(0, confirmed - confirmedBefore))
            .Where(MainRoleLevelRules.IsRewardLevel)];
        mainRoleRewardsOwed.UnionWith(reached);
        StoreMainRoleLevels(owner);
        reached.ForEach(level => Server_GetMainRoleLevelReward(null, level, 0));
    }

    /// <summary>A claim has its answer: paid now, or paid before, which the server answers with nothing.</summary>
    private void ForgetOwedMainRoleReward(int level, string player)
    {
        if (player != playfabID || !mainRoleRewardsOwed.Remove(level) || SaveManager.me.OrNull() is not { } save) return;
        StoreMainRoleLevels(save);
    }

    /// <summary>
    /// A claim was answered or given up. Two tenth levels reached while a save was out are claimed together: the mask comes
    /// down with the last of them, not with the first answer while the other is still awaited.
    /// </summary>
    private void EndMainRoleRewardClaim()
    {
        mainRoleRewardClaimsOut = Math.Max(0, mainRoleRewardClaimsOut - 1);
        if (mainRoleRewardClaimsOut > 0 || !b_mainRoleRewardsOwnWait) return;
        b_mainRoleRewardsOwnWait = false;
        UIManager.openWait = false;
    }

    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>: the retry's popup then says what the server said.</param>
    /// <param name="recounts">Sends of the answered claim again, for balances that no grant on its way held back.</param>
    private void SendMainRoleLevelReward(UI_MainRoleEdit? panel, int newLevel, int attempt, string operation, ClaimBalances balances,
        bool refusedForRoom, int recounts = 0)
    {
        // A save's reply starts the claim with no tap, perhaps while another claim's wait is up: that wait is not this claim's
        // to lower.
        if (!UIManager.openWait) UIManager.openWait = b_mainRoleRewardsOwnWait = true;
        string player = playfabID;
        var owner = SaveManager.me.OrNull();
        var parameters = CreatePlayFabParam(("rc_newLevel", newLevel), ("rc_abGroup", abTestName), ("rc_operationId", operation));
        // The counts as this send finds them: a reply that comes after another has set them states older figures.
        var sent = new ClaimBalances(UI_MainRoleEdit.RewardItems(newLevel));
        CallFunction("GetMainRoleLevelReward", parameters, reply =>
        {
            // An answer that outlived its session is the account's that sent it: the server paid that one, which stays owed it
            // on disk until its next login asks again and is answered with nothing. The game that plays now neither gets the
            // reward nor shows it.
            if (!IsSameAccount(owner, player))
            {
                if (me == this) EndMainRoleRewardClaim();
                return;
            }

            void Recount(int next) => SendMainRoleLevelReward(panel, newLevel, attempt, operation, balances, refusedForRoom: false, next);
            if (balances.Overtaken && recounts < ClaimBalances.MostRecounts)
            {
                // Balances that take the reward's place must be the latest: an answer that another reply overtook is asked
                // for again at once, and one that a dungeon's grant holds back once that grant has settled, under the same
                // operation, which pays nothing twice.
                if (sent.Overtaken)
                {
                    Recount(recounts + 1);
                    return;
                }
                if (reply.FunctionResult.Get("itemBalances") is { } stated && balances.IsHeldBack(stated))
                {
                    ResendOnceTakeable(balances, stated, settled => Recount(ClaimBalances.NextRecount(recounts, settled)));
                    return;
                }
            }

            EndMainRoleRewardClaim();
            ForgetOwedMainRoleReward(newLevel, player);
            UI_MainRoleEdit.Server_GetMainRoleLevelReward_OverSet(reply.FunctionResult, panel, balances, stale: sent.Overtaken);
            // Balances that took the reward's place, some still held back when the waits ran out, are asked for once more.
            if (reply.Error is null && balances.Overtaken && !sent.Overtaken)
                RecountOnceSettled("GetMainRoleLevelReward", parameters, UI_MainRoleEdit.RewardItems(newLevel),
                    result => result.Get("itemBalances"), balances, reply.FunctionResult.Get("itemBalances"));
        }, error =>
        {
            Log.Warning($"主角等级奖励获取失败 http={error.HttpCode} msg={error.ErrorMessage}");
            bool refused = refusedForRoom && error.IsDiskFull();
            BackOffUnderWait(attempt, error,
                () => SendMainRoleLevelReward(panel, newLevel, attempt + 1, operation, balances, refused), onGiveUp: () =>
            {
                EndMainRoleRewardClaim();
                // The popup's retry is the claim out again, until its own answer.
                SaveManager.me.OrNull()?.CallPopNeedIdle(() =>
                {
                    // The send raises the wait for this claim, unless another call holds it already.
                    mainRoleRewardClaimsOut++;
                    SendMainRoleLevelReward(panel, newLevel, 0, operation, balances, refusedForRoom: true);
                }, refused ? "L_tip_server_unsaved" : "L_tip_networkerbcready");
            });
        });
    }

    /// <summary>Sends the forge's sales and the tasks' rewards, whose gold each has a sync of its own to confirm it.</summary>
    private void FlushUnconfirmedGold()
    {
        ForgeLoopController.me.OrNull()?.FlushForgeBatchSync();
        if (MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.Gold)) Server_FlushMainLoopTaskOperations();
    }

    private static long UnconfirmedGoldGains() => (long)ForgeLoopController.AdjustServerBalanceForPendingUpgrades(ItemIds.Gold, 0)
        + MainLoopTaskProgress.AdjustServerBalanceForPendingClaims(ItemIds.Gold, 0)
        + OnlineRewardProgress.AdjustServerBalanceForPendingClaims(ItemIds.Gold, 0);

    private bool TryTakeTurnBehindUnconfirmedGold(SaveManager owner, ref string? reservation, out string? token)
    {
        token = null;
        // What is left after the levels' price must cover the gains that the server has yet to confirm: then what it has
        // confirmed pays for the levels. Waiting for all of the other features' work might never end: the forge sells on,
        // and an item that waits for the player holds its ticket. Spends that cost more than the server and those gains hold
        // wait for the gold that comes in next, which pays them: sent before it, the levels would be refused.
        if (owner.GetLocalItemCount(ItemIds.Gold) >= UnconfirmedGoldGains() && owner.GetSpendShortfall(ItemIds.Gold) == 0
            && !HasPendingAutoIncomeClaim)
            return TryTakeCurrencyTurn(owner, [ItemIds.Gold], ref reservation, out token);

        // The tasks' rewards need the turn to be confirmed: a place in line kept meanwhile would hold them for ever.
        ReleaseCurrencyHold(owner, ref reservation, ref token);
        return false;
    }

    /// <param name="refusedForRoom">See <see cref="GiveUpCall"/>.</param>
    private IEnumerator<Wait> SaveMainRoleLevelIE(List<KeyValuePair<int, int>> sent, int attempt, Action<bool>? onSaved,
        bool refusedForRoom)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        string? reservation = null, token = null;
        // The forge's sales and the tasks' rewards are gold too, each confirmed by its own sync: those go first, then the
        // coin upload.
        FlushUnconfirmedGold();
        yield return Wait.Until(() => !IsSameAccount(owner, player) || TryTakeTurnBehindUnconfirmedGold(owner, ref reservation, out token));
        if (token is null)
        {
            // Another account took over; these levels were that one's.
            ReleaseCurrencyHold(owner, ref reservation, ref token);
            b_mainRoleLevelSaving = false;
            yield break;
        }

        string text = $"['{string.Join("','", sent.Select(entry => $"{entry.Key}={entry.Value}"))}']";
        var balances = new ClaimBalances([ItemIds.Gold]);
        int send = ++mainRoleLevelSends;
        unansweredMainRoleLevelSave = (player, send);
        var parameters = CreatePlayFabParam(("rc_newLevels", text), ("rc_abGroup", abTestName), ("rc_withBalance", "1"));
        CallFunction("ChangeMainRoleLevels", parameters, reply =>
        {
            ForgetUnansweredMainRoleLevelSave(send);
            ReleaseCurrencyHold(owner, ref reservation, ref token);
            _networkReconnectCount = 0;
            b_mainRoleLevelSaving = false;
            var result = reply.FunctionResult;
            bool saved = result.Text() == "1" || result.Get("result").Text() == "1";
            if (saved && IsSameAccount(owner, player))
            {
                b_mainRoleLevelsRefusedForGold = false;
                int confirmedBefore = owner.dic_MainRoleType_ConfirmedLevel.Values.Sum();
                foreach (var (type, level) in sent)
                    owner.dic_MainRoleType_ConfirmedLevel[type] = Math.Max(level, owner.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(type));
                // The gold after this save, which the counts that other replies stated since the first send have left.
                bool overtaken = balances.Overtaken;
                if (!overtaken) balances.Apply(result.Get("itemBalances"), "MainRole");
                // Their price is no longer taken off the counts that the server states, which hold it from now on, even
                // when this reply's own count could not be taken.
                owner.NoteServerSpendAcknowledged(ItemIds.Gold);
                // The count that overtook it may be the older one. The game priced the levels from those it knew, and
                // another device may have raised some of them already, which the server then charged less for: only a
                // count after this save shows it. The same levels sent again are charged nothing and state the gold.
                if (overtaken)
                    AskForBalancesAgain("ChangeMainRoleLevels", parameters, [ItemIds.Gold], stated => stated.Get("itemBalances"));
                ClaimRewardsOfConfirmedLevels(owner, confirmedBefore);
            }
            bool goldShort = !saved && IsSameAccount(owner, player) && TakeGoldOfRefusal(owner, sent, result.Get("itemBalances"), balances);
            if (!saved && !goldShort) Log.Error("失败：最新主角等级到服务返回为false");
            if (!saved && IsSameAccount(owner, player) && goldShort != b_mainRoleLevelsRefusedForGold)
            {
                b_mainRoleLevelsRefusedForGold = goldShort;
                StoreMainRoleLevels(owner);
            }
            EndSave(saved, resend: goldShort);
        }, error =>
        {
            // A failure that goes again is a warning, as in the other saves; giving up logs its error.
            Log.Warning($"主角[等级]保存失败 http={error.HttpCode} msg={error.ErrorMessage}");
            ReleaseCurrencyHold(owner, ref reservation, ref token);
            bool refused = refusedForRoom && error.IsDiskFull();
            BackOff(attempt, error, () =>
            {
                Log.Warning($"主角等级保存失败，重新上传 attempt={attempt + 1}");
                StartRoutine(SaveMainRoleLevelIE(sent, attempt + 1, onSaved, refused));
            }, onGiveUp: () =>
            {
                b_mainRoleLevelSaving = false;
                // Refused at every send, it changed nothing; otherwise the login that the popup leads to reads the gold anew.
                if (refused) ForgetUnansweredMainRoleLevelSave(send);
                GiveUpCall("ChangeMainRoleLevels", refused, onStay: () => EndSave(saved: false));
            });
        });

        void ForgetUnansweredMainRoleLevelSave(int answered)
        {
            if (unansweredMainRoleLevelSave?.Send == answered) unansweredMainRoleLevelSave = null;
        }

        void EndSave(bool saved, bool resend = false)
        {
            // Put back under what was recorded meanwhile, so that the next save carries the newest of each.
            if (!saved)
                foreach (var (type, level) in sent)
                    if (!readyDic_mainRole_level.Exists(entry => entry.Key == type)) readyDic_mainRole_level.Add(new(type, level));

            b_mainRole_LevelIsEditChge = readyDic_mainRole_level.Count > 0;
            onSaved?.Invoke(saved);
            List<Action<bool>> waiters = [.. mainRoleLevelSaveWaiters];
            mainRoleLevelSaveWaiters.Clear();
            Action<bool>? onNextSaved = waiters.Count == 0 ? null : next => waiters.ForEach(waiter => waiter(next));
            if (saved) SaveToServer_MainRoleLevel(onNextSaved);
            else if (resend) StartRoutine(ResendRefusedMainRoleLevelsIE(player, onNextSaved));
            else onNextSaved?.Invoke(false);
        }
    }

    /// <summary>
    /// A refusal states the server's gold. Less than the price of the levels sent means that another device of the account
    /// spent the gold that paid for them here: taken as any count is, with the levels' price off it, it shows what the gold
    /// lacks as owed by the next gain, and the save goes again once that gain has paid it, as the server then charges the
    /// levels. A refusal whose gold pays for them has another cause, which sending again would not mend.
    /// </summary>
    /// <returns>Whether the server's gold is short of the levels' price.</returns>
    private static bool TakeGoldOfRefusal(SaveManager owner, List<KeyValuePair<int, int>> sent, JsonNode? stated, ClaimBalances balances)
    {
        var gold = stated.Items().FirstOrDefault(balance => balance.Get("itemID").ToInt(-1) == ItemIds.Gold);
        if (!gold.Get("count").TryInt(out int count)) return false;
        long price = sent.Sum(entry => Enumerable.Range(owner.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(entry.Key) + 1,
                Math.Max(0, entry.Value - owner.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(entry.Key)))
            .Sum(level => MainRoleLevelRules.Cost(owner.dataMainRoleLevelUp, entry.Key, level)));
        if (count >= price) return false;

        Log.Warning($"[MainRole] The server's gold {count} no longer pays for the levels, {price}: they wait for the next gain");
        // A count that another reply took since the send may be the later one; the next reply's brings it in.
        if (!balances.Overtaken) balances.Apply(stated, "MainRole");
        return true;
    }

    /// <summary>
    /// Sends levels that the server refused for its gold again, after a pause: the save's wait for the gold holds them until
    /// the next gain has paid what the gold lacks, and the pause keeps a refusal whose count could not be taken from coming
    /// back at once.
    /// </summary>
    private IEnumerator<Wait> ResendRefusedMainRoleLevelsIE(string player, Action<bool>? onSaved)
    {
        yield return Wait.RealSeconds(RefusedLevelsResendSeconds);
        if (player == playfabID) SaveToServer_MainRoleLevel(onSaved);
        else onSaved?.Invoke(false);
    }
}
