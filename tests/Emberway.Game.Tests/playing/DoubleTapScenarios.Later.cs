/*
 * Lists button uses that only work after some groundwork, and holds the steps that lay it. The
 * double-tap test plays each row on two games, tapped once and tapped hastily, and compares
 * balances, operations, toasts and sheets. Arrange writes the server's account, InLobby acts
 * before the panel opens, Ready holds back the tap, and After finishes what the tap began.
 * Operations are counted from just before the tap until the requests sent by After have settled,
 * so those of the groundwork stay out of the comparison.
 */
namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Data;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Store;
using Emberway.Game.Collections.Training;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Testing.Scenario;

// The buttons that need a day passed, a video watched to its end, a payment made or a claim earned first.
public sealed partial class DoubleTapScenarios
{
    /// <summary>
    /// Item ids: the chest is put in the account for box_open, while the two tickets are among the
    /// items that SpendForTraining records as spent.
    /// </summary>
    private const int GoldChest = 30, SkillTickets = 83, PetTickets = 82;

    /// <summary>
    /// Sends must appear among the single tap's operations, and After's requests count too, which
    /// is why a row that pays on the sheet can name DeliverPurchase. The same button can serve two
    /// rows: MP_FirstPay/btn_purchase claims when pack_firstpay1 is already counted as bought, and
    /// opens a payment sheet when it is not. Likewise box_gold is tapped in its "AD" state only
    /// after one box has been taken. The training_round row first makes six taps, a claim and a
    /// dismissal for each of three targets.
    /// </summary>
    private static readonly Use[] LaterUses =
    [
        new("arena_reward", ["btn_out_mainRoleEdit", "btn_reward"], "MP_ArenaReward/btn_claim",
            Ready: game => game.Shows("currentRankDivider"), Sends: "ClaimArenaReward", InLobby: ComeBackADayOnToTheArena),
        new("idle_video", ["btn_out_autoIncome"], "btn_adReward", game => game.StartServer(options => options.RewardedAds = true),
            game => game.TextOf("tx_adRemaining") == "(3/3)", "GetAutoItemAD", WatchTheVideo,
            InLobby: game => game.PassTime(TimeSpan.FromHours(1))),
        new("store_box_video", ["btn_out_mall"], "box_gold/btn_buy", game => ArrangeBoxesTaken(game, "ADBox_gold", 1),
            game => game.Find("box_gold").Get<UI_TimeBox>() is { State: "AD" }, "BuyADBox", WatchTheVideo),
        new("box_open", ["btn_out_mail", "mail_0", "gift_4"], "MP_PopCom/buttonOK",
            game => game.Arrange(call => call.Account.Items.Set(GoldChest, 2)), Sends: "OpenBox"),
        new("dungeon_sweep", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/btn_action",
            game => game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1),
            Sends: "SweepLobbyDungeon"),
        new("dungeon_retreat", ["btn_out_other", "Dungeon_1/btn_start"], "btn_exiteDungeon", Ready: ChallengeTheFirstFloor,
            Sends: "RetreatLobbyDungeon"),
        new("first_purchase_claim", ["btn_out_firstPay"], "MP_FirstPay/btn_purchase",
            game => game.Arrange(call => call.Section<StoreState>().bought["pack_firstpay1"] = new PurchaseCount { total = 1 }),
            Sends: "ClaimFirstPayForgeReward"),
        new("task_weekly", ["btn_out_task", "btn_pageWeek"], "week_0/btn_complet",
            game => game.Arrange(call => TaskBook.Current(call).week.lines[0] = new TaskBook.Line { count = 7, done = true }),
            Sends: "OverTaskMain", After: game => game.Tap("M_Task/btn_close")),
        new("task_chest", ["btn_out_task", "btn_pageDaily", "daily_0/btn_complet"], "chest_1/btn_click", After: CloseTheTasks),
        new("pass_high", ["btn_out_passReward", "btn_buyPassHigh", "btn_pay", "MP_ItemShow/buttonOK"], "row_00/btn_getHigh",
            Ready: _ => SaveManager.me is { b_passHighActive: true }, Sends: "GetPassReward"),
        new("supply_paid", ["btn_out_supply", "stage_01/btn_claim", "MP_ItemShow/buttonOK"], "stage_02/btn_claim",
            Sends: "CreatePaymentOrder", After: game => game.PayOnTheSheet()),
        new("supply_paid_pay", ["btn_out_supply", "stage_01/btn_claim", "MP_ItemShow/buttonOK", "stage_02/btn_claim"], "btn_pay",
            Sends: "DeliverPurchase"),
        new("camp_clinic", ["btn_out_camp", "room_clinic"], "btn_upgrade", Sends: "UpgradeCampRoom"),
        new("store_box_diamond", ["btn_out_mall"], "box_diamond/btn_buy",
            Ready: game => game.Find("box_diamond").Get<UI_TimeBox>() is { State: "free" }, Sends: "BuyADBox"),
        // The buttons that open a payment sheet, paid on the sheet once.
        new("store_daily_sheet", ["btn_out_mall"], "daily_0/btn_buy", Ready: game => Priced(game, "daily_0/tx_price"),
            Sends: "DeliverPurchase", After: game => game.PayOnTheSheet()),
        new("store_diamonds_sheet", ["btn_out_mall"], "diamond_3/btn_buy", Sends: "DeliverPurchase", After: game => game.PayOnTheSheet()),
        new("store_vip_sheet", ["btn_out_mall"], "vip_0/btn_buy", Sends: "DeliverPurchase", After: game => game.PayOnTheSheet()),
        new("first_purchase_sheet", ["btn_out_firstPay"], "MP_FirstPay/btn_purchase", Sends: "DeliverPurchase",
            After: game => game.PayOnTheSheet()),
        new("pass_high_sheet", ["btn_out_passReward"], "btn_buyPassHigh", Sends: "DeliverPurchase", After: game => game.PayOnTheSheet()),
        new("pet_feed", ["btn_out_skills", "tab_pets", Pet, "MP_CollectionDetail/btn_upgrade", "MP_PetUpgrade/" + Egg],
            "MP_PetUpgrade/btn_upgrade", ArrangePetAndEgg, Sends: "SyncPetCollection"),
        new("training_target", ["btn_out_skillTraining"], "target_0/btn_claim", Sends: "UpLoadCoins", InLobby: SpendForTraining),
        new("training_round", ["btn_out_skillTraining", .. ClaimedTargets], "Round/btn_round", Sends: "UpLoadCoins",
            InLobby: SpendForTraining),
    ];

    /// <summary>
    /// Serves as the pet's key in the account and as the name tapped in the pet_feed row, so both
    /// have to use this constant.
    /// </summary>
    internal const string Pet = "pet_hasty";

    /// <summary>The round's three targets claimed, each reward dismissed.</summary>
    internal static string[] ClaimedTargets =>
        [.. Enumerable.Range(0, 3).SelectMany(target => (string[])[$"target_{target}/btn_claim", "MP_ItemShow/buttonOK"])];

    /// <summary>A pet of the first kind and an egg outside the nests to feed it.</summary>
    internal static void ArrangePetAndEgg(Scenario game) => game.Arrange(call =>
    {
        var pets = call.Section<PetAccount>();
        // No open slots are asked for, since the egg stays outside the nests.
        pets.state ??= new PetCollectionState();
        pets.state.pets[Pet] = new PetRecord { petID = 1 };
        // Index -1 means no nest, so hatchSlots is left alone and no hatching end is set.
        pets.state.cans[Egg] = new CanRecord { quality = 0, hatchSlotIndex = -1 };
    });

    /// <summary>Enough of the training's item spent, whichever item the cycle counts, for every target of its rounds.</summary>
    internal static void SpendForTraining(Scenario game)
    {
        // The progress has to have come from the server before anything is recorded on it.
        game.WaitUntil(() => SkillTrainingProgress.HasServerSnapshot);
        // Records the spending directly, without a summon or a purchase, for all three items
        // because only the current cycle decides which one counts.
        foreach (int item in (int[])[SkillTickets, PetTickets, ItemIds.Diamond]) SkillTrainingProgress.RecordConsumption(item, 100_000);
    }

    /// <summary>The arena read, a day passed, and the arena read again: the day's reward waits.</summary>
    internal static void ComeBackADayOnToTheArena(Scenario game)
    {
        // Makes one complete read of the arena, from waiting for a free line to checking the
        // answer, so that the two reads cannot overlap.
        void Read()
        {
            // Null stands for no answer yet, which keeps a failed read, false, apart from one
            // still on its way.
            bool? read = null;
            // Also waits while there is no manager yet, since the pattern does not match null.
            game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
            PlayFabManager.me!.Server_GetArenaData((success, _) => read = success);
            game.WaitUntil(() => read is not null);
            // A failed read ends the whole test here: the row loop catches only ScenarioException,
            // not a failed assertion.
            Assert.True(read);
        }
        Read();
        // The day has to pass between the reads, as the reward hangs on the server seeing the
        // arena on both sides of it.
        game.PassTime(TimeSpan.FromDays(1));
        Read();
    }

    /// <summary>Closes the rewards that the taps brought, and the task page, which sends its claims as it closes.</summary>
    internal static void CloseTheTasks(Scenario game)
    {
        // The requests are still being delayed when After runs, so the mask may be up. The next
        // line looks for the reward popup only once, without waiting, and would miss one that came
        // later.
        game.WaitUntil(() => !game.Shows("maskCanvas"));
        if (game.Shows("MP_ItemShow/buttonOK")) game.Tap("MP_ItemShow/buttonOK");
        game.Tap("M_Task/btn_close");
    }

    /// <summary>Challenges the first floor once the hero is back from any fall; true once its run offers the retreat.</summary>
    private static bool ChallengeTheFirstFloor(Scenario game)
    {
        // As a Ready condition this may run many times, so it taps only when no challenge is under
        // way and no dungeon is active. The challenge goes out before the counting starts, leaving
        // the retreat as the operation measured.
        if (LobbyIdleBattleController.me is { IsChallengeBusy: false, IsDungeonActive: false }) game.Tap("StageRow_1/btn_action");
        return game.Shows("btn_exiteDungeon");
    }

    /// <summary>
    /// Checks that the label is shown before reading its text, and holds the tap back while the
    /// price still reads as missing.
    /// </summary>
    internal static bool Priced(Scenario game, string label) => game.Shows(label) && game.TextOf(label) != UI_StoreExchangeRate.Missing;

    /// <summary>Watches the video that the taps began to its end.</summary>
    internal static void WatchTheVideo(Scenario game)
    {
        // Runs after the hasty presses and 300 frames more, so the video is finished only once
        // every press has been made.
        game.WaitUntil(() => NativeSheet.Current is not null);
        game.Tap("btn_finish");
    }

    /// <summary>So many of the day's boxes of the type taken already.</summary>
    internal static void ArrangeBoxesTaken(Scenario game, string box, int taken) => game.Arrange(call =>
    {
        var bought = call.Section<StoreState>().bought;
        // Starts from an empty count, so the total is exactly the number taken, whatever the
        // account held before.
        bought[box] = new PurchaseCount();
        // Books the boxes under the server's current day and week, so that they count against
        // today's allowance.
        bought[box].Add(taken, call.Today, ServerDay.WeekNumber(call.Now));
    });
}
