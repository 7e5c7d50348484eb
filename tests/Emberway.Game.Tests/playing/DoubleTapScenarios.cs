namespace Emberway.Game.Tests.Playing;

using Emberway.Core.Json;
using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Engine.Scenes;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>
/// Every button that spends, claims or starts something, tapped as a hasty finger does: twice in one frame, again in the
/// next, and once more while the first tap's request is still on its way.
/// </summary>
public sealed partial class DoubleTapScenarios : SpareCurrencyScenario
{
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="Ready">What to wait for, the panel open, before the button is tapped.</param>
    /// <param name="Sends">The function that one tap sends, so that a use which does nothing cannot pass.</param>
    /// <param name="After">What sends what the taps only queued, such as a page that sends its claims as it closes.</param>
    /// <param name="InLobby">What happens in the lobby before the panel is opened, such as a day passing between two reads.</param>
    private sealed record Use(string Name, string[] Open, string Button, Action<Scenario>? Arrange = null,
        Func<Scenario, bool>? Ready = null, string? Sends = null, Action<Scenario>? After = null, Action<Scenario>? InLobby = null)
    {
        public static implicit operator Use((string Name, string[] Open, string Button) use) => new(use.Name, use.Open, use.Button);
    }

    private static readonly Use[] Uses =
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
        ("pet_catch_five", ["btn_out_skills", "tab_pets"], "btn_draw5"),
        ("research_skip", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete", "Layer_0/Node0"],
            "MP_CollectionDetail/btn_complete"),
        ("dungeon_enter", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/btn_action"),
        ("arena_duel", ["btn_out_mainRoleEdit"], "Opponent_1/btn_challenge"),
        ("store_box", ["btn_out_mall"], "box_gold/btn_buy"),
        ("store_shop", ["btn_out_mall", "shop_4/btn_buy"], "MP_PopBuy/btn_buy"),
        ("store_diamonds_pay", ["btn_out_mall", "diamond_3/btn_buy"], "btn_pay"),
        ("store_vip_pay", ["btn_out_mall", "vip_0/btn_buy"], "btn_pay"),
        ("first_purchase_pay", ["btn_out_firstPay", "btn_purchase"], "btn_pay"),
        ("training_gift", ["btn_out_skillTraining", "btn_gifts"], "btn_claim"),
        ("pass_free", ["btn_out_passReward"], "btn_getFree"),
    ];

    /// <summary>What a tap while the first tap's request is out may say: that it is on its way.</summary>
    private static readonly string[] BusyTerms = ["L_loc_claim_sync", "L_supply_processing", "L_arena_sync_wait", "L_loc_pet_busy", "L_arena_reward_sync",
        "L_loc_dungeon_busy", "L_firstpay_syncing"];

    /// <summary>
    /// Each button is tapped once on one game and hastily on another of the same seed, frame for frame: the hasty taps end
    /// with the same balances on the server, no more operations of any function, no wait left up and no refusal that the
    /// single tap did not meet.
    /// </summary>
    [Fact]
    public void EachButtonTappedHastilySpendsClaimsAndStartsOnce()
    {
        var faults = new List<string>();
        foreach (var use in Uses.Concat(ArrangedUses).Concat(LaterUses))
        {
            string name = use.Name;
            Outcome once, hasty;
            try
            {
                once = Play(use, hasty: false);
                hasty = Play(use, hasty: true);
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{name}: could not be played: {failure.Message.Split('\n')[0]}");
                continue;
            }
            var items = once.Items.Keys.Union(hasty.Items.Keys)
                .Where(item => once.Items.GetValueOrDefault(item) != hasty.Items.GetValueOrDefault(item))
                .Select(item => $"item {item} {once.Items.GetValueOrDefault(item)} once, {hasty.Items.GetValueOrDefault(item)} hasty");
            var calls = hasty.Operations.Where(call => call.Value > once.Operations.GetValueOrDefault(call.Key))
                .Select(call => $"{call.Key} sent {call.Value} operations, once {once.Operations.GetValueOrDefault(call.Key)}");
            var busy = BusyTerms.Select(LG.St).ToHashSet();
            var toasts = hasty.Toasts.Where(toast => !once.Toasts.Contains(toast) && !busy.Contains(toast)).Select(toast => $"said \"{toast}\"");
            string[] waits = hasty.WaitUp ? ["left the wait up"] : [];
            string[] sheets = hasty.Sheets > once.Sheets ? [$"opened {hasty.Sheets} payment or video sheets, once {once.Sheets}"] : [];
            faults.AddRange(items.Concat(calls).Concat(toasts).Concat(waits).Concat(sheets).Select(fault => $"{name}: {fault}"));
            Assert.False(once.WaitUp, $"{name}: a single tap left the wait up");
            Assert.True(use.Sends is null || once.Operations.ContainsKey(use.Sends), $"{name}: a single tap sent no {use.Sends}");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private sealed record Outcome(SortedDictionary<int, int> Items, Dictionary<string, int> Operations, HashSet<string> Toasts, bool WaitUp, int Sheets);

    /// <summary>A lobby at 5-11 with currencies to spare, the button's panel opened, and the button tapped.</summary>
    private Outcome Play(Use use, bool hasty)
    {
        OpenWithCurrenciesToSpare(use.Arrange, use.InLobby, use.Open, use.Ready);
        return Tap(use, hasty);
    }

    /// <summary>
    /// Taps the button once, or twice in one frame, again in the next and once more a few frames later, while every
    /// request takes up to a second each way, so that the first is still out.
    /// </summary>
    private Outcome Tap(Use use, bool hasty)
    {
        string button = use.Button;
        // Scrolled into view, as a player would before tapping.
        Game.PlaceInWindow(button);
        Game.Run(0.1);
        var at = Canvases.ScreenCenter(Game.Find(button));
        int sent = Game.Link.Sent.Count;
        Game.Link.LongestDelay = 1;
        Game.Link.Rule = _ => Fault.Delay;
        var toasts = new HashSet<string>();
        var sheets = new HashSet<NativeSheet>();
        void Press()
        {
            Input.MovePointer(at);
            Input.PressPointer();
            Input.ReleasePointer();
        }
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                Game.Step();
                toasts.UnionWith(Widgets.ToastTexts());
                // Every sheet up, one opened under another too.
                sheets.UnionWith(Scenes.FindAll<NativeSheet>());
            }
        }

        Press();
        if (hasty) Press();
        Frames(1);
        if (hasty) Press();
        Frames(8);
        if (hasty) Press();
        Frames(300);
        if (use.After is { } after)
        {
            after(Game);
            Frames(300);
        }
        Game.Link.Rule = null;
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Game.Run(3);
        var operations = Game.Link.Sent.Skip(sent).Where(call => !call.Name.StartsWith('/')).GroupBy(call => call.Name)
            .ToDictionary(group => group.Key, group => group.Select(OperationId).Distinct().Count());
        var items = Game.OnServer(call => new SortedDictionary<int, int>(call.Account.Items.counts));
        return new Outcome(items, operations, toasts, UIManager.openWait, sheets.Count);
    }

    private static string OperationId(SentCall call) =>
        call.Parameters.Get("rc_operationId").Text() is { Length: > 0 } id ? id
        : call.Parameters.Get("rc_requestID").Text() is { Length: > 0 } request ? request : call.Body?.ToString() ?? "";
}
