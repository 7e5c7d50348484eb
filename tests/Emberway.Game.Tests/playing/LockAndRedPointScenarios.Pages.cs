namespace Emberway.Game.Tests.Playing;

using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Backend.Collections.Tech;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Testing.Scenario;

// Every lock inside a page against what opens it: one stage or level short it covers its card, tab or slot and says what
// it waits for; at it the lock is gone.
public sealed partial class LockAndRedPointScenarios
{
    /// <param name="Opens">The node that opens it, as the game's own tables say once a lobby is entered.</param>
    /// <param name="Open">The taps that bring its page up from the lobby.</param>
    /// <param name="Mask">What covers it while it is shut.</param>
    /// <param name="Tap">What a player taps on the shut thing, or null where the mask itself carries the words.</param>
    /// <param name="Says">What it says while it is shut.</param>
    /// <param name="Held">For a lock that waits on what the account holds rather than on a stage: that, one step short of
    /// it or just at it, arranged for a lobby at <paramref name="Opens"/>.</param>
    private sealed record PageLock(string Name, Func<MainlineNode> Opens, string[] Open, string Mask, string? Tap, Func<string> Says,
        Action<Scenario, bool>? Held = null);

    private static readonly PageLock[] PageLocks =
    [
        .. Enumerable.Range(1, 4).Select(type => new PageLock($"dungeon {type}", () => DungeonOpens(type), ["btn_out_other"],
            $"Dungeon_{type}/im_lock", $"Dungeon_{type}/btn_start", () => LobbyDungeonProgress.Get((LobbyDungeonType)type).GetUnlockMessage())),
        new("pets' tab", () => PetCollectionCatalog.Current.UnlockNode, ["btn_out_skills", "tab_pets"], "PetsTab/Locked", null,
            () => UI_PetPage.LockedText),
        .. new[] { 1, 2 }.Select(slot => new PageLock($"skill slot {slot + 1}", () => SkillSlotOpens(slot), ["btn_out_skills"],
            $"SkillsTab/Slot{slot}/Lock", $"SkillsTab/Slot{slot}", () => UI_SummonEquipSlot.GetUnlockText(slot))),
        .. new[] { 1, 2 }.Select(slot => new PageLock($"pet slot {slot + 1}", () => PetSlotOpens(slot), ["btn_out_skills", "tab_pets"],
            $"PetsTab/Slot{slot}/Lock", $"PetsTab/Slot{slot}", () => UI_PetPage.EquipSlotUnlockText(slot))),
        // The first day's rewards past the page's own opening stage.
        .. new[] { 1, 2 }.Select(slot => DayLevelRewardRules.RewardDefinitions[0][slot]).Select(reward => new PageLock(
            $"day-level reward {reward.StageIndex + 1}", () => new(reward.RequiredChapter, reward.RequiredStage), ["btn_out_dayLevelReward"],
            $"reward_0{reward.StageIndex + 1}/bg_main", $"reward_0{reward.StageIndex + 1}/btn_Claimed",
            () => LG.St("L_day_reward_stage_required").Replace("[f1]", $"{reward.RequiredChapter}-{reward.RequiredStage}"))),
        // The forge branch's second research waits for the levels of the one before it.
        new("research after its prerequisite", () => new(1, 3), ["btn_out_skills", "tab_tech"], "Layer_1/Node0/obj_lock",
            "Layer_1/Node0", () => TechTreeProgress.GetLockedRequirementText(SecondForgeResearch(TechTreeCatalog.Current)),
            (game, reached) => game.Arrange(call =>
            {
                var catalog = TechResearch.CatalogOf(call);
                var node = SecondForgeResearch(catalog);
                int required = TechRules.RequiredPrerequisiteLevel(node);
                foreach (int id in catalog.GetPrerequisiteNodeIDs(node))
                    call.Section<TechResearch>().levels[TechCatalog.NodeKey(node.branchID, id)] = reached ? required : required - 1;
            })),
    ];

