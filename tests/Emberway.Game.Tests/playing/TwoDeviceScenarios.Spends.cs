namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Camp;
using Emberway.Core.Json;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Game.Store.Pages;
using Emberway.Backend.Store;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Progression.Camp;
using Emberway.Testing.Scenario;

// What spends: the forge, the attributes, the camp, research, the dungeons, the arena and the store.
public sealed partial class TwoDeviceScenarios
{
    private static readonly Both[] SpendRows =
    [
        new("forge_upgrade", "ForgeSync", ["M_ForgePanel/Progress"], ["StartUpgrade"], State: Forge),
        new("auto_forge_batch", "ForgeSync", ["btn_continuousForge"], ["btn_Start"], After: ForgeAWhileAndStop, State: Forge),
        new("attribute", "UpgradeDiaAttUpBatch", ["Btn_DiaAttUp"], ["btn_claim"], After: ShownAgainstPaidScenarios.Close("MP_DiaAttUp/btn_close"),
            State: Attributes),
        new("camp_room", "UpgradeCampRoom", ["btn_out_camp", "room_operations"], ["btn_upgrade"], State: Camp),
        new("research_start", "SyncPetCollection", ["btn_out_skills", "tab_tech", "Layer_0/Node0"], ["MP_CollectionDetail/btn_complete"],
            State: Research),
        new("research_skip", "SyncPetCollection",
            ["btn_out_skills", "tab_tech", "Layer_0/Node0", "MP_CollectionDetail/btn_complete", "Layer_0/Node0"],
            ["MP_CollectionDetail/btn_complete"], After: ShownPriceAgainstTakenScenarios.Confirm, State: Research),
        // Training pays what the cycle's spend allows, not each target once: a target claimed on both devices takes from what
        // the later targets would pay.
        new("training_target", "UpLoadCoins", ["btn_out_skillTraining"], ["target_0/btn_claim"], InLobby: ShownAgainstPaidScenarios.SpendForTraining),
        new("dungeon_sweep", "SweepLobbyDungeon", ["btn_out_other", "Dungeon_1/btn_start"], ["StageRow_1/btn_action"],
            game => game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1)),
        new("dungeon_run", "BeginLobbyDungeon", ["btn_out_other", "Dungeon_1/btn_start"], ["StageRow_1/btn_action"], After: WinTheFloorIfItBegan),
        // The other device sweeps the first floor with the dungeon's last key just before this one's run of the second begins.
        new("dungeon_run_key_swept", "BeginLobbyDungeon", ["btn_out_other", "Dungeon_1/btn_start"], ["StageRow_2/btn_action"],
            game => game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1),
            InLobby: LastKey, After: WinTheFloorIfItBegan, Instead: ("SweepLobbyDungeon", [("rc_layer", _ => "1")])),
        new("arena_duel", "BeginArenaChallenge", ["btn_out_mainRoleEdit"], ["Opponent_1/btn_challenge"], After: FightTheDuel),
        // The day's last skill tickets that the diamond shop sells, and the day's last box of gold, for a video.
        new("shop_tickets", "BuyDiamondStoreItem", ["btn_out_mall", "shop_4/btn_buy"], ["MP_PopBuy/btn_buy"],
            game => DoubleTapScenarios.ArrangeBoxesTaken(game, "d5", 1), Once: true, Stale: ShopShownApart),
        // The other device spends the diamonds that this one's purchase needs on another row.
        new("shop_diamonds_spent", "BuyDiamondStoreItem", ["btn_out_mall", "shop_3/btn_buy"], ["MP_PopBuy/btn_buy"],
            game => game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 150)), Once: true,
            Instead: (null, [("rc_storeItemLine", _ => "4")]), Stale: ShopShownApart),
        new("daily_box", "BuyADBox", ["btn_out_mall"], ["box_gold/btn_buy"], game => DoubleTapScenarios.ArrangeBoxesTaken(game, "ADBox_gold", 5),
            game => game.Find("box_gold").Get<UI_TimeBox>() is { State: "AD" }, After: DoubleTapScenarios.WatchTheVideo, Once: true),
    ];

    /// <summary>
    /// Where the diamond shop, once a purchase is refused, still shows what the other device changed: the top bar's diamonds
    /// or a row's count left today apart from the server's, before any relogin.
    /// </summary>
    private static string? ShopShownApart(Scenario game)
    {
        var rows = SaveManager.me!.dataStoreDiamondM!.Table.Rows;
        var (diamonds, bought) = game.OnServer(call => (call.Account.Items.Count(ItemIds.Diamond),
            rows.Select(row => call.Section<StoreState>().bought.GetValueOrDefault(row.playfabID)?.Today(call.Today) ?? 0).ToList()));
        var apart = new List<string>();
        if (ItemManager.me!.goldExpCom.tx_diamond?.Text is { } shown && shown != UIManager.ToThousand(diamonds))
            apart.Add($"the top bar's diamonds {shown}, the server's {diamonds}");
        foreach (var head in UI_Store.me!.diamondShopHeads.Where(head => head._storItLine < rows.Length && rows[head._storItLine]._buyLimit > 0))
        {
            int left = rows[head._storItLine]._buyLimit - bought[head._storItLine];
            if (head._remain != left) apart.Add($"row {head._storItLine}'s {head._remain} left today, the server's {left}");
        }
        return apart.Count == 0 ? null : string.Join("; ", apart);
    }

    /// <summary>The day's keys in, and one of the Ice Thief's two spent since on the other device.</summary>
    private static void LastKey(Scenario game)
    {
        game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        game.OnServer(call =>
        {
            call.Account.Items.Set(DungeonRules.KeyItemOf((int)LobbyDungeonType.IceThief), 1);
            return true;
        });
    }

    private static (string, string) Forge(Scenario game) =>
        (Describe(game.OnServer(call => new Smithy(call).State)), Describe(ForgeLoopController.me!.State));

    private static string Describe(ForgeSaveData forge) =>
        $"forge {forge.forgeIndex}/{forge.forgeUpgradeTier}, {forge.totalForgeCount} forged, {forge.equipped.Count} worn";

    private static (string, string) Attributes(Scenario game)
    {
        var levels = game.OnServer(call => new SortedDictionary<int, int>(call.Section<AttributeLevels>().levels));
        return (string.Join(",", levels.Select(level => $"{level.Key}={level.Value}")),
            string.Join(",", levels.Keys.Select(id => $"{id}={DiaAttUpProgress.GetLevel(id)}")));
    }

    private static (string, string) Camp(Scenario game)
    {
        var rooms = CampProgress.Rooms.Keys.Order(StringComparer.Ordinal).ToList();
        var levels = game.OnServer(call => new SortedDictionary<string, int>(call.Section<CampRecord>().levels, StringComparer.Ordinal));
        return (string.Join(",", rooms.Select(room => $"{room}={levels.GetValueOrDefault(room, CampRules.FirstLevel)}")),
            string.Join(",", rooms.Select(room => $"{room}={CampProgress.Rooms[room].Level}")));
    }

    private static (string, string) Research(Scenario game) =>
        (Describe(game.OnServer(call => (TechResearchState)call.Section<TechResearch>())), Describe(TechTreeProgress.State));

    private static string Describe(TechResearchState tech) =>
        $"{Json.Write(new SortedDictionary<string, int>(tech.levels, StringComparer.Ordinal))} "
        + (tech.research is { } on ? $"researching {on.branchID}/{on.nodeID} to {on.targetLevel}" : "idle");

    /// <summary>A few batches forged on their own, each item it stops for sold, then the auto forge stopped and its last item sold.</summary>
    private static void ForgeAWhileAndStop(Scenario game)
    {
        void SellWhatIsShown()
        {
            if (game.Shows("MP_EquipedComparison") && game.Shows("btn_sell")) game.Tap("btn_sell");
        }
        for (int second = 0; second < 8; second++)
        {
            game.Run(1);
            SellWhatIsShown();
        }
        ForgeLoopController.me!.SetContinuousForge(false);
        game.WaitUntil(() =>
        {
            SellWhatIsShown();
            return ForgeLoopController.me is { IsContinuousForgeActive: false, HasUnresolvedForgeResults: false, HasPendingForgeBatchSync: false };
        }, seconds: 60);
    }

    /// <summary>The duel won and its result closed, if it began.</summary>
    private static void FightTheDuel(Scenario game)
    {
        if (!Began(game, () => LobbyIdleBattleController.me is { IsArenaActive: true })) return;
        ShownAgainstPaidScenarios.WinTheDuel(game);
        game.Tap("MP_ArenaResult/btn_confirm");
    }

    /// <summary>The floor fought to its end, its victory closed if one is shown.</summary>
    private static void WinTheFloorIfItBegan(Scenario game)
    {
        if (!Began(game, () => LobbyIdleBattleController.me is { IsDungeonActive: true })) return;
        game.WaitUntil(() =>
        {
            Listen();
            if (LobbyIdleBattleController.me is { IsDungeonActive: true }) Enemies.Find(enemy => enemy.IsCombatEnabled)?.TakeDamage(1e15, 0);
            return LobbyIdleBattleController.me is { IsDungeonActive: false, IsDungeonBusy: false } && game.Link.IsQuiet;
        }, seconds: 60);
        for (int frame = 0; frame < 150 && !game.Shows("MP_VictoryReal/btn_ok"); frame++)
        {
            game.Step();
            Listen();
        }
        if (game.Shows("MP_VictoryReal/btn_ok")) game.Tap("MP_VictoryReal/btn_ok");
    }

    /// <summary>Whether the fight is on once the server has answered its begin, noting what the device said meanwhile.</summary>
    private static bool Began(Scenario game, Func<bool> on)
    {
        game.WaitUntil(() => Listen() | (game.Link.IsQuiet && !game.Shows("maskCanvas")), seconds: 30);
        for (int frame = 0; frame < 60; frame++)
        {
            game.Step();
            Listen();
        }
        return on();
    }
}
