namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Store;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Forge;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

// Each spend, as the lobby's own entries lead to it.
public sealed partial class ShownPriceAgainstTakenScenarios
{
    private static readonly Cost[] ForgeAndHeroCosts =
    [
        new("forge_upgrade", ["M_ForgePanel/Progress"], "StartUpgrade", ["StartUpgrade"]),
        new("forge_skip", ["M_ForgePanel/Progress"], "btn_DiamondUpgrade", ["btn_DiamondUpgrade"], ForgeAtLevelThree, PayEveryStep,
            After: Confirm),
        // Its price falls as the timer runs.
        new("forge_skip_later", ["M_ForgePanel/Progress"], "btn_DiamondUpgrade", ["btn_DiamondUpgrade"], ForgeAtLevelThree, game =>
        {
            if (!PayEveryStep(game)) return false;
            game.PassTime(TimeSpan.FromSeconds(ForgeLoopController.me!.GetNextForgeUpgradeRule()!.upgradeTimeSeconds / 2));
            return true;
        }, After: Confirm),
        // The attributes and the hero's levels reach the server as their page closes.
        new("boost_upgrade", ["Btn_DiaAttUp"], "btn_claim", ["btn_claim"], After: ShownAgainstPaidScenarios.Close("MP_DiaAttUp/btn_close")),
        new("hero_level", ["btn_out_hero"], "btn_upgrade_damage/cost", ["btn_upgrade_damage"], After: ShownAgainstPaidScenarios.Close("MP_MainRoleEdit/btn_close")),
        new("hero_level_later", ["btn_out_hero"], "btn_upgrade_damage/cost", ["btn_upgrade_damage"],
            game => game.Arrange(call => call.Section<HeroLevels>().levels[0] = 6), After: ShownAgainstPaidScenarios.Close("MP_MainRoleEdit/btn_close")),
        new("camp_upgrade", ["btn_out_camp", "room_operations"], "btn_upgrade", ["btn_upgrade"]),
        new("camp_clinic", ["btn_out_camp", "room_clinic"], "btn_upgrade", ["btn_upgrade"]),
    ];

