namespace Emberway.Game.Lobby.UI;

using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Progression.DayLevel;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Pass;
using Emberway.Game.Progression.SignIn;
using Emberway.Rules.Data.Tables;

// When each entry has a red point. Every rule looks only at the present state, so they may run in any order.
public sealed partial class LobbyManager
{
    /// <summary>A player who stayed away this long is offered the sign-in for those who return.</summary>
    private const int ReturningPlayerMinutes = 21600;

    public Node? redPoint_out_skillPetTech, redPoint_out_mainRoleEdit, redPoint_out_mall, redPoint_out_camp;
    public Node? redPoint_out_autoIncome, redPoint_out_task, redPoint_out_qiandao, redPoint_out_onlineRewards;
    public Node? redPoint_out_diaAttUp, redPoint_out_dayLevelReward, redPoint_out_firstPay, redPoint_out_piggyBank;
    public Node? redPoint_out_dayADReward, redPoint_out_addCheBian, redPoint_out_addZhuoMian;

    private Node? obj_dungeonEntryRedPoint, obj_passRewardRedPoint, obj_autoIncomeFull;
    private Routine? co_autoIncomeFull;

    public void RedPoint_Out_Set(string type)
    {
        if (type == "mainRoleChanUpgrad") RefreshArenaEntryRedPoint();
    }

    /// <summary>A finished task, or a chest of the activity bar that the claimed tasks have filled.</summary>
    public void RedPoint_Out_Task() => Show(redPoint_out_task, Save is { } save
        && (HasFinishedTask(save.dataTaskDailyM, save.dic_TaskOverSave_Daily)
            || HasFinishedTask(save.dataTaskWeekM, save.dic_TaskOverSave_Week) || HasClaimableChest(save)));

    /// <summary>Also shows the "full" marker, now or when the time that is left has passed, with the red point.</summary>
    public void RedPoint_Out_AutoIncome(int collectedSeconds, int maxSeconds)
    {
        Show(redPoint_out_autoIncome, collectedSeconds > 0);
        FindAutoIncomeFull();
        StopRoutine(ref co_autoIncomeFull);
        if (obj_autoIncomeFull is null) return;

        int secondsLeft = Math.Max(maxSeconds, 1) - Math.Max(collectedSeconds, 0);
        Show(obj_autoIncomeFull, secondsLeft <= 0);
        if (secondsLeft > 0) co_autoIncomeFull = StartRoutine(ShowAutoIncomeFullIE(secondsLeft));
    }

    public void RefreshDayLevelRewardRedPoint() =>
        SetMainEntryRedPoint(redPoint_out_dayLevelReward, UI_DayLevelRewardManager.HasClaimableReward());

    public void RedPoint_Out_7day()
    {
        var signIns = Save?.dic_dailyLine_Status ?? [];
        if (signIns.Count == 0) Log.Info("没有签到活动或者已全部结束");
        var returning = signIns.GetValueOrDefault(1);
        bool hasReturned = Number(returning, "_huiguiMinutes") >= ReturningPlayerMinutes;
        SetMainEntryRedPoint(redPoint_out_qiandao, CanSignIn(signIns.GetValueOrDefault(0)) || (hasReturned && CanSignIn(returning)));
    }

    public void RedPoint_Out_Mall() =>
        SetMainEntryRedPoint(redPoint_out_mall, HasFreeAdBox("ADBox_gold") || HasFreeAdBox("ADBox_diamond"));

    private static bool HasFinishedTask(TaskDataClassObject? tasks, Dictionary<int, bool> finished) =>
        Enumerable.Range(0, tasks?.Count ?? 0).Any(line => finished.GetValueOrDefault(line));

    private static bool HasClaimableChest(SaveManager save)
    {
        var chests = save.dataTaskDailyListReward;
        int points = UI_Task.ActivityPoints(save);
        return Enumerable.Range(0, chests?.Count ?? 0)
            .Any(chest => points >= chests![chest]._needStar && !save.dic_taskDailyListRewardGetOveID.Contains(chest));
    }

