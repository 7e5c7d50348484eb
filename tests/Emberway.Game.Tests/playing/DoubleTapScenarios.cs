namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Progression.Online;
using Emberway.Core.Json;
using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.Online;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>
/// Every button that spends, claims or starts something, tapped as a hasty finger does: twice in one frame, again in the
/// next, and once more while the first tap's request is still on its way.
/// </summary>
public sealed class DoubleTapScenarios : BattleScenario
{
    private static readonly (string Name, string[] Open, string Button)[] Uses =
    [
        ("task_claim", ["btn_out_task"], "btn_complet"),
        ("idle_claim", ["btn_out_autoIncome"], "btn_collect"),
        ("online_claim", ["btn_out_onlineRewards"], "Reward_1/btn_claim"),
        ("daylevel_claim", ["btn_out_dayLevelReward"], "reward_01/btn_Claimed"),
        ("signin_claim", ["btn_out_7day"], "day_01"),
        ("mail_take", ["btn_out_mail", "mail_0"], "btn_take"),
        ("pass_claim", ["btn_out_passReward"], "btn_claimAll"),
        ("supply_claim", ["btn_out_supply"], "stage_01/btn_claim"),
        ("camp_upgrade", ["btn_out_camp", "room_operations"], "btn_upgrade"),
        ("boost_upgrade", ["Btn_DiaAttUp"], "btn_claim"),
        ("hero_level", ["btn_out_hero"], "btn_upgrade_damage"),
        ("forge_upgrade", ["M_ForgePanel/Progress"], "StartUpgrade"),
        ("skill_summon", ["btn_out_skills"], "btn_summonOne"),
        ("pet_catch", ["btn_out_skills", "tab_pets"], "btn_draw1"),
        ("research_start", ["btn_out_skills", "tab_tech", "Layer_0/Node0"], "MP_CollectionDetail/btn_complete"),
        ("forge_chest", [], "btn_Forge"),
        ("auto_forge_start", ["btn_continuousForge"], "btn_Start"),
        ("skill_summon_five", ["btn_out_skills"], "btn_summonFive"),
        ("skill_upgrade_all", ["btn_out_skills"], "btn_oneKeyUpgrade"),
        ("skill_equip_all", ["btn_out_skills"], "btn_oneKeyEquip"),
        ("pet_catch_five", ["btn_out_skills", "tab_pets"], "btn_draw5"),
        ("research_skip", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete", "Layer_0/Node0"],
            "MP_CollectionDetail/btn_complete"),
        ("dungeon_enter", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/btn_action"),
        ("arena_duel", ["btn_out_mainRoleEdit"], "Opponent_1/btn_challenge"),
        ("arena_claim", ["btn_out_mainRoleEdit", "btn_reward"], "btn_claim"),
        ("store_box", ["btn_out_mall"], "box_gold/btn_buy"),
        ("store_shop", ["btn_out_mall", "shop_4/btn_buy"], "MP_PopBuy/btn_buy"),
        ("store_diamonds_pay", ["btn_out_mall", "diamond_3/btn_buy"], "btn_pay"),
        ("store_vip_pay", ["btn_out_mall", "vip_0/btn_buy"], "btn_pay"),
        ("first_purchase_pay", ["btn_out_firstPay", "btn_purchase"], "btn_pay"),
        ("idle_video", ["btn_out_autoIncome"], "btn_adReward"),
        ("task_daily", ["btn_out_task", "btn_pageDaily"], "btn_click"),
        ("task_weekly", ["btn_out_task", "btn_pageWeek"], "btn_click"),
        ("mail_take_all", ["btn_out_mail"], "btn_isTakeOver"),
        ("training_gift", ["btn_out_skillTraining", "btn_gifts"], "btn_claim"),
        ("pass_free", ["btn_out_passReward"], "btn_getFree"),
    ];

    [Fact]
    public void EachButtonTappedTwiceSpendsOrClaimsOnce()
    {
        var report = new List<string>();
        foreach (var (name, open, button) in Uses)
        {
            var outcomes = new List<(string Text, SortedDictionary<int, int> Items)>();
            foreach (bool hasty in (bool[])[false, true])
            {
                try
                {
                    Begin();
                    foreach (string tap in open)
                    {
                        Game.Tap(tap);
                        Game.Run(1);
                    }
                    string text = TapHastily(button, hasty);
                    outcomes.Add((text, Game.OnServer(call => new SortedDictionary<int, int>(call.Account.Items.counts))));
                }
                catch (ScenarioException failure)
                {
                    outcomes.Add(($"FAILED {failure.Message.Split('\n')[0]}", []));
                }
            }
            var diff = outcomes[0].Items.Keys.Union(outcomes[1].Items.Keys)
                .Where(item => outcomes[0].Items.GetValueOrDefault(item) != outcomes[1].Items.GetValueOrDefault(item))
                .Select(item => $"{item}: {outcomes[0].Items.GetValueOrDefault(item)} vs {outcomes[1].Items.GetValueOrDefault(item)}");
            report.Add($"{name}:\n  once {outcomes[0].Text}\n  hasty {outcomes[1].Text}\n  items differ [{string.Join(", ", diff)}]");
        }
        Assert.Fail(string.Join('\n', report));
    }

    private void Begin()
    {
        Game.Dispose();
        Game = new Scenario(seed: 7);
        Game.Arrange(call =>
        {
            foreach (int item in (int[])[ItemIds.Gold, ItemIds.GreenDiamond, ItemIds.Diamond]) call.Account.Items.Set(item, 1_000_000);
            var online = call.Section<OnlineRewardRecord>();
            (online.dayStamp, online.onlineSeconds, online.tracking) = (OnlineRewardRules.DayStamp(call.Now), 600, true);
            online.countedUntil = call.NowSeconds;
        });
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
    }

    private string TapHastily(string button, bool hasty)
    {
        Game.Find(button);
        Game.Run(0.1);
        var at = Canvases.ScreenCenter(Game.Find(button));
        int sent = Game.Link.Sent.Count;
        Game.Link.LongestDelay = 1;
        Game.Link.Rule = _ => Fault.Delay;
        var toasts = new HashSet<string>();
        void Press()
        {
            Input.MovePointer(at);
            Input.PressPointer();
            Input.ReleasePointer();
        }
        Press();
        if (hasty) Press();
        Game.Step();
        if (hasty) Press();
        Game.Step();
        for (int frame = 0; frame < 8; frame++)
        {
            Game.Step();
            toasts.UnionWith(Widgets.ToastTexts());
        }
        if (hasty) Press();
        for (int frame = 0; frame < 300; frame++)
        {
            Game.Step();
            toasts.UnionWith(Widgets.ToastTexts());
        }
        Game.Link.Rule = null;
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Game.Run(3);
        var calls = Game.Link.Sent.Skip(sent).Where(call => !call.Name.StartsWith('/')).GroupBy(call => call.Name)
            .Select(group => $"{group.Key} x{group.Count()} ids {group.Select(OperationId).Distinct().Count()}");
        return $"calls [{string.Join(", ", calls)}] toasts [{string.Join(" | ", toasts)}] wait {UIManager.openWait}";
    }

    private static string OperationId(SentCall call) =>
        call.Parameters.Get("rc_operationId").Text() is { Length: > 0 } id ? id
        : call.Parameters.Get("rc_requestID").Text() is { Length: > 0 } request ? request : call.Body?.ToString() ?? "";
}
