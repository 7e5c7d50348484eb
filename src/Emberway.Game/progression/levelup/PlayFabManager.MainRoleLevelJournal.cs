namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.LevelUp;

// The hero's levels that no answered save has carried lie on disk from the tap that bought them, so that a game that ends
// with the page open does not take them back, and so do the rewards of tenth levels that a save carried and no claim's
// answer has brought in. The save names the levels themselves, not steps: one that reaches the server twice charges once.
// Levels that the server refused for gold that another device spent stand after a restart as they stood before it, with
// what the gold lacks owed by the next gain, rather than waiting for gold that paid for them here and is gone.
public sealed partial class PlayFabManager
{
    private const int MainRoleLevelJournalVersion = 1;

    /// <summary>How long the lobby waits for the gold that paid for levels taken up from the journal.</summary>
    private const double RestoredLevelsGoldSeconds = 20;

    /// <summary>What the login read of the journal, until the lobby takes it up.</summary>
    private MainRoleLevelJournal? restoredMainRoleLevels;

    private static JournalStore<MainRoleLevelJournal> MainRoleLevelStore => new("MainRole.PendingLevels.", playfabID);

    /// <summary>
    /// Writes the levels that the server has not confirmed and the rewards still owed, or forgets the journal once the
    /// server has them all.
    /// </summary>
    private void StoreMainRoleLevels(SaveManager save)
    {
        var unconfirmed = save.dic_MainRoleType_Level
            .Where(entry => entry.Value > save.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(entry.Key))
            .OrderBy(entry => entry.Key)
            .Select(entry => new StoredMainRoleLevel { type = entry.Key, level = entry.Value })
            .ToList();
        try
        {
            if (unconfirmed.Count == 0 && mainRoleRewardsOwed.Count == 0)
                MainRoleLevelStore.Delete();
            else
                MainRoleLevelStore.Write(new MainRoleLevelJournal
                {
                    playerID = playfabID, confirmedLevel = save.dic_MainRoleType_ConfirmedLevel.Values.Sum(), list_levels = unconfirmed,
                    list_rewards = [.. mainRoleRewardsOwed], b_refusedForGold = b_mainRoleLevelsRefusedForGold,
                });
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The levels are still saved while the game runs.
            Log.Warning($"[MainRole] The levels could not be stored: {error.Message}");
        }
    }

    /// <summary>
    /// At login: reads the levels that an earlier session bought and never saved, which the lobby takes up once it starts
    /// (<see cref="ResumeMainRoleLevels"/>), when the other journals have brought back the gold that may have paid for them.
    /// </summary>
    private void RestoreMainRoleLevels()
    {
        readyDic_mainRole_level.Clear();
        // The login's read holds the levels and the gold after any save that was out.
        unansweredMainRoleLevelSave = null;
        mainRoleRewardsOwed.Clear();
        b_mainRole_LevelIsEditChge = b_mainRoleLevelsRefusedForGold = false;
        restoredMainRoleLevels = MainRoleLevelStore.Read("[MainRole] The stored levels are unreadable: ") is
        { version: MainRoleLevelJournalVersion, list_levels: not null } journal && journal.playerID == playfabID ? journal : null;
        // A journal written before the rewards were kept in it holds none.
        mainRoleRewardsOwed.UnionWith(restoredMainRoleLevels?.list_rewards?.Where(MainRoleLevelRules.IsRewardLevel) ?? []);
    }

    /// <summary>
    /// Takes up the levels that the login's journal held over those that the server holds, once the balance on the device
    /// pays for them, as it paid for them when they were bought; the save's answer then states the balance after the
    /// server's charge. Those that the server refused for gold spent on another device are taken up at once, what the
    /// balance lacks owed by the next gain, as before the restart. They are saved, which claims the tenth levels that they
    /// pass, and the rewards still owed are claimed: the server pays a tenth level once, and answers a claim of one already
    /// paid with nothing.
    /// </summary>
    public void ResumeMainRoleLevels()
    {
        if (restoredMainRoleLevels is not { } journal || SaveManager.me.OrNull() is not { } save) return;
        restoredMainRoleLevels = null;
        StartRoutine(ResumeMainRoleLevelsIE(journal, save, playfabID));
    }

