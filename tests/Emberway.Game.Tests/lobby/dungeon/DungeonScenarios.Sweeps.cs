namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Data.State;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing;

// The sweeps, and the claims and collections whose counts a sweep's lost answer overtakes.
public sealed partial class DungeonScenarios
{
    /// <summary>
    /// The server pays a sweep and its answer breaks. A read of the pets then states their tickets, the sweep's among them,
    /// before the sweep is sent again: that answer's receipt must not pay them a second time over the read's count.
    /// </summary>
    [Fact]
    public void ASweepWhoseAnswerWasLostIsPaidOnceThoughAReadCountedItMeanwhile()
    {
        const int Desert = (int)LobbyDungeonType.DesertRaid, Ticket = DungeonRewards.PetTicket;
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[Desert] = 1);
        StartAt(3, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady);
        int before = Owned(Ticket), paid = DungeonRewards.GetStageRewards(Desert, 1).Single().Count;

        Game.Link.FailNext("SweepLobbyDungeon", Fault.BreakAfterRequest);
        bool swept = false;
        client.Server_SweepLobbyDungeon(Desert, 1, (success, _) => swept = success);
        Game.WaitUntil(() => Game.ServerCount(Ticket) == before + paid);
        Game.Link.Rule = call => call.Name == "SweepLobbyDungeon" ? Fault.Unreachable : Fault.None;

        Assert.Equal((true, before, false), (ReadThePets(), Owned(Ticket), swept));

        Game.Link.Rule = null;
        Game.WaitUntil(() => swept, seconds: 60);
        Game.Run(1);
        Assert.Equal((before + paid, before + paid), (Owned(Ticket), Game.ServerCount(Ticket)));

        // Once the sweep is settled, the next read takes the server's count again.
        Game.Arrange(call => call.Account.Items.Add(Ticket, 5));
        ReadThePets();
        Assert.Equal(before + paid + 5, Owned(Ticket));

