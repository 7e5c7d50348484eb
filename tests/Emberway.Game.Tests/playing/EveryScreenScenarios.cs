using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Progression.Online;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.Online;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

/// <summary>
/// A sweep over every page and popup of a lobby in which everything has opened, in each language, in a narrow, a tall
/// and a wide window, in the stage that a landscape window leaves and in the smallest window, and over what each feature
/// answers when it is used.
/// Each screen is photographed as "every/LANGUAGE/SCREEN_WIDTHxHEIGHT" or "used/LANGUAGE/SCREEN_WIDTHxHEIGHT", to be
/// looked at. In the first window, each
/// must look the same however the renderer draws it; what its savings change is listed in the folder's
/// "fill_savings.txt".
/// </summary>
public sealed class EveryScreenScenarios : BattleScenario
{
    // The fourth is what a 1280x900 window gives the game: the desktop window keeps bars beside a stage wider than 3:4.
    // The last is the smallest window that the desktop allows.
    private static readonly (int Width, int Height)[] Windows = [(540, 960), (720, 1400), (900, 960), (675, 900), (360, 640)];

    private readonly HashSet<string> savingsLists = [];

    /// <summary>
    /// A screen: the taps that open it from the lobby, the first of them an entry of the lobby. A name after "&gt;" is
    /// only scrolled into view, for the rows and sections at the foot of a long page.
    /// </summary>
    internal static readonly (string Name, string[] Taps)[] Screens =
    [
        ("tasks", ["btn_out_task"]),
        ("tasks_weekly", ["btn_out_task", "btn_pageWeek"]),
        ("mail", ["btn_out_mail"]),
        ("online", ["btn_out_onlineRewards"]),
        ("online_last", ["btn_out_onlineRewards", ">Reward_8/btn_claim"]),
        ("camp", ["btn_out_camp"]),
        ("signin", ["btn_out_7day"]),
        ("boost", ["Btn_DiaAttUp"]),
        ("boost_last", ["Btn_DiaAttUp", ">Attribute_8/btn_claim"]),
        ("hero", ["btn_out_hero"]),
        ("pass", ["btn_out_passReward"]),
        ("supply", ["btn_out_supply"]),
        ("daylevel", ["btn_out_dayLevelReward"]),
        ("training", ["btn_out_skillTraining"]),
        ("training_gifts", ["btn_out_skillTraining", "btn_gifts"]),
        ("idle", ["btn_out_autoIncome"]),
        ("settings", ["btn_out_setting"]),
        ("language", ["btn_out_setting", "btn_language"]),
        ("account", ["btn_out_setting", "btn_linkEmail"]),
        ("dungeons", ["btn_out_other"]),
        ("floors", ["btn_out_other", "Dungeon_1/btn_start"]),
        ("skills", ["btn_out_skills"]),
        ("pets", ["btn_out_skills", "tab_pets"]),
        ("research", ["btn_out_skills", "tab_tech"]),
        ("research_power", ["btn_out_skills", "tab_tech", "tab_power"]),
        ("research_skills_pets", ["btn_out_skills", "tab_tech", "tab_companions"]),
        ("arena", ["btn_out_mainRoleEdit"]),
        ("arena_ladder", ["btn_out_mainRoleEdit", "btn_ranking"]),
        ("arena_rewards", ["btn_out_mainRoleEdit", "btn_reward"]),
        ("rival", ["btn_out_mainRoleEdit", "Opponent_1/avatar"]),
        ("attributes", ["btn_out_mainRoleEdit", "Player/playeravatar"]),
        ("store", ["btn_out_mall"]),
        ("store_boxes", ["btn_out_mall", ">box_gold/btn_buy"]),
        ("store_shop", ["btn_out_mall", ">shop_4/btn_buy"]),
        ("store_vips", ["btn_out_mall", ">vip_0/btn_buy"]),
        ("store_diamonds", ["btn_out_mall", ">diamond_3/btn_buy"]),
        ("first_purchase", ["btn_out_firstPay"]),
        ("coin_blessing", ["btn_out_coinBlessing"]),
        ("piggy_bank", ["btn_out_piggyBank"]),
        ("forge_level", ["M_ForgePanel/Progress"]),
        ("auto_forge", ["btn_continuousForge"]),
        ("forged", ["btn_Forge"]),
    ];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreenSpeaksItsLanguageAndFitsEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        string folder = Path.Combine("every", Regex.Replace(language, @"\W", ""));
        var faults = new List<string>();
        Look(folder, "lobby", faults, language);
        foreach (var (name, taps) in Screens)
        {
            if (!Game.Shows(taps[0]))
            {
                faults.Add($"{name}: its entry {taps[0]} is hidden with 5-10 cleared");
                continue;
            }
            foreach (string tap in taps)
            {
                if (tap.StartsWith('>')) Game.PlaceInWindow(tap[1..]);
                else Game.Tap(tap);
                Game.Run(1);
            }
            // A forged item's popup waits for the forge's animation.
            if (name == "forged") Game.WaitUntil(() => Game.Shows("MP_EquipedComparison"), seconds: 10);
            Look(folder, name, faults, language);
            Leave();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Uses each feature once, by taps, and photographs what it answers with: a claim of each kind of reward, a forge
    /// upgrade, a summons, a caught egg, a research, a cleared dungeon floor, and a duel won and a duel lost.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryFeatureAnswersInItsLanguageAndFitsEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        ArrangeEverythingToSpend(Game);
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        string folder = Path.Combine("used", Regex.Replace(language, @"\W", ""));
        var faults = new List<string>();
        (string Name, string[] Taps)[] uses =
        [
            ("task_claim", ["btn_out_task", "btn_complet"]),
            ("idle_claim", ["btn_out_autoIncome", "btn_collect"]),
            ("online_claim", ["btn_out_onlineRewards", "Reward_1/btn_claim"]),
            ("daylevel_claim", ["btn_out_dayLevelReward", "reward_01/btn_Claimed"]),
            ("signin_claim", ["btn_out_7day", "day_01"]),
            ("mail_read", ["btn_out_mail", "mail_0"]),
            ("mail_take", ["btn_out_mail", "mail_0", "btn_take"]),
            ("pass_claim", ["btn_out_passReward", "btn_claimAll"]),
            ("supply_claim", ["btn_out_supply", "stage_01/btn_claim"]),
            ("camp_room", ["btn_out_camp", "room_operations"]),
            ("camp_upgrade", ["btn_out_camp", "room_operations", "btn_upgrade"]),
            ("boost_upgrade", ["Btn_DiaAttUp", "btn_claim"]),
            ("hero_level", ["btn_out_hero", "btn_upgrade_damage"]),
            ("forge_upgrade", ["M_ForgePanel/Progress", "StartUpgrade"]),
            ("skill_summon", ["btn_out_skills", "btn_summonOne"]),
            ("pet_catch", ["btn_out_skills", "tab_pets", "btn_draw1"]),
            ("pet_egg", ["btn_out_skills", "tab_pets", "HatchSlots/Hatch0"]),
            ("research_detail", ["btn_out_skills", "tab_tech", "Layer_0/Node0"]),
            ("research_start", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete"]),
        ];
        foreach (var (name, taps) in uses)
        {
            try
            {
                foreach (string tap in taps)
                {
                    Game.Tap(tap);
                    Game.Run(1);
                }
                Look(folder, name, faults, language);
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{name}: {failure.Message.Split('\n')[0]}");
                Game.Photograph(Path.Combine(folder, name + "_stuck"));
            }
            Dismiss();
            Leave();
        }
        Fight(folder, faults, language);

        // Last, for its chests keep the lobby busy.
        Game.Tap("btn_continuousForge");
        Game.Tap("btn_Start");
        Game.Run(3);
        Look(folder, "auto_forge_running", faults, language);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>Currencies to spare for every button, and ten minutes online today, which the first online reward asks.</summary>
    internal static void ArrangeEverythingToSpend(Scenario game) => game.Arrange(call =>
    {
        foreach (int item in (int[])[ItemIds.Gold, ItemIds.GreenDiamond, ItemIds.Diamond]) call.Account.Items.Set(item, 1_000_000);
        var online = call.Section<OnlineRewardRecord>();
        (online.dayStamp, online.onlineSeconds, online.tracking) = (OnlineRewardRules.DayStamp(call.Now), 600, true);
        online.countedUntil = call.NowSeconds;
    });

    /// <summary>A dungeon floor cleared, the chapter's boss beaten, a duel won and one lost, each to its result.</summary>
    private void Fight(string folder, List<string> faults, string language)
    {
        Game.Tap("btn_out_other");
        Game.Tap("Dungeon_1/btn_start");
        // The hero of these screens falls on the road now and then; a floor waits until she is back.
        Game.WaitUntil(() => !Battle.IsChallengeBusy);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Battle.IsDungeonActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
        Game.Run(1);
        Look(folder, "dungeon_run", faults, language);
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return !Battle.IsDungeonActive || Game.Shows("MP_VictoryReal");
        }, seconds: 30);
        Game.Run(1);
        Look(folder, "dungeon_won", faults, language);
        if (Widgets.Named("MP_VictoryReal/btn_ok").Any(Widgets.IsReachable)) Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !Battle.IsDungeonBusy);
        Dismiss();
        Leave();

