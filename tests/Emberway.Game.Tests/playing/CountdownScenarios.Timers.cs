/*
 * Describes page countdowns as rows and prepares the accounts they need. The class's two tests
 * play each row through its end and across restarts: they arrange the account, tap through Open,
 * wait for Ready, then hold the label against ServerEnd. The Arrange methods for the egg and the
 * VIP card write an end into the account, and the row's ServerEnd reads the same record back. The
 * training and season ends are worked out from the server's present time instead.
 */
using System.Globalization;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Collections.Training;
using Emberway.Rules.Arena;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Rules.Session;
using Emberway.Testing.Scenario;

// The countdowns of the collections, the arena's season, the VIP cards and the gift packs' time left.
public sealed partial class CountdownScenarios
{
    private const string Egg = "egg_counted_down";
    /// <summary>
    /// Fifteen minutes is far less than the clock shifts in Restarted: with the device five hours
    /// ahead, a label that followed it would be 18,000 s out, where a row with a Step of 1 is
    /// allowed 3 s.
    /// </summary>
    private const int ResearchSeconds = 900, HatchSeconds = 900;

    /// <summary>
    /// Compare allows Step plus 2 s either way, so 62 s for the season; a Step of 86400 also spares
    /// the VIP card the check against reading zero early. A timer that starts anew never rests at
    /// zero, so its Over looks for a jump: above 60 s for stamina, 3600 s for training, 82800 s for
    /// hammers. Seconds gives null for a label without a time, and null fails every such
    /// comparison.
    /// </summary>
    private static readonly Countdown[] TimerRows =
    [
        new("research", ["btn_out_skills", "tab_tech"], "Research/tx_status",
            game => game.OnServer(call => call.Section<TechResearch>().research?.endUnixSeconds ?? 0), 1,
            game => game.Shows("Research/btn_complete"), Arrange: ArrangeResearch,
            Ready: game => Seconds(game.TextOf("Research/tx_status")) is not null),
        new("research_tab", ["btn_out_skills"], "tab_tech/tx_timer",
            game => game.OnServer(call => call.Section<TechResearch>().research?.endUnixSeconds ?? 0), 1,
            game => game.TextOf("tab_tech/tx_timer") == LG.St("L_loc_complete"), Arrange: ArrangeResearch,
            Ready: game => Seconds(game.TextOf("tab_tech/tx_timer")) is not null),
        new("stamina", [], "tx_tili_recoverTime", game => game.OnServer(call => call.Section<Stamina>().nextPointAt), 1,
            game => SaveManager.me!.GetLocalItemCount(ItemIds.Stamina) == 4 && Seconds(game.TextOf("tx_tili_recoverTime")) > 60,
            Arrange: game => game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 3)),
            Ready: game => game.Shows("box_tili_revover") && Seconds(game.TextOf("tx_tili_recoverTime")) > 0),
        new("pet_hatch", ["btn_out_skills", "tab_pets"], "Hatch0/tx_state",
            game => game.OnServer(call => call.Section<PetAccount>().state!.cans[Egg].hatchEndUnixSeconds), 1,
            game => game.TextOf("Hatch0/tx_state") == LG.St("L_loc_pet_ready_label"), Arrange: ArrangeNestedEgg,
            Ready: game => Seconds(game.TextOf("Hatch0/tx_state")) is not null),
        new("training", ["btn_out_skillTraining"], "Head/countdown/tx_countdown", TrainingCycleEnd, 1,
            game => Seconds(game.TextOf("Head/countdown/tx_countdown")) > 3600,
            Ready: game => Seconds(game.TextOf("Head/countdown/tx_countdown")) > 0),
        new("arena_season", ["btn_out_mainRoleEdit", "btn_reward", "btn_seasonReward"], "MP_ArenaReward/tx_claim",
            game => ArenaSimulationRules.GetNextSeasonSettlementUnixSeconds(Now(game)), 60,
            game => game.TextOf("MP_ArenaReward/tx_claim") == LG.St("L_lingqu")
                || Seconds(game.TextOf("MP_ArenaReward/tx_claim")) > 6 * 86400,
            Ready: game => Seconds(game.TextOf("MP_ArenaReward/tx_claim")) is not null),
        new("vip_card", ["btn_out_mall"], "vip_0/tx_remainCardDay", VipCardEnd, 86400,
            game => game.Find("vip_0")?.Get<UI_StoreHead>() is { btn_buy.Node.Active: true },
            Arrange: ArrangeVipCard, Ready: game => game.Find("vip_0")?.Get<UI_StoreHead>() is { b_cardInitOver: true, b_cardIsActive: true }),
        new("hammer_pack", ["btn_Forge"], "MP_HammerPopup/tx_resets", NextMidnight, 60,
            game => Seconds(game.TextOf("MP_HammerPopup/tx_resets")) > 23 * 3600,
            Arrange: game => game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 0)),
            Ready: game => UI_HammerPopup.me is not null && game.TextOf("MP_HammerPopup/tx_resets") != ""),
    ];

    private static void ArrangeResearch(Scenario game) =>
        SkillTrainingScenarios.ArrangeResearchLeft(game, game.ServerClock.Now, ResearchSeconds);

    private static void ArrangeNestedEgg(Scenario game) => game.Arrange(call =>
    {
        var pets = call.Section<PetAccount>();
        // Fills in only an absent state; one that exists keeps its own number of open slots.
        pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
        // The nest is recorded from both sides, slot 0 in the egg's record and the egg's key in
        // hatchSlots[0], and the two have to agree.
        pets.state.cans[Egg] = new CanRecord { quality = 0, hatchSlotIndex = 0, hatchEndUnixSeconds = call.NowSeconds + HatchSeconds };
        pets.state.hatchSlots[0] = Egg;
    });

    /// <summary>A month's card with a day and a quarter of an hour left, ending at no turn of the server's day.</summary>
    private static void ArrangeVipCard(Scenario game) => game.Arrange(call => call.Section<StoreState>().vipCards[0] =
        new VipCard { endDate = ServerDay.TimeText(call.Now.AddDays(1).AddMinutes(15)) });

    /// <summary>
    /// AssumeUniversal reads the text as UTC. Without it the date would have no kind, and
    /// DateTimeOffset would take it for the machine's local time, moving the end by that offset.
    /// </summary>
    private static long VipCardEnd(Scenario game) => game.OnServer(call =>
        new DateTimeOffset(DateTime.ParseExact(call.Section<StoreState>().vipCards[0].endDate, "yyyy-MM-dd HH:mm:ss",
            CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal)).ToUnixTimeSeconds());

    /// <summary>
    /// Gives the end of the cycle running at the moment of the call. StepThrough therefore reads it
    /// once, before time passes: asked after the turn, it would give the next cycle's end.
    /// </summary>
    private static long TrainingCycleEnd(Scenario game) => game.OnServer(call =>
        SkillTrainingRules.CycleAt(call.Tables.Find<SkillTrainingData>(SkillTrainingData.AssetName)!, call.NowSeconds).EndsAt);
}