    private static readonly Cost[] CollectionCosts =
    [
        new("skill_summon", ["btn_out_skills"], "btn_summonOne", ["btn_summonOne"], Pays: true),
        new("skill_summon_five", ["btn_out_skills"], "btn_summonFive", ["btn_summonFive"], Pays: true),
        // Research takes a share off the summons, the catches and the research itself, each price rounded to whole items.
        new("skill_summon_researched", ["btn_out_skills"], "btn_summonOne", ["btn_summonOne"], Researched("SkillSummonCost"), Pays: true),
        new("skill_summon_five_researched", ["btn_out_skills"], "btn_summonFive", ["btn_summonFive"], Researched("SkillSummonCost"), Pays: true),
        new("pet_catch_researched", ["btn_out_skills", "tab_pets"], "btn_draw1", ["btn_draw1"], Researched("MountSummonCost"), Pays: true),
        new("pet_catch_five_researched", ["btn_out_skills", "tab_pets"], "btn_draw5", ["btn_draw5"], Researched("MountSummonCost"), Pays: true),
        new("research_start_researched", ["btn_out_skills", "tab_tech", "Layer_0/Node0"], "MP_CollectionDetail/btn_complete",
            ["MP_CollectionDetail/btn_complete"], Researched("TechNodeUpgradeCost")),
        new("pet_catch", ["btn_out_skills", "tab_pets"], "btn_draw1", ["btn_draw1"], Pays: true),
        new("pet_catch_five", ["btn_out_skills", "tab_pets"], "btn_draw5", ["btn_draw5"], Pays: true),
        new("pet_nest", ["btn_out_skills", "tab_pets"], "HatchSlots/Hatch2", ["HatchSlots/Hatch2"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: -1, secondsLeft: 0), After: Confirm),
        new("pet_nest_later", ["btn_out_skills", "tab_pets"], "HatchSlots/Hatch3", ["HatchSlots/Hatch3"], game =>
        {
            DoubleTapScenarios.ArrangeEgg(game, nest: -1, secondsLeft: 0);
            game.Arrange(call => call.Section<PetAccount>().state!.openHatchSlotCount = 3);
        }, After: Confirm),
        new("pet_skip", ["btn_out_skills", "tab_pets", "HatchSlots/Hatch0"], "MP_PetEggDetail/btn_action", ["MP_PetEggDetail/btn_action"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: 0, secondsLeft: 3600), After: Confirm),
        // The nest's badge shows the skip's price too, and the price falls as the egg nears its end.
        new("pet_skip_badge", ["btn_out_skills", "tab_pets"], "HatchSlots/Hatch0/obj_skip", ["HatchSlots/Hatch0", "MP_PetEggDetail/btn_action"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: 0, secondsLeft: 3600), After: Confirm),
        new("pet_skip_later", ["btn_out_skills", "tab_pets", "HatchSlots/Hatch0"], "MP_PetEggDetail/btn_action", ["MP_PetEggDetail/btn_action"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: 0, secondsLeft: 600), After: Confirm),
        // An egg is nested for nothing, a pet fed with eggs and skills raised with their shards.
        new("pet_hatch", ["btn_out_skills", "tab_pets", DoubleTapScenarios.Egg], null, ["MP_PetEggDetail/btn_action"],
            game => DoubleTapScenarios.ArrangeEgg(game, nest: -1, secondsLeft: 0)),
        new("pet_feed", ["btn_out_skills", "tab_pets", DoubleTapScenarios.Pet, "MP_CollectionDetail/btn_upgrade", "MP_PetUpgrade/" + DoubleTapScenarios.Egg],
            null, ["MP_PetUpgrade/btn_upgrade"], DoubleTapScenarios.ArrangePetAndEgg),
        new("skill_upgrade_all", ["btn_out_skills"], null, ["btn_oneKeyUpgrade"], game => DoubleTapScenarios.ArrangeSkills(game, shards: 14)),
        new("research_start", ["btn_out_skills", "tab_tech", "Layer_0/Node0"], "MP_CollectionDetail/btn_complete",
            ["MP_CollectionDetail/btn_complete"]),
        new("research_skip", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete", "Layer_0/Node0"],
            "MP_CollectionDetail/btn_complete", ["MP_CollectionDetail/btn_complete"], After: Confirm),
        // The branch's card offers the skip as well, at a price that falls as the research runs.
        new("research_skip_card", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete"], "btn_skip",
            ["btn_skip"], Ready: game => game.Shows("btn_skip"), After: Confirm),
        new("research_skip_later", ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete"], "btn_skip",
            ["btn_skip"], Ready: game =>
            {
                if (!game.Shows("btn_skip")) return false;
                game.PassTime(TimeSpan.FromMinutes(3));
                game.Run(1);
                return game.Shows("btn_skip");
            }, After: Confirm),
        new("dungeon_run", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/KeyCost", ["StageRow_1/btn_action"], Part: 1,
            Pays: true, After: WinTheFloor),
        new("dungeon_sweep", ["btn_out_other", "Dungeon_1/btn_start"], "StageRow_1/KeyCost", ["StageRow_1/btn_action"],
            game => game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1), Part: 1,
            Pays: true),
    ];

    private static readonly Cost[] StoreCosts =
    [
        new("store_shop", ["btn_out_mall", "shop_4/btn_buy"], "MP_PopBuy/cost", ["MP_PopBuy/btn_buy"], Part: 0, Pays: true),
        new("store_shop_counted", ["btn_out_mall", "shop_4/btn_buy", "MP_PopBuy/btn_add", "MP_PopBuy/btn_add"], "MP_PopBuy/cost",
            ["MP_PopBuy/btn_buy"], Part: 0, Pays: true),
        new("stamina_diamonds", ["btn_out_buyTiLi"], "box_staminaDiamond/btn_buy", ["box_staminaDiamond/btn_buy"], Tired, Pays: true, After: Confirm),
        new("stamina_diamonds_later", ["btn_out_buyTiLi"], "box_staminaDiamond/btn_buy", ["box_staminaDiamond/btn_buy"],
            game =>
            {
                Tired(game);
                DoubleTapScenarios.ArrangeBoxesTaken(game, UI_TimeBox.StaminaByDiamonds, 2);
            }, Pays: true, After: Confirm),
        new("supply_paid", ["btn_out_supply", "stage_01/btn_claim", "MP_ItemShow/buttonOK"], "stage_02/btn_claim", ["stage_02/btn_claim"],
            Pays: true, Money: true),
        new("piggy_bank", ["btn_out_piggyBank"], "MP_PiggyBank/btn_buy", ["MP_PiggyBank/btn_buy"],
            game => game.Arrange(call => call.Section<PiggyBankState>().victories = 50), _ => UI_PiggyBank.b_isOpened, Pays: true, Money: true),
        new("store_daily_offer", ["btn_out_mall"], "daily_0/tx_price", ["daily_0/btn_buy"], Ready: game => DoubleTapScenarios.Priced(game, "daily_0/tx_price"),
            Pays: true, Money: true),
        new("store_diamonds", ["btn_out_mall"], "diamond_3/tx_buy", ["diamond_3/btn_buy"], Pays: true, Money: true),
        new("store_vip_card", ["btn_out_mall"], "vip_0/tx_buy", ["vip_0/btn_buy"], Pays: true, Money: true),
        new("chapter_pack", ["btn_out_mall"], "chapter_0/tx_buy", ["chapter_0/btn_buy"], Pays: true, Money: true),
        new("first_purchase", ["btn_out_firstPay"], "MP_FirstPay/btn_purchase", ["MP_FirstPay/btn_purchase"], Pays: true, Money: true),
        new("pass_high", ["btn_out_passReward"], "btn_buyPassHigh/Price", ["btn_buyPassHigh"], Pays: true, Money: true),
    ];

    /// <summary>No stamina left, so that the lobby offers more.</summary>
    private static void Tired(Scenario game) => game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, 0));

    /// <summary>Every research node of the kind at its third level.</summary>
    private static Action<Scenario> Researched(string kind) => game => game.Arrange(call =>
    {
        var tech = call.Section<TechResearch>();
        foreach (var node in TechResearch.CatalogOf(call).GetNodesOfType(kind)) tech.levels[node.uniqueKey] = 3;
    });

    /// <summary>A forge past its first levels, whose upgrade's timer runs long enough to be skipped.</summary>
    private static void ForgeAtLevelThree(Scenario game) => game.Arrange(call =>
    {
        var forge = new Smithy(call);
        (forge.State.totalForgeCount, forge.State.newPlayerForgeScriptActive, forge.State.forgeIndex) = (5000, false, 2);
        forge.ConfirmUpgrade("arranged", 0, 0);
    });

    /// <summary>
    /// Each step of the forge's upgrade paid in gold, until its timer runs and the skip is offered; the panel closed and
    /// opened again, which sends the steps' gold, so that the skip's price stands alone.
    /// </summary>
    private static bool PayEveryStep(Scenario game)
    {
        if (game.Shows("StartUpgrade")) game.Tap("StartUpgrade");
        if (!game.Shows("btn_DiamondUpgrade")) return false;
        game.Tap("MP_ForgeUpgrade/btn_close");
        game.Tap("M_ForgePanel/Progress");
        // The skip takes the place of the button that paid, and a tap too soon after that payment is taken for a second one.
        game.Run(1);
        return true;
    }

    /// <summary>A spend that asks first, confirmed.</summary>
    internal static void Confirm(Scenario game)
    {
        game.Run(0.5);
        if (game.Shows("MP_PopCom/buttonOK")) game.Tap("MP_PopCom/buttonOK");
    }

    /// <summary>The floor won and its victory closed.</summary>
    private static void WinTheFloor(Scenario game)
    {
        ShownAgainstPaidScenarios.WinTheFloor(game);
        game.Tap("MP_VictoryReal/btn_ok");
    }
}
