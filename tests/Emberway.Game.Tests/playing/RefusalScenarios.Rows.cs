/*
 * Two tables of taps that the server refuses, and the two tests that play them. A row names the
 * taps that open a page, the button, the function that must refuse, its code, and the terms of
 * which the player must read one. Sweep hands each row to Play, which applies the row's optional
 * arrangement, opens the page, waits until the link is quiet, and only then runs the change on the
 * server. The order matters: the page must still offer what the server no longer grants, or the
 * tap would send no request to refuse.
 */
namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Frame;
using Emberway.Backend.Progression.DayLevel;
using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Progression.Pass;
using Emberway.Backend.Progression.SignIn;
using Emberway.Backend.Progression.Supply;
using Emberway.Backend.Store;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Rules.Progression.Pass;
using Emberway.Rules.Session;

// The refusals, by what the player tapped: spending what another device spent first, and claiming what it claimed first.
public sealed partial class RefusalScenarios
{
    /// <summary>What a claim that another device took first says.</summary>
    private const string Taken = "奖励已领取";

    /// <summary>
    /// Summoning, drawing and research rows first stock 400 of their item, so that the page lets
    /// the tap through before the server's count drops to 0. The skill code loses its trailing
    /// colon because Play accepts either the bare code or the code followed by a colon and details.
    /// </summary>
    private static Refusal[] Spending =>
    [
        new("arena_ticket_spent", ["btn_out_mainRoleEdit"], "Opponent_1/btn_challenge", "BeginArenaChallenge", "arena_tickets_empty",
            call => call.Account.Items.Set(ItemIds.ArenaTicket, 0), ["L_arena_ticket_short"]),
        new("camp_gold_spent", ["btn_out_camp", "room_operations"], "btn_upgrade", "UpgradeCampRoom", "L_camp_err_gold",
            call => call.Account.Items.Set(ItemIds.Gold, 0), ["L_camp_err_gold"]),
        new("shop_diamonds_spent", ["btn_out_mall", "shop_4/btn_buy"], "MP_PopBuy/btn_buy", "BuyDiamondStoreItem", "balance_too_low",
            call => call.Account.Items.Set(ItemIds.Diamond, 0), ["L_mall_need_diamonds"]),
        new("dungeon_keys_spent", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/btn_action", "BeginLobbyDungeon", "副本钥匙不足",
            SpendDungeonKeys, ["副本钥匙不足", "L_loc_dungeon_key_short"]),
        new("pet_nest_diamonds_spent", ["btn_out_skills", "tab_pets"], "HatchSlots/Hatch2", "UnlockPetHatchSlot", PetErrors.InsufficientDiamonds,
            call => call.Account.Items.Set(ItemIds.Diamond, 0), ["L_tip_no20"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: -1, secondsLeft: 0)),
        new("skill_tickets_spent", ["btn_out_skills"], "btn_summonOne", "SyncSkillCollection", SkillErrors.TicketShortagePrefix.TrimEnd(':'),
            call => call.Account.Items.Set(SkillCatalog.DefaultTicketItemID, 0), ["L_loc_skill_tickets_short"],
            game => game.Arrange(call => call.Account.Items.Set(SkillCatalog.DefaultTicketItemID, 400))),
        new("pet_nets_spent", ["btn_out_skills", "tab_pets"], "btn_draw1", "SyncPetCollection", PetErrors.InsufficientCaptureItems,
            call => call.Account.Items.Set(DungeonRewards.PetTicket, 0), ["L_loc_pet_tickets_short"],
            game => game.Arrange(call => call.Account.Items.Set(DungeonRewards.PetTicket, 400))),
        new("research_potions_spent", ["btn_out_skills", "tab_tech", "Layer_0/Node0"], "MP_CollectionDetail/btn_complete", "SyncPetCollection",
            PetErrors.InsufficientPotions, call => call.Account.Items.Set(DungeonRewards.ResearchPotion, 0), ["L_loc_tech_potions_short"],
            game => game.Arrange(call => call.Account.Items.Set(DungeonRewards.ResearchPotion, 400))),
    ];