        EnterBossFight();
        Look(folder, "boss", faults, language);
        Game.WaitUntil(() =>
        {
            Enemies.ForEach(enemy => enemy.TakeDamage(1e15, 0));
            return Game.Shows("MP_VictoryReal/btn_ok") || Game.Shows("MP_Relive/btn_callVictoryPannel");
        }, seconds: 30);
        Game.Run(1);

        // The fifth chapter's boss may fell the bare hero first: then she gives up, and that is the screen to see.
        if (Game.Shows("MP_Relive/btn_callVictoryPannel"))
        {
            Look(folder, "boss_fallen", faults, language);
            Game.Tap("MP_Relive/btn_callVictoryPannel");
            Game.WaitUntil(() => Game.Shows("MP_VictoryReal/btn_ok"));
            Game.Run(1);
        }
        Look(folder, "boss_over", faults, language);
        Game.Tap("MP_VictoryReal/btn_ok");
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected);
        Dismiss();

        foreach (bool win in (bool[])[true, false])
        {
            Game.Tap("btn_out_mainRoleEdit");
            Game.Run(1);
            // As for a floor, a duel waits until she is back from a fall.
            Game.WaitUntil(() => !Battle.IsChallengeBusy);
            Game.Tap("Opponent_1/btn_challenge");
            Game.WaitUntil(() => Battle.IsArenaActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
            Game.Run(1);
            if (win) Look(folder, "duel", faults, language);
            Game.WaitUntil(() =>
            {
                if (win) StrikeDownOne();
                else Hero.TakeDamage(1e15, 0);
                return Game.Shows("MP_ArenaResult");
            }, seconds: 30);
            Game.Run(1.5);
            Look(folder, win ? "duel_won" : "duel_lost", faults, language);
            Dismiss();
            if (Widgets.Named("MP_ArenaResult/btn_confirm").Any(Widgets.IsReachable)) Game.Tap("MP_ArenaResult/btn_confirm");
            Game.WaitUntil(() => !Battle.IsArenaActive && Game.Link.IsQuiet, seconds: 20);
            Leave();
        }
    }

    /// <summary>Closes the popups that a claim leaves, with their own buttons.</summary>
    private void Dismiss()
    {
        foreach (string ok in (string[])["MP_ItemShow/buttonOK", "MP_PopCom/buttonOK"])
        {
            for (int tries = 0; tries < 3 && Widgets.Named(ok).Any(Widgets.IsReachable); tries++)
            {
                Game.Tap(ok);
                Game.Run(0.6);
            }
        }
    }

    private void Look(string folder, string screen, List<string> faults, string language)
    {
        foreach (var (width, height) in Windows)
        {
            Display.Resize(width, height);
            Game.Run(1);
            faults.AddRange(ScreenLanguage.Faults(language).Select(fault => $"{screen} {width}x{height}: {fault}"));
            string path = Game.Photograph(Path.Combine(folder, $"{screen}_{width}x{height}"));
            if (width == Windows[0].Width) CompareFillSavings(path, $"{screen} {width}x{height}", faults);
        }
        Display.Resize(720, 1280);
        Game.Run(0.5);
    }

    private void CompareFillSavings(string photograph, string screen, List<string> faults)
    {
        var difference = Photographer.FillSavingsChange(Display.Width, Display.Height);
        string list = Path.Combine(Path.GetDirectoryName(photograph)!, "fill_savings.txt");
        if (savingsLists.Add(list)) File.Delete(list);
        File.AppendAllText(list, $"{screen}: {difference}\n");
        if (difference is not { Mean: < 0.05, FarShare: < 1e-3 }) faults.Add($"{screen}: the fill savings change it, {difference}");
    }

    /// <summary>Closes whatever is open by its close buttons, front first, and goes back to the lobby's battle.</summary>
    private void Leave()
    {
        for (int tries = 0; tries < 4 && CloseButton() is { } close; tries++)
        {
            Game.Tap(close);
            Game.Run(0.6);
        }
        if (Widgets.Named("btn_out_mainBattle").Any(Widgets.IsReachable)) Game.Tap("btn_out_mainBattle");
        Game.Run(0.6);
    }

    internal static Node? CloseButton() => Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
        .FirstOrDefault(node => node.Name.StartsWith("btn_close", StringComparison.Ordinal) && Widgets.IsReachable(node));
}