    private IEnumerator<Wait> ResumeMainRoleLevelsIE(MainRoleLevelJournal journal, SaveManager save, string player)
    {
        int[] from = [.. Enumerable.Range(0, MainRoleLevelRules.Attributes).Select(type => save.dic_MainRoleType_Level.GetValueOrDefault(type))];
        int[] to = [.. from];
        // A level that no purchase reaches comes only from a damaged file, and is passed over.
        foreach (var entry in journal.list_levels!.Where(entry => entry.type is >= 0 and < MainRoleLevelRules.Attributes
            && entry.level is >= 0 and <= MainRoleLevelRules.HighestLevel))
            to[entry.type] = Math.Max(to[entry.type], entry.level);
        // A save whose answer was lost has reached the server, and the rewards that its answer would have claimed have not.
        int rewardedUpTo = Math.Min(journal.confirmedLevel, from.Sum());
        mainRoleRewardsOwed.UnionWith(Enumerable.Range(rewardedUpTo + 1, Math.Max(0, from.Sum() - rewardedUpTo))
            .Where(MainRoleLevelRules.IsRewardLevel));
        List<int> owed = [.. mainRoleRewardsOwed];

        long? price = to.SequenceEqual(from) ? 0 : MainRoleLevelRules.CostOfWay(save.dataMainRoleLevelUp, from, to);
        bool goldOwed = journal.b_refusedForGold;
        double deadline = Clock.RealTime + RestoredLevelsGoldSeconds;
        yield return Wait.Until(() => !IsSameAccount(save, player) || goldOwed || price is not { } gold
            || save.GetLocalItemCount(ItemIds.Gold) >= gold || Clock.RealTime >= deadline);
        if (!IsSameAccount(save, player)) yield break;
        if (price is not { } cost || (!goldOwed && save.GetLocalItemCount(ItemIds.Gold) < cost))
        {
            Log.Warning($"[MainRole] The stored levels {string.Join(',', to)} cannot follow {string.Join(',', from)} "
                + $"for {price} gold of {save.GetLocalItemCount(ItemIds.Gold)}; they are dropped");
            StoreMainRoleLevels(save);
            owed.ForEach(level => Server_GetMainRoleLevelReward(null, level, 0));
            yield break;
        }

        if (cost == 0)
        {
            StoreMainRoleLevels(save);
        }
        else
        {
            // The save waits for the gain that pays what the balance lacks, as the server charges the levels once it holds it.
            b_mainRoleLevelsRefusedForGold = goldOwed;
            save.SpendUnconfirmed(ItemIds.Gold, cost, b_recordSkillTrainingProgress: false);
            for (int type = 0; type < MainRoleLevelRules.Attributes; type++)
            {
                if (to[type] == from[type]) continue;
                save.dic_MainRoleType_Level[type] = to[type];
                AddMainRoleLevelToReadyDic(type, to[type]);
            }

            save._mainRoleLevel = to.Sum();
            MainRole.me.OrNull()?.RefreshForgeStats();
            // The lobby's power was shown before these levels came back; it shows their gain now, as a purchase does.
            CombatPowerManager.TryShowCombatPowerChange();
            LobbyManager.me.OrNull()?.RefreshHeroRedPoint();
        }

        // The rewards that the server's levels already make due go after the save, which may need the gold's turn; but a save
        // that waits for the next gain to pay what the gold lacks may wait long, and a reward of gold may be that gain.
        void ClaimOwed(bool _) => owed.ForEach(level => Server_GetMainRoleLevelReward(null, level, 0));
        if (goldOwed && cost > 0)
        {
            ClaimOwed(true);
            SaveToServer_MainRoleLevel();
        }
        else
            SaveToServer_MainRoleLevel(ClaimOwed);
    }

    public sealed class MainRoleLevelJournal
    {
        public int version = MainRoleLevelJournalVersion;
        public string playerID = "";

        /// <summary>The hero's level that the server had confirmed when this was written.</summary>
        public int confirmedLevel;

        public List<StoredMainRoleLevel>? list_levels = [];

        /// <summary>The tenth levels that the server has confirmed and whose reward no claim's answer has brought in.</summary>
        public List<int>? list_rewards = [];

        /// <summary>The server refused the levels for gold that another device spent; false in an older journal.</summary>
        public bool b_refusedForGold;
    }

    public sealed class StoredMainRoleLevel
    {
        public int type, level;
    }
}