    /// <summary>
    /// A code of "0" is the bare result of the call, and "null" stands for a call with neither
    /// result nor script error. Neither can be mistaken for raw server text on the screen, since
    /// IsRaw looks only for codes that hold a letter and are longer than four characters.
    /// </summary>
    private static Refusal[] Claims =>
    [
        new("signin_taken", ["btn_out_7day"], "day_01", "GetDailyPackage", "0", call =>
        {
            // Count and day move together, as one more claim made today.
            var state = call.Section<SignInState>();
            (state.count, state.lastClaimDay) = (state.count + 1, call.Today);
        }, [Taken]),
        new("supply_taken", ["btn_out_supply"], "stage_01/btn_claim", "ClaimSupplyLineFreeStage", "L_supply_claimed",
            call => call.Section<SupplyLineState>().completedCount = 1, ["L_supply_claimed"]),
        new("pass_taken", ["btn_out_passReward"], "btn_claimAll", "GetPassReward", "claim_not_allowed", TakePass, [Taken]),
        new("daylevel_taken", ["btn_out_dayLevelReward"], "reward_01/btn_Claimed", "GetDayLevelReward", DayLevelRewardRules.AlreadyClaimedError,
            call => call.Section<DayLevelRewards>().claimed.Add(DayLevelRewardRules.All.First().ConfigID), [Taken]),
        new("vip_day_taken", ["btn_out_mall"], "vip_0/btn_vipCardDayGet", "GetVipCardDayReward", "0",
            call => call.Section<StoreState>().vipCards[0].lastGetDay = VipDay(call.Now), ["L_mall_vip_claimed"],
            game => game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = "2099-01-01 00:00:00" }),
            game => game.Shows("vip_0/btn_vipCardDayGet")),
        new("store_box_taken", ["btn_out_mall"], "box_gold/btn_buy", "BuyADBox", "null",
            call => call.Section<StoreState>().bought["ADBox_gold"] = new PurchaseCount { day = call.Today, dayCount = 6, total = 6 },
            ["L_mall_box_tomorrow"]),
        new("mail_taken", ["btn_out_mail", "mail_0"], "btn_take", "MailItemTake", "0", call =>
        {
            // Every letter is marked, so the row need not know which id the page lists as mail_0.
            var mailbox = call.Section<Mailbox>();
            foreach (var letter in mailbox.letters) mailbox.statuses[letter.id] = 0;
        }, [Taken]),
        new("first_purchase_taken", ["btn_out_firstPay"], "MP_FirstPay/btn_purchase", "ClaimFirstPayForgeReward", "first_pay_already_claimed",
            call => call.Section<StoreState>().firstPayClaimed.Add(FirstPack), ["L_firstpay_already_claimed"],
            game => game.Arrange(call => call.Section<StoreState>().bought[FirstPack] = new PurchaseCount { total = 1 }),
            game => game.TextOf("MP_FirstPay/btn_purchase") == "Claim"),
    ];

    /// <summary>
    /// The arrangement records the purchase under this key and the other device's claim uses it
    /// again, so both must name the same pack.
    /// </summary>
    private const string FirstPack = "pack_firstpay1";

    /// <summary>Another device went up the dungeons with the day's keys.</summary>
    private static void SpendDungeonKeys(Call call)
    {
        // Each row names its own key item; a key that several rows share is merely set to 0 again.
        var dungeons = call.Tables.Get<LobbyDungeonStageDataClassObject>(TableNames.LobbyDungeonStage);
        for (int row = 0; row < dungeons.Count; row++) call.Account.Items.Set(dungeons[row].keyItemId, 0);
    }

    /// <summary>Another device claimed every group of the pass that the account could.</summary>
    private static void TakePass(Call call)
    {
        // Claims are keyed by the row's index in the table, from 0, and each entry is replaced
        // whole with both the free and the high reward.
        var rows = call.Tables.Get<PassRewardDataClassObject>(TableNames.PassReward);
        for (int line = 0; line < rows.Count; line++) call.Section<PassState>().claimed[line] = [PassRewardRules.Free, PassRewardRules.High];
    }

    /// <summary>The UTC+8 date as the VIP cards count their days.</summary>
    private static int VipDay(DateTime utc)
    {
        // The offset comes before the split into parts, as it can change the date: 20:00 UTC on 31
        // January 2025 is 04:00 on 1 February, giving 20250000 + 200 + 1 = 20250201.
        var local = utc + ServerDay.Offset;
        return local.Year * 10000 + local.Month * 100 + local.Day;
    }

    /// <summary>
    /// Sweep gathers the faults of all rows before it asserts, and a ScenarioException ends only
    /// its own row; any other exception ends the test.
    /// </summary>
    [Fact]
    public void EachSpendingRefusedIsToldAndLeavesTheServersBalances() => Sweep(Spending);

    /// <summary>
    /// A claim may go out at the tap or only as its page closes; Play allows for both, so a row
    /// carries no mark for it.
    /// </summary>
    [Fact]
    public void EachClaimTakenElsewhereIsToldAndLeavesTheServersState() => Sweep(Claims);
}