        // Reads the pets as a new session does; the reply states the server's count of the tickets.
        bool ReadThePets()
        {
            bool? read = null;
            client.BeginPetCollectionLoginSession(b_clearSavedOperations: false);
            client.Server_GetPetCollectionData((success, _) => read = success);
            Game.WaitUntil(() => read is not null);
            return read!.Value;
        }
    }

    /// <summary>
    /// A locked dungeon says what opens it instead of its floors, and a floor's popup stays open in the first seconds of an
    /// unanswered sweep, so that a prompt answer still has a popup to end on.
    /// </summary>
    [Fact]
    public void ALockedDungeonSaysWhatOpensItAndASweepInFlightKeepsItsPopupOpen()
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_2/btn_start"));
        Game.Tap("Dungeon_2/btn_start");
        Game.Run(0.2);
        Assert.Equal((true, false), (Game.ShowsText("Clear stage 2-5 to open it"), Game.Shows("StageRow_1/tx_layer")));

        OpenFloors();
        Assert.Equal("Sweep", Game.TextOf("StageRow_1/tx_label").Trim());
        Game.Link.Rule = call => call.Name == "SweepLobbyDungeon" ? Fault.Unreachable : Fault.None;
        Game.Tap("StageRow_1/btn_action");
        Game.Run(0.5);
        Game.Tap("MP_ModeReady/btn_close");
        Game.Run(0.2);
        Assert.Equal((true, true, "Syncing…"), (Game.ShowsText("One moment, please."), Game.Shows("StageRow_1/tx_layer"),
            Game.TextOf("StageRow_1/tx_label").Trim()));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PlayFabManager.me!.IsLobbyDungeonOperationPending, seconds: 60);
        // The answer shows what the sweep paid over the popup, which is free to close again once the rewards are taken.
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"));
        Game.Tap("MP_ItemShow/buttonOK");
        Game.WaitUntil(() => Game.TextOf("StageRow_1/tx_label").Trim() == "Sweep");
        Game.Tap("MP_ModeReady/btn_close");
        Game.WaitUntil(() => !Game.Shows("StageRow_1/tx_layer"));
    }

    /// <summary>
    /// A refusal that names no reason is still a refusal: the sweep says that it failed instead of quietly giving the popup
    /// back, and a begin refused so is not taken for one that the server accepted.
    /// </summary>
    [Fact]
    public void ASweepRefusedWithoutAReasonSaysThatItFailed()
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        OpenFloors();
        Game.Link.Impostor = sent => sent.Name == "SweepLobbyDungeon" ? new { success = false, error = "" } : null;
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.ShowsText("The dungeon request failed."), seconds: 10);
        Assert.Equal((false, "Sweep"), (Game.Shows("MP_ItemShow/buttonOK"), Game.TextOf("StageRow_1/tx_label").Trim()));
        Assert.Equal(LG.St("L_loc_dungeon_failed"), LobbyDungeonProgress.LastError);
    }

    /// <summary>
    /// The next floor, challenged as the sweep's rewards fade out, starts, and the rewards finish closing under the run.
    /// </summary>
    [Fact]
    public void AFloorChallengedAsASweepsRewardsFadeStartsAndTheyFinishClosing()
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        StartAt(1, 6);
        OpenFloors();
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK") && !Game.Shows("maskCanvas"), seconds: 10);
        var popup = Game.Find("MP_ItemShow");
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(0.05);
        Assert.False(UIManager.IsClosed(popup));
        Game.Tap("StageRow_2/btn_action");
        Game.WaitUntil(() => Battle.IsDungeonActive, seconds: 10);
        Game.WaitUntil(() => UIManager.IsClosed(popup), seconds: 2);
    }

    /// <summary>
    /// A sweep whose answers never come, offline or behind a link that drops them after the server has paid, holds its popup
    /// only at first: the player then leaves it, and the game plays on for minutes while the sweep is sent again. Once the
    /// link is back, the sweep is paid once, under its one operation, and its rewards are shown; or, when the server then
    /// refuses it (its key is gone meanwhile), the refusal is told though the popup is closed.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unreachable, false)]
    [InlineData(Fault.BreakAfterRequest, false)]
    [InlineData(Fault.Unreachable, true)]
    public void ASweepWhoseAnswersNeverComeLetsThePlayerLeaveItsPopupAndPaysOnceTheLinkIsBack(Fault fault, bool refused)
    {
        const int Ice = (int)LobbyDungeonType.IceThief;
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[Ice] = 1);
        StartAt(1, 6);
        OpenFloors();
        var rewards = LobbyDungeonCatalog.GetStages(Ice)[0].Rewards;
        var before = rewards.Select(reward => Game.ServerCount(reward.ItemId)).ToArray();
        int keys = IceThief.KeyCount;

        Game.Link.Rule = call => call.Name == "SweepLobbyDungeon" ? fault : Fault.None;
        Game.Tap("StageRow_1/btn_action");
        Game.Run(1);
        Game.Tap("MP_ModeReady/btn_close");
        Game.Run(0.2);
        Assert.Equal((true, true), (Game.ShowsText("One moment, please."), Game.Shows("StageRow_1/tx_layer")));

        Game.Run(UI_ModeReady.SweepHoldSeconds);
        Game.Tap("MP_ModeReady/btn_close");
        Game.Run(0.2);
        Assert.Equal((true, false), (Game.ShowsText("The sweep finishes in the background; its rewards show when it is done."),
            Game.Shows("StageRow_1/tx_layer")));

        Game.Run(180);
        var sends = Game.Link.CallsTo("SweepLobbyDungeon");
        Assert.True(sends.Count > 3, $"{sends.Count} sends");
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
        Assert.False(Game.Shows("MP_ItemShow/buttonOK"));

        if (refused)
        {
            Game.Arrange(call => call.Account.Items.Add(IceThief.KeyItemId, -keys));
            Game.Link.Rule = null;
            Game.WaitUntil(() => Game.ShowsText("Not enough keys."), seconds: 60);
            Assert.Equal(before, rewards.Select(reward => Game.ServerCount(reward.ItemId)));
            Assert.False(Game.Shows("MP_ItemShow/buttonOK"));
            return;
        }

        Game.Link.Rule = null;
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"), seconds: 60);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        for (int i = 0; i < rewards.Count; i++)
        {
            int paid = LobbyDungeonCatalog.GetRewardCountWithTech(Ice, rewards[i]), item = rewards[i].ItemId;
            Assert.Equal((before[i] + paid, before[i] + paid), (Game.ServerCount(item), Owned(item)));
        }
        Assert.Equal((keys - 1, keys - 1), (IceThief.KeyCount, Game.ServerCount(IceThief.KeyItemId)));
        Game.Tap("MP_ItemShow/buttonOK");
    }

    /// <summary>
    /// The server pays a sweep of gold and its answer breaks; the store's gold box is claimed before the sweep is sent again.
    /// The box's reply states the gold, which the game cannot take while the sweep's grant is unanswered: once the sweep has
    /// settled, the box's gold must be in the game too, with nothing left that only another sync could bring.
    /// </summary>
    [Fact]
    public void AGoldBoxClaimedWhileASweepOfGoldIsUnansweredBringsItsGoldInOnceTheSweepSettles()
    {
        const int Ice = (int)LobbyDungeonType.IceThief;
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[Ice] = 1);
        StartAt(3, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady);
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_gold")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");

        var swept = SweepWithItsAnswerBroken(Ice, ItemIds.Gold);

        Game.Tap("box_gold/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1);
        Game.Run(3);
        Assert.False(swept());

        Game.Link.Rule = null;
        Game.WaitUntil(() => swept() && box._remain == 5, seconds: 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Owned(ItemIds.Gold));
    }

    /// <summary>
    /// As for the gold box, for the other claims that hold no currencies and may take the gold that their reply states: a box
    /// opened, and a hero level's reward whose first answer was lost, while a sweep answered meanwhile overtook its counts.
    /// Each is answered while a sweep's gold is unanswered; once that sweep settles, the game and the server agree on the
    /// gold, with nothing left that only another sync could bring.
    /// </summary>
    [Theory]
    [InlineData("OpenBox")]
    [InlineData("GetMainRoleLevelReward")]
    public void AClaimAnsweredWhileASweepOfGoldIsUnansweredTakesTheServersGoldOnceTheSweepSettles(string function)
    {
        const int Ice = (int)LobbyDungeonType.IceThief, GoldChest = 30;
        Game.Arrange(call =>
        {
            call.Section<DungeonState>().highestCleared[Ice] = 1;
            call.Account.Items.Set(GoldChest, 2);
            call.Section<HeroLevels>().levels[0] = 10;
        });
        StartAt(3, 6);
        var client = PlayFabManager.me!;
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady && Owned(GoldChest) == 2);
        Game.AllowError(function);

        bool claimHeld = false;
        if (function == "GetMainRoleLevelReward")
        {
            // The server pays the reward and its answer is lost; the sends that follow wait on the link.
            Game.Link.FailNext(function, Fault.LoseReply);
            claimHeld = true;
            client.Server_GetMainRoleLevelReward(null, newLevel: 10, attempt: 0);
            Game.WaitUntil(() => Game.OnServer(call => call.Section<HeroLevels>().rewarded.Contains(10)));
            bool overtaken = false;
            client.Server_SweepLobbyDungeon(Ice, 1, (success, _) => overtaken = success);
            Game.WaitUntil(() => overtaken);
        }

        var swept = SweepWithItsAnswerBroken(Ice, ItemIds.Gold);
        Game.Link.Rule = call => call.Name == "SweepLobbyDungeon" || (claimHeld && call.Name == function) ? Fault.Unreachable : Fault.None;

        int sends = Game.Link.CallsTo(function).Count;
        if (function == "OpenBox") client.SaveToServer_OpenBox(GoldChest);
        claimHeld = false;
        Game.WaitUntil(() => Game.Link.CallsTo(function).Skip(sends).Any(call => call.Fault == Fault.None), seconds: 60);
        Game.Run(3);
        Assert.False(swept());

        Game.Link.Rule = null;
        Game.WaitUntil(swept, seconds: 90);
        Game.WaitUntil(() => Game.Link.IsQuiet && Owned(GoldChest) == Game.ServerCount(GoldChest) && !UIManager.openWait, seconds: 60);
        Game.Run(1);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Owned(ItemIds.Gold));
    }

    /// <summary>
    /// The skills, the pets and the research state the balances of their items in every reply. Each action is made while a
    /// sweep that grants one of those items is paid on the server and its answer broken, and its journal is flushed: once
    /// the sweep settles, the game and the server agree on every item that the collections state, with nothing left that
    /// only another sync (or a login) could bring.
    /// </summary>
    [Theory]
    [InlineData("SkillSummon", LobbyDungeonType.LavaTyrant)]
    [InlineData("SkillUpgrade", LobbyDungeonType.LavaTyrant)]
    [InlineData("PetCatch", LobbyDungeonType.DesertRaid)]
    [InlineData("PetNest", LobbyDungeonType.DesertRaid)]
    [InlineData("PetSkip", LobbyDungeonType.DesertRaid)]
    [InlineData("PetFeed", LobbyDungeonType.DesertRaid)]
    [InlineData("PetNestPurchase", LobbyDungeonType.DesertRaid)]
    [InlineData("ResearchStart", LobbyDungeonType.SeaTreasure)]
    [InlineData("ResearchSkip", LobbyDungeonType.SeaTreasure)]
    [InlineData("ResearchCollect", LobbyDungeonType.SeaTreasure)]
    public void ACollectionActionMadeWhileASweepOfItsItemsIsUnansweredLeavesNoBalanceForALaterSync(string action, LobbyDungeonType dungeon)
    {
        int[] stated = [DungeonRewards.SkillTicket, DungeonRewards.PetTicket, DungeonRewards.ResearchPotion, ItemIds.Diamond];
        Game.Arrange(call =>
        {
            call.Section<DungeonState>().highestCleared[(int)dungeon] = 1;
            call.Account.Items.Set(DungeonRewards.SkillTicket, 400);
            call.Account.Items.Set(ItemIds.Diamond, 2000);
            var skills = call.Section<SkillAccount>().state ??= new SkillCollectionState();
            skills.skills[1] = new SkillRecord { level = 1, shards = 20 };
        });
        StartAt(4, 6);
        var client = PlayFabManager.me!;
        client.Server_GetPersonalTechTreeData(null);
        Game.WaitUntil(() => client.IsLobbyDungeonDataReady && SkillCollectionProgress.HasServerData
            && PetCollectionProgress.HasServerData && PetCollectionProgress.SupportsInteractions && TechTreeProgress.HasServerData, 30);

        // What the action needs is made and synced first.
        string[] eggs = [], pets = [];
        if (action.StartsWith("Pet", StringComparison.Ordinal) && action != "PetCatch")
        {
            Assert.True(PetCollectionProgress.TryCraftLocal(5, out var caught, out string error), error);
            eggs = [.. caught.Select(egg => egg.CanInstanceID)];
            if (action == "PetSkip") Assert.True(PetCollectionProgress.TryStartHatch(eggs[0], 0, out error), error);
            if (action == "PetFeed")
                foreach (string egg in eggs.Take(2))
                {
                    Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
                    Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
                    Assert.True(PetCollectionProgress.TryRevealLocal(egg, out _, out error), error);
                }
            pets = [.. PetCollectionProgress.OwnedPets.Keys];
        }
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => TechTreeProgress.CanStartResearch(row, out _));
        if (action is "ResearchSkip" or "ResearchCollect") Queue(PetCollectionOperationType.StartResearch);
        if (action == "ResearchCollect") Queue(PetCollectionOperationType.SkipResearch);
        SyncTheCollections();

        var swept = SweepWithItsAnswerBroken((int)dungeon, stated[(int)dungeon - 2]);

        string[] collectionCalls = ["SyncSkillCollection", "SyncPetCollection", "UnlockPetHatchSlot"];
        int sent = collectionCalls.Sum(function => Game.Link.CallsTo(function).Count);
        bool? nestBought = null;
        switch (action)
        {
            case "SkillSummon":
                Assert.True(SkillCollectionProgress.TrySummonLocal(1, out _, out string summonError), summonError);
                break;
            case "SkillUpgrade":
                Assert.True(SkillCollectionProgress.TryUpgradeOnce(1));
                break;
            case "PetCatch":
                Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string catchError), catchError);
                break;
            case "PetNest":
                Assert.True(PetCollectionProgress.TryStartHatch(eggs[0], 0, out string nestError), nestError);
                break;
            case "PetSkip":
                Assert.True(PetCollectionProgress.TrySkipHatchLocal(eggs[0], out string skipError), skipError);
                break;
            case "PetFeed":
                Assert.True(PetCollectionProgress.TryConsumeUpgradeMaterials(pets[0], [pets[1]], [eggs[2]], out string feedError), feedError);
                break;
            case "PetNestPurchase":
                client.Server_UnlockPetHatchSlot(PetCollectionProgress.OpenHatchSlotCount, (ok, _) => nestBought = ok);
                break;
            case "ResearchStart":
                Queue(PetCollectionOperationType.StartResearch);
                break;
            case "ResearchSkip":
                Queue(PetCollectionOperationType.SkipResearch);
                break;
            case "ResearchCollect":
                Queue(PetCollectionOperationType.CompleteResearch);
                break;
        }
        client.Server_QueueSkillCollectionSync(force: true);
        client.Server_QueuePetCollectionSync(force: true);
        Game.Run(3);
        // Each collection's send takes the currencies' turn, which the unanswered sweep holds.
        Assert.Equal((false, sent), (swept(), collectionCalls.Sum(function => Game.Link.CallsTo(function).Count)));

        Game.Link.Rule = null;
        Game.WaitUntil(swept, seconds: 90);
        SyncTheCollections();
        if (action == "PetNestPurchase") Game.WaitUntil(() => nestBought is not null, seconds: 60);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 60);
        Game.Run(1);
        Assert.True(collectionCalls.Sum(function => Game.Link.CallsTo(function).Count) > sent);
        Assert.Equal(stated.Select(Game.ServerCount), stated.Select(Owned));
        Assert.NotEqual(false, nestBought);

        void Queue(PetCollectionOperationType type) =>
            Assert.True(PetCollectionProgress.TryQueueTechInteraction(type, node.branchID, node.nodeID, out string error), error);

        void SyncTheCollections()
        {
            client.Server_QueueSkillCollectionSync(force: true);
            client.Server_QueuePetCollectionSync(force: true);
            Game.WaitUntil(() => !SkillCollectionProgress.HasPendingOperations && !client.IsSkillBatchInFlight
                && !PetCollectionProgress.HasPendingOperations && !client.IsPetBatchInFlight, seconds: 90);
        }
    }

    private static int Owned(int item) => SaveManager.me!.GetLocalItemCount(item);

    /// <summary>
    /// Sweeps the dungeon's first floor: the server pays it, which the server's count of the paid item shows, and its answer
    /// breaks. Its sends again cannot reach the server until the link's rule is cleared. Gives whether it has been answered.
    /// </summary>
    private Func<bool> SweepWithItsAnswerBroken(int dungeon, int paidItem)
    {
        int before = Game.ServerCount(paidItem);
        Game.Link.FailNext("SweepLobbyDungeon", Fault.BreakAfterRequest);
        bool swept = false;
        PlayFabManager.me!.Server_SweepLobbyDungeon(dungeon, 1, (success, _) => swept = success);
        Game.WaitUntil(() => Game.ServerCount(paidItem) > before);
        Game.Link.Rule = call => call.Name == "SweepLobbyDungeon" ? Fault.Unreachable : Fault.None;
        return () => swept;
    }
}