    /// <summary>The red points inside the collections' page, on its tabs and on its buttons.</summary>
    private static readonly Point[] PagePoints =
    [
        // One draw's tickets light the skills' tab and the button of one draw, which the draw spends; the drawn skill then
        // asks for a slot on the tab.
        new("skill tab", "tab_skills/redPoint", new(1, 3), null, Open: ["btn_out_skills"],
            Arrange: game => HoldCollections(game, tickets: SkillDraw, nets: 0, potions: 0),
            Short: game => HoldCollections(game, tickets: SkillDraw - 1, nets: 0, potions: 0)),
        new("skill draw button", "SkillsTab/btn_summonOne/redPoint", new(1, 3), ["SkillsTab/btn_summonOne"], Open: ["btn_out_skills"],
            Arrange: game => HoldCollections(game, tickets: SkillDraw, nets: 0, potions: 0),
            Short: game => HoldCollections(game, tickets: SkillDraw - 1, nets: 0, potions: 0)),
        // Five draws light the button of five.
        new("skill five draws button", "SkillsTab/btn_summonFive/redPoint", new(1, 3), null, Open: ["btn_out_skills"],
            Arrange: game => HoldCollections(game, tickets: SkillDraw * 5, nets: 0, potions: 0),
            Short: game => HoldCollections(game, tickets: SkillDraw * 5 - 1, nets: 0, potions: 0)),
        // One egg's nets light the pets' tab and the button of one catch; the egg then waits in a nest.
        new("pet tab", "tab_pets/redPoint", new(3, 7), null, Open: ["btn_out_skills"],
            Arrange: game => HoldCollections(game, tickets: 0, nets: PetCatch, potions: 0),
            Short: game => HoldCollections(game, tickets: 0, nets: PetCatch - 1, potions: 0)),
        new("pet catch button", "PetsTab/btn_draw1/redPoint", new(3, 7), ["PetsTab/btn_draw1"], Open: ["btn_out_skills", "tab_pets"],
            Arrange: game => HoldCollections(game, tickets: 0, nets: PetCatch, potions: 0),
            Short: game => HoldCollections(game, tickets: 0, nets: PetCatch - 1, potions: 0)),
        // The potions of the cheapest first research light the research tab.
        new("research tab", "tab_tech/redPoint", new(1, 3), null, Open: ["btn_out_skills"],
            Arrange: game => HoldCollections(game, tickets: 0, nets: 0, potions: FirstResearch(game)),
            Short: game => HoldCollections(game, tickets: 0, nets: 0, potions: FirstResearch(game) - 1)),
        // A research whose time is up, to be collected, calls from the lobby's entry; one a minute short of it does not.
        new("research done", "btn_out_skills/redPoint", new(1, 3),
            ["btn_out_skills", "tab_tech", "TechTab/Research/btn_complete", "M_Skill/btn_close"],
            Arrange: game => ArrangeResearch(game, secondsLeft: 0), Short: game => ArrangeResearch(game, secondsLeft: 60)),
        // The hero's page: the attribute whose next level the gold pays for.
        new("hero attribute", "btn_upgrade_damage/redPoint", new(2, 5), ["btn_upgrade_damage"], Open: ["btn_out_hero"],
            Arrange: game => Hold(game, ItemIds.Gold, HeroFirstLevel(game)), Short: game => Hold(game, ItemIds.Gold, HeroFirstLevel(game) - 1)),
        // The store's gold box: its first box of the day is free; once it is taken the rest are paid by videos.
        new("store gold box", "box_gold/redPoint", new(2, 5), ["box_gold/btn_buy", "MP_ItemShow/buttonOK"], Open: ["btn_out_mall"]),
    ];

    [Fact]
    public void EveryLockInsideAPageOpensAtItsConditionAndSaysWhatItWaitsFor()
    {
        var faults = new List<string>();
        foreach (var row in PageLocks)
        {
            try
            {
                EnterFreshLobby(new(1, 3), null);
                var opens = row.Opens();
                var shortOfIt = row.Held is null ? JustShortOf(opens) : opens;
                faults.AddRange(AuditPageLock(row, shortOfIt, shut: true).Select(fault => $"{row.Name} ({opens}): {fault}"));
                faults.AddRange(AuditPageLock(row, opens, shut: false).Select(fault => $"{row.Name} ({opens}): {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private IEnumerable<string> AuditPageLock(PageLock row, MainlineNode cleared, bool shut)
    {
        EnterFreshLobby(cleared, row.Held is { } held ? game => held(game, !shut) : null);
        TapInTurn(row.Open);
        if (Game.Shows(row.Mask) != shut) return [$"cleared {cleared}, it is {(shut ? "open early" : "still shut")}"];
        if (!shut) return [];

        string says = row.Says();
        if (row.Tap is { } tapped) Game.Tap(tapped);
        return WaitsFor(() => Game.ShowsText(says)) ? [] : [$"cleared {cleared}, it does not say \"{says}\""];
    }

    /// <summary>The forge branch's first research under way, with nothing else to spend on the collections.</summary>
    private static void ArrangeResearch(Scenario game, int secondsLeft)
    {
        HoldCollections(game, tickets: 0, nets: 0, potions: 0);
        game.Arrange(call =>
        {
            var node = TechResearch.CatalogOf(call).GetBranchNodes("Forge").First(node => node.layer == 0);
            call.Section<TechResearch>().research = new()
            {
                branchID = node.branchID, nodeID = node.nodeID, targetLevel = 1, durationSeconds = 300,
                startUnixSeconds = call.NowSeconds + secondsLeft - 300, endUnixSeconds = call.NowSeconds + secondsLeft,
            };
        });
    }

    /// <summary>The forge branch's research on its second layer, the first of its row.</summary>
    private static TechTreeNodeDataClass SecondForgeResearch(TechCatalog catalog) =>
        catalog.GetBranchNodes("Forge").Where(node => node.layer == 1).MinBy(node => node.layoutColumn);

    private static MainlineNode DungeonOpens(int type)
    {
        var mode = LobbyDungeonProgress.Get((LobbyDungeonType)type);
        return new(mode.UnlockChapter, mode.UnlockStage);
    }

    private static MainlineNode SkillSlotOpens(int slot)
    {
        var table = SkillCollectionCatalog.SkillTable!;
        return slot == 1 ? new(table.secondSlotUnlockChapter, table.secondSlotUnlockStage)
            : new(table.thirdSlotUnlockChapter, table.thirdSlotUnlockStage);
    }

    private static MainlineNode PetSlotOpens(int slot)
    {
        var settings = PetCollectionCatalog.Current.Settings;
        return slot == 1 ? new(settings.secondEquipSlotUnlockChapter, settings.secondEquipSlotUnlockStage)
            : new(settings.thirdEquipSlotUnlockChapter, settings.thirdEquipSlotUnlockStage);
    }
}
