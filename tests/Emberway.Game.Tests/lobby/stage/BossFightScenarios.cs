namespace Emberway.Game.Tests.Lobby.Stage;

using Emberway.Game.Battle;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Presentation;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;

/// <summary>The chapter's boss, fought from the lobby's button on the road, and the road afterwards.</summary>
public sealed class BossFightScenarios : BattleScenario
{
    private static SaveManager Save => SaveManager.me!;

    private static void StrikeAll()
    {
        foreach (var enemy in Enemies) enemy.TakeDamage(1e15, 0);
    }

    [Fact]
    public void TheEntryStaysHiddenUntilTheSecondBossStageIsCleared()
    {
        StartAt(1, 10);
        Game.Step(10);
        Assert.False(Game.Shows("btn_out_bossFight"));
        WinLevel();
        Game.WaitUntil(() => Game.Shows("btn_out_bossFight"));
    }

    [Fact]
    public void AWonBossFightPaysAndTheRoadComesBackWhereItStood()
    {
        StartBossFight();
        Assert.Equal("3", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        string position = Position;
        Assert.Equal((GameFlowState.Combat, true), (Save.gameFlowState, LobbyBattleSession.IsInlineCombatExpected));
        Assert.True(Game.Shows("UI_MianBattle/btn_pause"));
        Assert.True(Game.Find("SystemsNoBattle").Rect.AnchoredPosition.X > 5000);
        Assert.False(Game.Shows("btn_out_7day") || Game.Shows("Box_NowLevel"));
        Game.Photograph("boss_fight");

        // Her shots land on the boss and its blows on her, though the road's own run stands aside.
        var boss = Enemies[0];
        long bossHp = boss.RemainHp;
        Game.WaitUntil(() => boss.RemainHp < bossHp && Hero.hp < Hero.maxHp, seconds: 10);
        Game.Step();
        Assert.Equal($"{CombatStatDisplayUtility.Format(boss.RemainHp)}/{CombatStatDisplayUtility.Format(boss.Stats.maxHp)}",
            Game.TextOf("hpSlider_Boss/tx_hp"));

        int gold = Save.GetLocalItemCount(ItemIds.Gold);
        Game.WaitUntil(() =>
        {
            StrikeAll();
            return Game.Shows("MP_VictoryReal/cell_2");
        });
        Assert.Equal(("x800", "x5"), (Game.TextOf("cell_1/tx_count"), Game.TextOf("cell_2/tx_count")));
        Assert.Equal(gold + 800, Save.GetLocalItemCount(ItemIds.Gold));
        Assert.Equal("2", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
        Game.Photograph("boss_victory");

        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        Assert.False(Game.Shows("UI_MianBattle/btn_pause"));
        Assert.True(Game.Shows("btn_out_7day") && Game.Shows("Box_NowLevel"));
        WaitForWave();
        Assert.Equal((position, GameFlowState.Home), (Position, Save.gameFlowState));
    }

    [Fact]
    public void AFallOffersTheRevivesAndGivingUpShowsTheDefeatAndBringsTheRoadBack()
    {
        StartBossFight();
        string position = Position;
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        Assert.Equal(("Revives left: 3", true), (Game.TextOf("MP_Relive/tx_reliveCount"), SaveManager.gamePause));
        Game.Photograph("boss_relive");

        Game.Tap("MP_Relive/btn_relive");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Save.gameFlowState == GameFlowState.Combat && Enemies.Count == 3);
        Assert.Equal((1, Hero.maxHp, 0.2f), (EnemysManager._reliveCount, Hero.hp, GlobalBattleBuffs.DamageUpPer));

        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_callVictoryPannel")
            && Game.TextOf("MP_Relive/tx_reliveCount") == "Revives left: 2");
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        Game.Photograph("boss_defeat");
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        WaitForWave();
        Assert.Equal((position, false), (Position, SaveManager.gamePause));
        Assert.Equal("3", Game.TextOf("btn_out_bossFight/tx_winsLeft"));
    }

    [Fact]
    public void ThePausesLobbyButtonFadesOutAndLoadsTheLobby()
    {
        StartBossFight();
        Game.Tap("UI_MianBattle/btn_pause");
        Game.WaitUntil(() => Game.Shows("MP_Pause/btn_lobby"));
        Game.Tap("MP_Pause/btn_lobby");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected && Game.Shows("btn_out_bossFight"), seconds: 20);
        WaitForWave();
        Assert.False(SaveManager.gamePause);
    }
}
