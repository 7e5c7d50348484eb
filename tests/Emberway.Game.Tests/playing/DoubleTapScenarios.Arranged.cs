namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Store;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Testing.Scenario;

// The buttons whose use needs more than currencies: a card held, eggs and skills owned, a dungeon cleared, a pass bought.
public sealed partial class DoubleTapScenarios
{
    internal const string Egg = "can_hasty";

    private static readonly Use[] ArrangedUses =
    [
        new("vip_day_claim", ["btn_out_mall"], "vip_0/btn_vipCardDayGet",
            game => game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = "2099-01-01 00:00:00" }),
            game => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null }
                && game.Find("vip_0").Get<UI_StoreHead>() is { b_cardInitOver: true, b_cardIsActive: true }, "GetVipCardDayReward"),
        new("pet_hatch", ["btn_out_skills", "tab_pets", Egg], "MP_PetEggDetail/btn_action", game => ArrangeEgg(game, nest: -1, secondsLeft: 0)),
        new("pet_skip", ["btn_out_skills", "tab_pets", "HatchSlots/Hatch0"], "MP_PetEggDetail/btn_action",
            game => ArrangeEgg(game, nest: 0, secondsLeft: 3600)),
        new("pet_reveal", ["btn_out_skills", "tab_pets"], "HatchSlots/Hatch0", game => ArrangeEgg(game, nest: 0, secondsLeft: -1)),
        new("pet_nest", ["btn_out_skills", "tab_pets"], "HatchSlots/Hatch2", game => ArrangeEgg(game, nest: -1, secondsLeft: 0)),
        new("skill_upgrade_all", ["btn_out_skills"], "btn_oneKeyUpgrade", game => ArrangeSkills(game, shards: 14)),
        new("skill_equip_all", ["btn_out_skills"], "btn_oneKeyEquip", game => ArrangeSkills(game, shards: 0)),
        new("task_daily", ["btn_out_task", "btn_pageDaily"], "daily_0/btn_complet", After: game => game.Tap("M_Task/btn_close")),
    ];

    /// <summary>An egg of the lowest quality, waiting outside the nests or in the first, hatching for that many seconds more.</summary>
    internal static void ArrangeEgg(Scenario game, int nest, long secondsLeft) => game.Arrange(call =>
    {
        var pets = call.Section<PetAccount>();
        pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
        pets.state.cans[Egg] = new CanRecord
        {
            quality = 0, hatchSlotIndex = nest, hatchEndUnixSeconds = nest < 0 ? 0 : call.NowSeconds + secondsLeft,
        };
        if (nest >= 0) pets.state.hatchSlots[nest] = Egg;
    });

    /// <summary>Two skills at the first level, none worn, with so many shards each.</summary>
    internal static void ArrangeSkills(Scenario game, int shards) => game.Arrange(call =>
    {
        var state = call.Section<SkillAccount>().state ??= new SkillCollectionState();
        foreach (int skill in (int[])[1, 2]) state.skills[skill] = new SkillRecord { level = 1, shards = shards };
    });
}
