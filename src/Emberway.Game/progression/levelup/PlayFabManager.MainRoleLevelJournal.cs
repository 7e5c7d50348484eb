namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.LevelUp;

// The hero's levels that no answered save has carried lie on disk from the tap that bought them, so that a game that ends
// with the page open does not take them back. The save names the levels themselves, not steps: one that reaches the server
// twice charges once.
public sealed partial class PlayFabManager
{
    private const int MainRoleLevelJournalVersion = 1;

    /// <summary>The tenth levels that the levels taken up from the journal passed, claimed once their save is answered.</summary>
    private readonly List<int> list_restoredRewardLevels = [];

    private static JournalStore<MainRoleLevelJournal> MainRoleLevelStore => new("MainRole.PendingLevels.", playfabID);

    /// <summary>Writes the levels that the server has not confirmed, or forgets the journal once it has them all.</summary>
    private static void StoreMainRoleLevels(SaveManager save)
    {
        var unconfirmed = save.dic_MainRoleType_Level
            .Where(entry => entry.Value > save.dic_MainRoleType_ConfirmedLevel.GetValueOrDefault(entry.Key))
            .OrderBy(entry => entry.Key)
            .Select(entry => new StoredMainRoleLevel { type = entry.Key, level = entry.Value })
            .ToList();
        try
        {
            if (unconfirmed.Count == 0)
                MainRoleLevelStore.Delete();
            else
                MainRoleLevelStore.Write(new MainRoleLevelJournal
                {
                    playerID = playfabID, confirmedLevel = save.dic_MainRoleType_ConfirmedLevel.Values.Sum(), list_levels = unconfirmed,
                });
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The levels are still saved while the game runs.
            Log.Warning($"[MainRole] The levels could not be stored: {error.Message}");
        }
    }

    /// <summary>
    /// Takes up, over the levels that the login read, those that an earlier session bought and never saved. The gold that
    /// the login read has not paid for them: their price comes off it here, and the save's answer states the balance after
    /// the server's charge. They go up when the lobby starts (<see cref="ResumeMainRoleLevels"/>).
    /// </summary>
    private void RestoreMainRoleLevels(SaveManager save)
    {
        list_restoredRewardLevels.Clear();
        readyDic_mainRole_level.Clear();
        b_mainRole_LevelIsEditChge = false;
        if (MainRoleLevelStore.Read("[MainRole] The stored levels are unreadable: ") is not
            { version: MainRoleLevelJournalVersion, list_levels: { } stored } journal || journal.playerID != playfabID)
            return;

        int[] from = [.. Enumerable.Range(0, MainRoleLevelRules.Attributes).Select(type => save.dic_MainRoleType_Level.GetValueOrDefault(type))];
        int[] to = [.. from];
        foreach (var entry in stored.Where(entry => entry.type is >= 0 and < MainRoleLevelRules.Attributes))
            to[entry.type] = Math.Max(to[entry.type], entry.level);
        // A save whose answer was lost has reached the server, and the rewards that its answer would have claimed have not.
        int rewardedUpTo = Math.Min(journal.confirmedLevel, from.Sum());
        list_restoredRewardLevels.AddRange(Enumerable.Range(rewardedUpTo + 1, Math.Max(0, to.Sum() - rewardedUpTo))
            .Where(MainRoleLevelRules.IsRewardLevel));
        if (to.SequenceEqual(from)) return;
        if (MainRoleLevelRules.CostOfWay(save.dataMainRoleLevelUp, from, to) is not { } gold)
        {
            Log.Warning($"[MainRole] The stored levels {string.Join(',', to)} cannot follow {string.Join(',', from)}; they are dropped");
            list_restoredRewardLevels.Clear();
            return;
        }

        save.SetItemToLocalNoTip(ItemIds.Gold, (int)Math.Min(gold, save.GetLocalItemCount(ItemIds.Gold)), add: false,
            b_recordSkillTrainingProgress: false);
        for (int type = 0; type < MainRoleLevelRules.Attributes; type++)
        {
            if (to[type] == from[type]) continue;
            save.dic_MainRoleType_Level[type] = to[type];
            AddMainRoleLevelToReadyDic(type, to[type]);
        }

        save._mainRoleLevel = to.Sum();
    }

    /// <summary>
    /// Saves the levels that the journal gave back, and then claims the tenth levels that they passed; the server pays a
    /// tenth level once, and answers a claim of one already paid with nothing.
    /// </summary>
    public void ResumeMainRoleLevels()
    {
        if (!b_mainRole_LevelIsEditChge && list_restoredRewardLevels.Count == 0) return;
        List<int> rewards = [.. list_restoredRewardLevels];
        list_restoredRewardLevels.Clear();
        SaveToServer_MainRoleLevel(saved =>
        {
            if (saved) rewards.ForEach(level => Server_GetMainRoleLevelReward(null, level, 0));
        });
    }

    public sealed class MainRoleLevelJournal
    {
        public int version = MainRoleLevelJournalVersion;
        public string playerID = "";

        /// <summary>The hero's level that the server had confirmed when this was written.</summary>
        public int confirmedLevel;

        public List<StoredMainRoleLevel>? list_levels = [];
    }

    public sealed class StoredMainRoleLevel
    {
        public int type, level;
    }
}
