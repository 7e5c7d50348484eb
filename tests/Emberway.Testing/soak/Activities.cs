namespace Emberway.Testing.Soak;

using Emberway.Backend.Arena;
using Emberway.Backend.Data;
using Emberway.Backend.Frame;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Progression.Online;
using Emberway.Backend.Progression.SignIn;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Platform;
using Emberway.Engine.Scenes;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.SignIn;
using Emberway.Game.Session.Client;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Rules.Progression.SignIn;
using Emberway.Rules.Session;
using Emberway.Testing.Scenario;

/// <summary>What the audit asks of the arena and the lobby's activities, which the feature player plays.</summary>
public static class Activities
{
    /// <summary>
    /// A player who stops playing closes the hero's page, which sends the levels that she raised there. A day level's claim
    /// whose answer never came waits for her to tap it again, as its popup asks, and the server may have paid it already: she
    /// taps it once more, which resends it under its request id, as the page's button does.
    /// </summary>
    public static void Leave()
    {
        if (Scenes.Find<UI_MainRoleEdit>() is { } page && Widgets.IsShown(page.Node)) page.BtnSetColse();
        if (PlayFabManager.me.OrNull() is { PendingDayLevelRewardConfigID: > 0 and var configID, IsDayLevelRewardClaimInFlight: false } client
            && LobbyManager.me.IsAlive() && DayLevelRewardRules.Find(configID) is { } reward)
        {
            client.Server_ClaimDayLevelReward(reward.ConfigID, reward.DayIndex, reward.StageIndex, reward.RequiredChapter,
                reward.RequiredStage, client.GetDayLevelRewardRequestID(configID), null);
        }
    }

    /// <summary>Claims and duels that wait on disk for the server.</summary>
    public static IEnumerable<string> Leftovers()
    {
        if (PlayFabManager.me.OrNull() is not { } client) yield break;
        if (client.PendingTaskClaimCount > 0) yield return "Not drained: daily task claims";
        if (OnlineRewardProgress.HasPendingClaims) yield return "Not drained: online rewards";
        if (client.PendingDayLevelRewardConfigID != 0) yield return "Not drained: a day level claim that had no answer";
        if (client.LoadArenaPendingSettlement() is not null) yield return "Not drained: the end of an arena duel";
        else if (client.IsArenaCallOwed) yield return "Not drained: an arena call that had no answer";
        // The gold that a camp upgrade cost, unanswered or answered while the gold could not be taken, is shown once the camp
        // has been read back.
        if (client.IsCampReadOwed) yield return "Not drained: a camp upgrade whose gold was not read back";
        // The levels are raised on the device at once; their save waits for the gold that pays for them to be confirmed.
        if (client.b_mainRole_LevelIsEditChge) yield return "Not drained: hero levels";
        // Training's rewards wait on the device until the draws that reached them have reached the server.
        if (Json.TryRead(Settings.GetString(SkillTrainingProgress.StorageKey, "") ?? "", out SkillTrainingProgress.LocalState? training)
            && training is { pendingRewards.Count: > 0 })
            yield return "Not drained: training rewards";
    }

    /// <summary>
    /// The arena's score and the day's online rewards as the game shows them, beside what the server keeps; and the arena's
    /// rivals while the game would show its list without reading the arena again. A list that is not fresh is read anew
    /// when the page opens, and a call whose answer carries no rivals, as a read of the ladder, may draw new ones.
    /// </summary>
    public static IEnumerable<(string What, object Game, object Server)> Facts(Call call)
    {
        var arena = call.Section<ArenaAccount>();
        if (ArenaProgress.HasServerData) yield return ("arena score", ArenaProgress.Score, arena.score);
        if (ArenaProgress.HasFreshOverview)
        {
            yield return ("arena rivals", ArenaRivals.RivalIds,
                string.Join(' ', arena.opponentBotIds.Select((bot, index) => $"{arena.seasonKey}:{arena.opponentSerial}:{index + 1}:{bot}")));
        }
        if (SaveManager.me.OrNull() is { } save)
        {
            yield return ("hero levels", string.Join(' ', Enumerable.Range(0, MainRoleLevelRules.Attributes)
                .Select(type => save.dic_MainRoleType_Level.GetValueOrDefault(type))),
                string.Join(' ', call.Section<HeroLevels>().levels));
        }

        foreach (var fact in DayFacts(call)) yield return fact;

        var online = call.Section<OnlineRewardRecord>();
        if (OnlineRewardProgress.HasServerData && OnlineRewardProgress.DayStamp == online.dayStamp)
        {
            var rewards = OnlineRewardCatalog.Table?.Table.Rows.Select(row => row.rewardID) ?? [];
            yield return ("online rewards claimed", string.Join(' ', rewards.Where(OnlineRewardProgress.IsClaimed)),
                string.Join(' ', rewards.Where(online.claimed.Contains)));
        }
    }

    /// <summary>
    /// The sign-in and the daily and weekly tasks turn at the server's midnight, while the game runs too. The game opens the
    /// sign-in's next day by its own reckoning of the server's clock, so that must hold whenever the audit looks. The game
    /// turns its page of the tasks by the same reckoning, but only when the lobby refreshes or an event is counted, and the
    /// server its book at the next call about the tasks, so the tasks are compared while both sides' day and week are
    /// the server's.
    /// </summary>
    private static IEnumerable<(string What, object Game, object Server)> DayFacts(Call call)
    {
        if (SaveManager.me.OrNull() is not { } save) yield break;
        if (UI_Out7DayManager.State(SignInRules.NewPlayerType) is { } signIn)
        {
            var held = call.Section<SignInState>();
            yield return ("sign-in", $"{signIn.GetValueOrDefault("count", "0")} {signIn.GetValueOrDefault("canGet") == SignInRules.Claimable}",
                $"{held.count} {SignInRules.CanClaim(held.count, held.lastClaimDay, call.Today)}");
        }

        var book = call.Section<TaskBook>();
        static string Claimed(Dictionary<int, bool> lines) => string.Join(' ', lines.Where(line => !line.Value).Select(line => line.Key).Order());
        if (save.taskDayNumber == call.Today && book.daily.number == call.Today)
        {
            yield return ("daily tasks claimed", $"{Claimed(save.dic_TaskOverSave_Daily)}; chests {string.Join(' ', save.dic_taskDailyListRewardGetOveID.Order())}",
                $"{string.Join(' ', book.daily.ClaimedRows)}; chests {string.Join(' ', book.daily.chests)}");
        }
        int week = ServerDay.WeekNumber(call.Now);
        if (save.taskWeekNumber == week && book.week.number == week)
            yield return ("weekly tasks claimed", Claimed(save.dic_TaskOverSave_Week), string.Join(' ', book.week.ClaimedRows));
    }
}
