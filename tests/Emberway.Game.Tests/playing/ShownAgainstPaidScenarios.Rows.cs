namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Data;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Store;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

// Each feature that pays, as the lobby's own entries lead to it.
public sealed partial class ShownAgainstPaidScenarios
{
    private const string SignInPacks = "a day's card shows the first item of its pack, and the pack pays all of them";

    private static readonly Pay[] Pays =
    [
        new("task_daily", ["btn_out_task", "btn_pageDaily"], "daily_0", ["daily_0/btn_complet"], Leave: Close("M_Task/btn_close")),
        new("task_weekly", ["btn_out_task", "btn_pageWeek"], "week_0", ["week_0/btn_complet"],
            game => game.Arrange(call => TaskBook.Current(call).week.lines[0] = new TaskBook.Line { count = 7, done = true }),
            Leave: Close("M_Task/btn_close")),
        // A chest that can be claimed shows what it holds in the popup alone, and its daily task's claim pays with it.
        new("task_chest", ["btn_out_task", "btn_pageDaily", "daily_0/btn_complet", "M_Task/btn_close", "btn_out_task", "btn_pageDaily"],
            null, ["chest_1/btn_click"], Leave: Close("M_Task/btn_close")),
        new("idle_claim", ["btn_out_autoIncome"], "MP_AutoIncome", ["btn_collect"]),
        // Held open for minutes before the tap: the count goes on rising each second, and the claim pays what it says then.
        new("idle_claim_held", ["btn_out_autoIncome"], "MP_AutoIncome", ["btn_collect"], Held: 300),
        // The video's button offers minutes of income, not counts: the popup alone says what it pays.
        new("idle_video", ["btn_out_autoIncome"], null, ["btn_adReward"], game => game.StartServer(options => options.RewardedAds = true),
            game => game.TextOf("tx_adRemaining") == "(3/3)", game => game.PassTime(TimeSpan.FromHours(1)), DoubleTapScenarios.WatchTheVideo),
        new("online_claim", ["btn_out_onlineRewards"], "Reward_1", ["Reward_1/btn_claim"], Leave: Close("MP_OnlineRewards/btn_close")),
        new("daylevel_claim", ["btn_out_dayLevelReward"], "reward_01", ["reward_01/btn_Claimed"]),
        new("signin_claim", ["btn_out_7day"], "day_01", ["day_01"], OfferShowsLess: SignInPacks),
        new("mail_take", ["btn_out_mail", "mail_0"], "MP_Mail", ["btn_take"]),
        new("box_open", ["btn_out_mail", "mail_0", "gift_4"], null, ["MP_PopCom/buttonOK"],
            game => game.Arrange(call => call.Account.Items.Set(GoldChest, 2))),
        new("pass_claim_all", ["btn_out_passReward"], "MP_PassReward", ["btn_claimAll"], Cells: ClaimablePassCells),
        new("pass_free", ["btn_out_passReward"], "row_00", ["row_00/btn_getFree"], Cells: () => Cells("row_00", "btn_getFree", "btn_getFreeSecond")),
        new("pass_high", ["btn_out_passReward", "btn_buyPassHigh", "btn_pay", "MP_ItemShow/buttonOK"], "row_00",
            ["row_00/btn_getHigh"], Ready: _ => SaveManager.me is { b_passHighActive: true },
            Cells: () => Cells("row_00", "btn_getHigh", "btn_getHighSecond")),
        new("supply_free", ["btn_out_supply"], "stage_01", ["stage_01/btn_claim"]),
        new("supply_paid", ["btn_out_supply", "stage_01/btn_claim", "MP_ItemShow/buttonOK"], "stage_02", ["stage_02/btn_claim"],
            After: game => game.PayOnTheSheet()),
        new("training_gift", ["btn_out_skillTraining", "btn_gifts"], "Gifts", ["btn_claim"], Cells: () => [RowOf("Gifts/btn_claim")]),
        new("training_target", ["btn_out_skillTraining"], "target_0", ["target_0/btn_claim"], InLobby: SpendForTraining),
        new("training_round", ["btn_out_skillTraining", .. DoubleTapScenarios.ClaimedTargets], "Round/rewards", ["Round/btn_round"],
            InLobby: SpendForTraining),
        new("skill_summon", ["btn_out_skills"], null, ["btn_summonOne"]),
        new("pet_catch", ["btn_out_skills", "tab_pets"], null, ["btn_draw1"]),
        new("pet_catch_five", ["btn_out_skills", "tab_pets"], null, ["btn_draw5"]),
        // A summon's popup counts each skill's draws, a duplicate's shards as one.
        new("skill_summon_five", ["btn_out_skills"], null, ["btn_summonFive"]),

        new("dungeon_sweep", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/Rewards", ["StageRow_1/btn_action"],
            game => game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1)),
        new("arena_day", ["btn_out_mainRoleEdit", "btn_reward"], "summary/obj_dailySummaryRewards", ["MP_ArenaReward/btn_claim"],
            Ready: game => game.Shows("currentRankDivider"), InLobby: DoubleTapScenarios.ComeBackADayOnToTheArena),
        new("vip_day", ["btn_out_mall"], "vip_0/tx_cardDaily", ["vip_0/btn_vipCardDayGet"],
            game => game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = "2099-01-01 00:00:00" }),
            game => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null }
                && game.Find("vip_0").Get<UI_StoreHead>() is { b_cardInitOver: true, b_cardIsActive: true }),
        // Paid on its sheet, the first purchase waits on its page until the player takes it.
        new("first_purchase", ["btn_out_firstPay"], "MP_FirstPay/rewards", ["MP_FirstPay/btn_purchase"], After: game =>
        {
            game.PayOnTheSheet();
            game.WaitUntil(() => game.Link.IsQuiet && !game.Shows("maskCanvas"));
            game.Run(2);
            game.Tap("MP_FirstPay/btn_purchase");
        }),
        new("store_box_gold", ["btn_out_mall"], null, ["box_gold/btn_buy"]),
        new("store_box_video", ["btn_out_mall"], null, ["box_gold/btn_buy"], game => DoubleTapScenarios.ArrangeBoxesTaken(game, "ADBox_gold", 1),
            game => game.Find("box_gold").Get<UI_TimeBox>() is { State: "AD" }, After: DoubleTapScenarios.WatchTheVideo),
        new("store_shop", ["btn_out_mall", "shop_4/btn_buy"], "MP_PopBuy/item", ["MP_PopBuy/btn_buy"]),
        new("store_daily_offer", ["btn_out_mall"], "daily_0/rewards", ["daily_0/btn_buy"], Ready: game => DoubleTapScenarios.Priced(game, "daily_0/tx_price"),
            After: game => game.PayOnTheSheet()),
        new("store_diamonds", ["btn_out_mall"], "diamond_3", ["diamond_3/btn_buy"], After: game => game.PayOnTheSheet()),
        new("store_vip_card", ["btn_out_mall"], "vip_0/nowPill", ["vip_0/btn_buy"], After: game => game.PayOnTheSheet()),
    ];

    private const int GoldChest = 30, SkillTickets = 83, PetTickets = 82;

    internal static Action<Scenario> Close(string button) => game => game.Tap(button);

    /// <summary>
    /// Enough of each item that training may count spent, on the device and on the server, which pays its rewards only up to
    /// what the account has really spent in the cycle.
    /// </summary>
    internal static void SpendForTraining(Scenario game)
    {
        DoubleTapScenarios.SpendForTraining(game);
        game.OnServer(call =>
        {
            foreach (int item in (int[])[SkillTickets, PetTickets, ItemIds.Diamond]) call.Account.Items.spent[item] = call.Account.Items.Spent(item) + 100_000;
            return true;
        });
    }

    /// <summary>The cells of one row, by name.</summary>
    private static IEnumerable<Node> Cells(string row, params string[] cells) => cells.Select(cell => Widgets.Named($"{row}/{cell}").First());

    /// <summary>The row of the first button of the name that is shown.</summary>
    private static Node RowOf(string button) => Widgets.Named(button).First(Widgets.IsShown).Parent!;

    /// <summary>The pass's cells that a claim of all takes: each that its red point marks.</summary>
    private static IEnumerable<Node> ClaimablePassCells() =>
        ((string[])["btn_getFree", "btn_getFreeSecond", "btn_getHigh", "btn_getHighSecond"]).SelectMany(Widgets.Named)
            .Where(cell => cell.FindBelow("redPoint") is { } point && Widgets.IsShown(point));
}
