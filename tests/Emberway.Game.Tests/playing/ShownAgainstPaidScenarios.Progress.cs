namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Arena;
using Emberway.Backend.Forge;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Store;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Store;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Testing.Scenario;

// The features that pay as the game is played: the road's task, the forge's sales, the hero's levels, the dungeons' floors,
// the arena and the offers that the lobby's own entries sell.
public sealed partial class ShownAgainstPaidScenarios
{
    private static readonly Pay[] PlayedPays =
    [
        new("main_task", [], "MainLoopTask", ["MainLoopTask"], ArrangeMainTaskDone),
        new("forge_sale", ["btn_Forge"], "btn_sell", ["btn_sell"], ArrangeForge, Ready: ForgedItemShown, After: ConfirmTheSale),
        // The blessing's tenth more is in the price that the button shows.
        new("forge_sale_blessed", ["btn_Forge"], "btn_sell", ["btn_sell"], game =>
        {
            ArrangeForge(game);
            game.Arrange(call => new Smithy(call).State.hasGoldBlessing = true);
        }, Ready: ForgedItemShown, After: ConfirmTheSale),
        new("auto_forge_sale", ["btn_continuousForge"], null, ["btn_Start"], ArrangeForge, After: RunAutoForgeOut),
        new("hero_level_box", ["btn_out_hero"], "MP_MainRoleEdit/stageReward_item", ["btn_upgrade_damage"],
            game => game.Arrange(call => call.Section<HeroLevels>().levels[0] = 9), Leave: Close("MP_MainRoleEdit/btn_close"),
            Price: _ => (ItemIds.Gold, MainRoleLevelRules.Cost(SaveManager.me!.dataMainRoleLevelUp, 0, 10))),
        .. Enumerable.Range(1, 4).Select(dungeon => new Pay($"dungeon_floor_{dungeon}", ["btn_out_other", $"Dungeon_{dungeon}/btn_start"],
            "StageRow_1/Rewards", ["StageRow_1/btn_action"], After: WinTheFloor, Result: "MP_VictoryReal",
            Leave: Close("MP_VictoryReal/btn_ok"))),
        new("arena_duel", ["btn_out_mainRoleEdit"], null, ["Opponent_1/btn_challenge"], ArrangeStrongGear, After: WinTheDuel, Result: "MP_ArenaResult",
            Leave: Close("MP_ArenaResult/btn_confirm"),
            Score: (game => game.OnServer(call => (long)call.Section<ArenaAccount>().score), "MP_ArenaResult/tx_addedScore")),
        new("arena_season", ["btn_out_mainRoleEdit", "btn_reward", "btn_seasonReward"], "summary/obj_seasonSummaryRewards",
            ["MP_ArenaReward/btn_claim"], Ready: game => game.Shows("currentRankDivider"), InLobby: ComeBackAWeekOnToTheArena),
        new("piggy_bank", ["btn_out_piggyBank"], "MP_PiggyBank", ["MP_PiggyBank/btn_buy"],
            game => game.Arrange(call => call.Section<PiggyBankState>().victories = 50),
            _ => UI_PiggyBank.b_isOpened, After: game => game.PayOnTheSheet()),
        new("chapter_pack", ["btn_out_mall"], "chapter_0", ["chapter_0/btn_buy"], After: game => game.PayOnTheSheet()),
    ];

    /// <summary>The current task one of kills, done to its target.</summary>
    private static void ArrangeMainTaskDone(Scenario game) => game.Arrange(call =>
    {
        var task = Array.Find(call.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows,
            row => row.taskType == (int)MainLoopTaskType.KillEnemy);
        var chain = call.Section<MainTaskChain>();
        (chain.serial, chain.progress) = (task.taskID, task.targetValue);
    });

    private static void ArrangeStrongGear(Scenario game) => BattleScenario.ArrangeGear(game, age: 4, level: 60, weapon: BattleScenario.Handgun);

    /// <summary>A strong set worn and hammers to forge with: what the forge draws is for sale.</summary>
    private static void ArrangeForge(Scenario game)
    {
        ArrangeStrongGear(game);
        game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 30));
    }

    private static bool ForgedItemShown(Scenario game) => game.Shows("MP_EquipedComparison") && game.Shows("btn_sell");

    /// <summary>A sale of a rare item asks first.</summary>
    private static void ConfirmTheSale(Scenario game)
    {
        game.Run(0.5);
        if (game.Shows("MP_PopCom/buttonOK")) game.Tap("MP_PopCom/buttonOK");
    }

    /// <summary>Auto forge runs until its hammers are gone, each item it would stop for sold.</summary>
    private static void RunAutoForgeOut(Scenario game) => game.WaitUntil(() =>
    {
        if (ForgedItemShown(game)) game.Tap("btn_sell");
        return ForgeLoopController.me is { IsContinuousForgeActive: false };
    }, seconds: 120);

    internal static void WinTheFloor(Scenario game) => game.WaitUntil(() =>
    {
        Enemies.Find(enemy => enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);
        return LobbyIdleBattleController.me is { IsDungeonActive: false, IsDungeonBusy: false } && game.Shows("MP_VictoryReal/btn_ok");
    }, seconds: 60);

    /// <summary>The rival struck down once the duel has lasted as long as the server believes a win can take.</summary>
    internal static void WinTheDuel(Scenario game)
    {
        game.WaitUntil(() => LobbyIdleBattleController.me is { IsArenaActive: true } && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
        game.Run(ArenaLimits.ShortestVictorySeconds + 1);
        game.WaitUntil(() =>
        {
            Enemies.Find(enemy => enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);
            return LobbyIdleBattleController.me is { IsArenaActive: false } && game.Shows("MP_ArenaResult/btn_confirm");
        }, seconds: 60);
    }

    /// <summary>
    /// The arena read, a week passed, and the arena read again: the season's reward waits, and its report, which the arena's
    /// page opens with, is confirmed.
    /// </summary>
    private static void ComeBackAWeekOnToTheArena(Scenario game)
    {
        DoubleTapScenarios.ComeBackADayOnToTheArena(game);
        game.PassTime(TimeSpan.FromDays(6));
        DoubleTapScenarios.ComeBackADayOnToTheArena(game);
        LobbyManager.me!.TryShowArenaSeasonSettlement();
        game.WaitUntil(() => game.Shows("MP_ArenaSeasonSettlement/tx_result"));
        game.Find("MP_ArenaSeasonSettlement").Get<UI_ArenaSeasonSettlement>()!.BtnConfirm();
        game.WaitUntil(() => !game.Shows("MP_ArenaSeasonSettlement/tx_result") && game.Link.IsQuiet);
    }
}
