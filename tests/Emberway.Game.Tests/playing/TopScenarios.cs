namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Arena;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Store;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression.Pass;
using Emberway.Backend.Progression.SignIn;
using Emberway.Backend.Progression.Supply;
using Emberway.Game.Arena;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Rules.Progression.Pass;
using Emberway.Rules.Progression.Supply;
using Emberway.Rules.Store;
using Emberway.Testing.Scenario;

/// <summary>
/// An account at the top of every feature: the mainline's end, the hero's highest level, every attribute, skill, pet,
/// research and camp room at its last level, every dungeon's last floor cleared, every day of the sign-in, every row of
/// the pass and every stage of the supply line taken, every VIP card held, and the first place of the arena's highest
/// division.
/// </summary>
public sealed class TopScenarios : SpareCurrencyScenario
{
    /// <summary>The red points of the entries whose features have nothing left to give at their tops.</summary>
    private static readonly string[] SpentEntries =
    [
        "btn_out_hero/redPoint", "redPoint_out_diaAttUp", "btn_out_7day/redPoint", "btn_out_passReward/redPoint",
        "btn_out_supply/redPoint", "btn_out_camp/redPoint", "M_ForgePanel/Progress/redPoint",
    ];

    /// <summary>
    /// No entry lights for a feature at its top, and each page and what it still offers there (a skill's card, a finished
    /// research, a sweep of the last floor, a claim of a pass with nothing left, the arena's ladder at first place) opens
    /// without an error; each screen is photographed into artifacts/shots/top/ for the eye.
    /// </summary>
    [Fact]
    public void AnAccountAtEveryTopLightsNoSpentEntryAndOpensEveryPage()
    {
        LateAccountScenarios.ArrangeLateAccount(Game, mails: 0);
        Arrange(10, 20);
        ArrangeTops(Game);
        EnterFight();
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard") && Game.Link.IsQuiet, seconds: 20);
        Game.Run(3);
        Assert.Equal([], SpentEntries.Where(Game.Shows));
        Game.Photograph("top/lobby");
        (string, string[])[] uses =
        [
            ("skill_detail", ["btn_out_skills", "skill_1"]),
            ("skill_odds", ["btn_out_skills", "SkillsTab/SummonBar/btn_help"]),
            ("pet_odds", ["btn_out_skills", "tab_pets", "PetsTab/btn_odds"]),
            ("research_detail", ["btn_out_skills", "tab_tech", "Layer_0/Node0"]),
            ("pass_claim", ["btn_out_passReward", "btn_claimAll"]),
            ("sweep_last", ["btn_out_other", "Dungeon_1/btn_start", "StageRow_5/btn_action"]),
        ];
        var faults = new List<string>();
        foreach (var (name, given) in uses.Concat(EveryScreenScenarios.Screens.Where(screen => screen.Name != "first_purchase")))
        {
            // A card held has no buy button: the row is scrolled to by its card.
            string[] taps = name == "store_vips" ? ["btn_out_mall", ">vip_0"] : given;
            if (name == "arena_ladder")
                Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Section<ArenaAccount>().score = 100_000);
            try
            {
                foreach (string tap in taps)
                {
                    if (tap.StartsWith('>')) Game.PlaceInWindow(tap[1..]);
                    else Game.Tap(tap);
                    Game.Run(1);
                }
                Game.Photograph($"top/{name}");
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{name}: {failure.Message.Split('\n')[0]}");
            }
            CloseEverything();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        // The ladder's first place, read again by the ladder, is hers.
        Assert.Equal(1, ArenaProgress.GetPlayerRank());
    }

    /// <summary>What the late account leaves below its top.</summary>
    internal static void ArrangeTops(Scenario game) => game.Arrange(call =>
    {
        var signIn = call.Section<SignInState>();
        (signIn.count, signIn.lastClaimDay) = (SignInRulesDays, call.Today - 3);

        var rows = call.Tables.Get<PassRewardDataClassObject>(TableNames.PassReward);
        for (int line = 0; line < rows.Count; line++) call.Section<PassState>().claimed[line] = [PassRewardRules.Free, PassRewardRules.High];

        var dungeons = DungeonCatalog.Of(call.Tables);
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
            call.Section<DungeonState>().highestCleared[type] = dungeons.GetStages(type).Count;

        // The mainline's end is cleared, as far as the road goes.
        var mainline = call.Section<MainlineRecord>();
        (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.highestCompletedLevelID) =
            (10, 20, mainline.currentLevelID);

        var attributes = call.Tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp).Table.Rows;
        foreach (var row in attributes)
            call.Section<AttributeLevels>().levels[row.attributeID] = attributes.Where(other => other.attributeID == row.attributeID)
                .Max(other => other.stageMaxLevel);

        var summons = SkillKeeper.CatalogOf(call);
        int top = Enumerable.Range(1, 1000).Last(level => level == 1 || summons.TryGetSummonLevel(level, out _));
        call.Section<SkillAccount>().state!.summonLevel = top;

        foreach (int line in (int[])[0, 1, 2])
            call.Section<StoreState>().vipCards[line] = new VipCard { endDate = "2099-01-01 00:00:00", lastGetDay = Yyyymmdd(call.Now.AddHours(8)) };

        // The premium pass is held, as every premium cell taken says.
        foreach (var pack in call.Tables.Get<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack).Table.Rows
            .Where(pack => pack.giftPackType == GfitPackType.passHighPack))
            call.Section<StoreState>().CountOf(pack.playfabID).total = 1;

        // Every stage of this cycle of the supply line is taken.
        var supply = call.Tables.Get<SupplyLineData>(SupplyLineData.TableName);
        var supplyState = call.Section<SupplyLineState>();
        (supplyState.cycle, supplyState.completedCount, supplyState.cycleSeconds) =
            (SupplyLineRules.CycleNumber(call.NowSeconds, supply.previewDurationSeconds), 6, supply.previewDurationSeconds);

        // The arena's highest division, whose first place is promoted no further.
        call.Section<ArenaAccount>().divisionId = 6;

        var tech = TechResearch.CatalogOf(call);
        foreach (string branch in (string[])["Forge", "Power", "SkillsPetTech"])
            foreach (var node in tech.GetBranchNodes(branch))
                call.Section<TechResearch>().levels[TechCatalog.NodeKey(node.branchID, node.nodeID)] = node.maximumLevel;
    });

    private static int Yyyymmdd(DateTime day) => (day.Year * 10000) + (day.Month * 100) + day.Day;

    private const int SignInRulesDays = Emberway.Rules.Progression.SignIn.SignInRules.Days;
}