    private static bool CanSignIn(Dictionary<string, string>? status) =>
        status?.GetValueOrDefault("canGet") == "true" || Number(status, "count") == 0;

    private static bool HasFreeAdBox(string box) => ServerNumber(box + SaveManager.DailyBoxCountSuffix) is null or > 0;

    private void RedPoint_Out_CheBianAndZhuoMian()
    {
        Show(redPoint_out_addZhuoMian, ServerNumber("WebGL_dayAddZhuoMianGetOver") == 0);
        Show(redPoint_out_addCheBian, ServerNumber("WebGL_dayAddCheBianGetOver") == 0);
    }

    /// <summary>Tickets need no page opened first, so the red point leads a player to the arena as soon as it unlocks.</summary>
    private void RefreshArenaEntryRedPoint() => SetMainEntryRedPoint(redPoint_out_mainRoleEdit, ArenaProgress.HasTicketsToSpend
        || (ArenaProgress.HasServerData && (ArenaProgress.CanClaimReward(ArenaRewardType.Daily)
            || ArenaProgress.CanClaimReward(ArenaRewardType.Season))));

    private void RefreshDiaAttUpRedPoint()
    {
        ResolveDiaAttUpEntry();
        SetMainEntryRedPoint(
            redPoint_out_diaAttUp, DiaAttUpProgress.IsSystemUnlocked && DiaAttUpProgress.HasUpgradeableAttribute());
    }

    private void RefreshRewardEntryRedPoints()
    {
        RefreshArenaEntryRedPoint();
        if (Save is null) return;
        if (UI_Out7DayManager.OpenOnNewServerDay()) RedPoint_Out_7day();
        // Turns the day's records once the server's midnight has passed; whoever turns them, the lobby hears of it.
        Save.TurnServerDay();
        RefreshHeroRedPoint();
        // A host reward claimed on its panel takes its point off at once.
        RedPoint_Out_CheBianAndZhuoMian();
        RefreshCampEntry();
        RefreshDayLevelRewardRedPoint();
        RefreshPassRewardRedPoint();
        // Boxes opened or gained anywhere change whether a mail leads to them.
        RefreshMailRedPoint();
    }

    /// <summary>
    /// The new day's sign-in, tasks and boxes: a reply may turn the day before the lobby's own look at the clock does.
    /// </summary>
    private void HandleServerDayTurned()
    {
        if (UI_Out7DayManager.OpenOnNewServerDay()) RedPoint_Out_7day();
        RedPoint_Out_Task();
        RedPoint_Out_Mall();
    }

    public void RefreshPassRewardRedPoint() => SetMainEntryRedPoint(obj_passRewardRedPoint, UI_PassReward.HasClaimableReward());

    private void RefreshOnlineRewardRedPoint() => Show(redPoint_out_onlineRewards, OnlineRewardProgress.HasClaimableReward());

    private void RefreshSkillPetTechRedPoint() => SetMainEntryRedPoint(redPoint_out_skillPetTech, UI_Skill.HasAnyRedPoint());

    private void RefreshDungeonEntryRedPoint() =>
        SetMainEntryRedPoint(obj_dungeonEntryRedPoint, LobbyDungeonProgress.HasChallengeableDungeon());

    private void FindAutoIncomeFull()
    {
        if (obj_autoIncomeFull is not null) return;
        obj_autoIncomeFull = btn_out_autoIncome?.Node.FindBelow("im_full");
        Show(obj_autoIncomeFull, false);
    }

    /// <summary>A lobby left open hears of no income until the next report: by the time it is full, there is some to claim.</summary>
    private IEnumerator<Wait> ShowAutoIncomeFullIE(int seconds)
    {
        yield return Wait.RealSeconds(seconds);
        Show(obj_autoIncomeFull, true);
        Show(redPoint_out_autoIncome, true);
    }
}
