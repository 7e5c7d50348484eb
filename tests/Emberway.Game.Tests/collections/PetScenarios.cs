namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Game.Assets;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Engine.Skeletons;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;

public sealed class PetScenarios : GameTest
{
    private const int Capture = 82;

    private PetCollectionState ServerPets => Game.OnServer(call => call.Section<PetAccount>().state!);

    [Fact]
    public void EggsAreDrawnHatchedSkippedAndRevealedAtOnceAndTheServerAgreesAfterOneBatch()
    {
        Enter(captureItems: 500, diamonds: 10);

        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out string error), error);
        Assert.Equal((5, 0), (PetCollectionProgress.OwnedCans.Count, PetCollectionProgress.GetItemCount(Capture)));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out error), error);
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[1].CanInstanceID, 1, out error), error);
        Assert.False(PetCollectionProgress.TryStartHatch(eggs[2].CanInstanceID, 2, out error));
        Assert.Equal("All open nests are taken", error);

        // Not yet confirmed, a hatch is skipped at the price of its whole length.
        string egg = eggs[0].CanInstanceID;
        int price = PetCollectionProgress.GetSkipDiamondCost(egg);
        Assert.Equal(PetRules.GetSkipDiamondCost(PetCollectionCatalog.Current, PetCollectionProgress.GetHatchDurationSeconds(eggs[0].Quality)), price);
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        Assert.True(PetCollectionProgress.TryRevealLocal(egg, out var pets, out error), error);
        double attack = ForgeLoopController.me!.GetPlayerCombatStats().Attack;
        int power = CombatPowerManager.me!.GetCombatPower();
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
        Assert.True(ForgeLoopController.me!.GetPlayerCombatStats().Attack > attack);
        Assert.True(CombatPowerManager.me.GetCombatPower() > power);
        Assert.Empty(Game.Link.CallsTo("SyncPetCollection"));

        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Assert.Single(Game.Link.CallsTo("SyncPetCollection"));
        var server = ServerPets;
        Assert.Equal((pets[0], 4, 10 - price), (server.equipped[0], server.cans.Count, Game.OnServer(call => call.Account.Items.Count(ItemIds.Diamond))));
    }

    [Fact]
    public void AnActionThatTheStoreCannotWriteDownChangesNothing()
    {
        Enter(captureItems: 200, diamonds: 0);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out _));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Game.PassTime(TimeSpan.FromHours(10));
        Game.Run(1);
        Assert.True(PetCollectionProgress.TryRevealLocal(eggs[0].CanInstanceID, out var pets, out _));

        Game.AllowError("Local journal write failed");
        Game.Host.Storage.FailWrites = true;
        Assert.False(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
        Assert.False(PetCollectionProgress.TryCraftLocal(1, out _, out string error));
        Game.Host.Storage.FailWrites = false;

        Assert.Equal("The game could not save; nothing was changed", error);
        Assert.Equal(["", "", ""], PetCollectionProgress.EquippedPetInstanceIDs);
        Assert.Equal((100, 0), (PetCollectionProgress.GetItemCount(Capture), PetCollectionProgress.OwnedCans.Count));
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
    }

    [Fact]
    public void ActionsMadeWhileTheServerIsDownAreSentOnceAfterACrash()
    {
        Enter(captureItems: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);

        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out _));
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out _));
        Game.Run(30);
        Game.Crash();
        Game.StartServer();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations, 60);

        Assert.Equal((2, 300), (ServerPets.cans.Count, Game.OnServer(call => call.Account.Items.Count(Capture))));
        Assert.Equal(eggs[0].CanInstanceID, ServerPets.hatchSlots[0]);
        Assert.Equal(eggs[0].CanInstanceID, PetCollectionProgress.HatchSlotCanInstanceIDs[0]);
    }

    [Fact]
    public void TheLobbysEntryOpensThePageOnWhichEggsAreCaughtNestedAndOpened()
    {
        Enter(captureItems: 500, diamonds: 20);
        Game.Tap("btn_out_skills");
        Game.Tap("tab_pets");
        Game.WaitUntil(() => Game.Shows("PetsTab/CaptureBar"));
        Game.Tap("btn_draw5");
        Game.WaitUntil(() => PetCollectionProgress.OwnedCans.Count == 5);

        // The catch shows one cell an egg, in its quality's picture, and the grid waits behind it.
        Game.Run(1.5);
        var cells = Game.Find("destroysGrid").Children;
        Assert.Equal(5, cells.Count);
        Assert.All(cells, cell => Assert.StartsWith("pet_egg_", cell.Find("im_icon")!.Require<Image>().Sprite!.Name));
        Assert.True(Game.ShowsText("5 eggs received"));
        Game.Photograph("pets_caught");
        Game.Tap("MP_ItemShow/buttonOK");
        Game.Run(1);
        string egg = PetCollectionProgress.OwnedCans.Keys.First();
        Game.Tap(egg);
        Assert.Equal(egg, PetCollectionProgress.HatchSlotCanInstanceIDs[0]);
        Game.Run(1.7);
        var nested = Game.Find("HatchSlots/Hatch0/im_egg");
        Assert.True(nested.Require<TweenPlayer>().IsPlaying && nested.LocalAngles.Z != 0);
        Game.Photograph("pets_page");

        Game.Tap("HatchSlots/Hatch0");
        Game.Tap("HatchSlots/Hatch0");
        Assert.Single(PetCollectionProgress.OwnedPets);
        Assert.False(nested.Require<TweenPlayer>().IsPlaying);
        Assert.Equal(0, nested.LocalAngles.Z);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_equip"));
        Game.Tap("MP_CollectionDetail/btn_equip");
        Assert.NotEqual("", PetCollectionProgress.EquippedPetInstanceIDs[0]);
        Game.Tap("PetsTab/EquipSlots/Slot0");
        Game.Run(0.5);
        Assert.Equal(UI_CollectionDetail.FormatButtonText(LG.St("L_loc_unequip")), Game.TextOf("MP_CollectionDetail/btn_equip/Label"));
        Game.Photograph("pets_detail");

        // Fed an egg, the pet previews its gain; the worn pet itself is not offered as food.
        string pet = PetCollectionProgress.EquippedPetInstanceIDs[0];
        string food = PetCollectionProgress.OwnedCans.First(pair => pair.Value.hatchSlotIndex < 0).Key;
        Game.Tap("MP_CollectionDetail/btn_upgrade");
        Game.WaitUntil(() => Game.Shows("MP_PetUpgrade/btn_confirm"));
        Assert.False(Game.Shows("MP_CollectionDetail"));
        Assert.False(Game.Shows("MP_PetUpgrade/" + pet));
        Game.Tap("MP_PetUpgrade/" + food);
        Game.Run(0.5);
        Assert.Contains("+", Game.TextOf("MP_PetUpgrade/tx_preview"));
        Game.Photograph("pets_feeding");
        Game.Tap("MP_PetUpgrade/btn_confirm");
        Assert.False(PetCollectionProgress.TryGetCan(food, out _));
        Assert.True(PetCollectionProgress.OwnedPets[pet].experience > 0 || PetCollectionProgress.OwnedPets[pet].level > 1);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_upgrade"));
        Game.Tap("MP_CollectionDetail/btn_close");
        Game.Run(0.5);
        Game.Tap("M_Skill/btn_close");
        Game.Run(2);
        string template = PetCollectionCatalog.Current.Pets.First(kind => kind.petID == PetCollectionProgress.OwnedPets.Values.Single().petID)
            .templateName;
        var flight = Game.Find("pet_" + template).Require<SkeletonVisual>().Skeleton!.Current(0)!;
        Assert.True(flight.Loops);
        Assert.Equal("fly_" + template, flight.Motion.Name);
        Game.Photograph("pets_flying");
        Game.Tap("btn_out_skills");
        Game.Tap("tab_pets");

        Game.Tap("btn_odds");
        Game.Run(1);
        Assert.True(Game.ShowsText("70.3518%") && Game.ShowsText("4.5226%") && Game.ShowsText("Mythic"));
        Game.Photograph("pets_odds");
        Game.Tap("MP_PopLong/btn_close");

        Game.Tap("tab_tech");
        Game.WaitUntil(() => Game.Shows("TechTab/Research"));
        Game.Run(1);
        int potions = TechTreeProgress.GetPotionCount();
        Game.Tap("Layer_0/Node0");
        string description = Game.TextOf("MP_CollectionDetail/tx_description");
        Assert.True(description.Contains(": +0%", StringComparison.Ordinal) && description.Contains("(+", StringComparison.Ordinal), description);
        Assert.Contains(" potions · ", Game.TextOf("MP_CollectionDetail/slider_progress/Label"));
        Game.Photograph("tech_detail");
        Game.Tap("MP_CollectionDetail/btn_complete");
        Game.Run(1.5);
        Assert.True(TechTreeProgress.HasActiveResearch && TechTreeProgress.GetPotionCount() < potions);
        Assert.NotEqual("", Game.TextOf("tab_tech/tx_timer"));
        Game.Photograph("tech_page");
    }

    [Fact]
    public void TheNextAccountSeesNoneOfTheLastOnesPetsOrResearchAndSendsNoneOfIt()
    {
        Game.RegisterOnServer();
        Enter(captureItems: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out _));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out _));
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => TechTreeProgress.CanStartResearch(row, out _));
        PlayFabManager.me!.Server_StartPersonalTechResearch(node.branchID, node.nodeID, null);
        Assert.True(TechTreeProgress.HasActiveResearch && PetCollectionProgress.HasPendingOperations);
        int sent = Game.Link.Sent.Count;

        Game.SwitchToEmailAccount();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && TechTreeProgress.HasServerData, 30);
        Game.Run(15);

        Assert.Empty(PetCollectionProgress.OwnedCans);
        Assert.Empty(PetCollectionProgress.OwnedPets);
        Assert.Equal(["", "", "", ""], PetCollectionProgress.HatchSlotCanInstanceIDs);
        Assert.False(TechTreeProgress.HasActiveResearch || PetCollectionProgress.HasPendingOperations);
        Assert.Equal(0, TechTreeProgress.GetLevel(node.branchID, node.nodeID));
        Assert.Equal((0, 0L), (ServerPets.cans.Count, ServerPets.ackedOpSeq));
        Assert.All(Game.Link.Sent.Skip(sent), call => Assert.DoesNotContain(eggs[0].CanInstanceID, call.Request.Text));
    }

    [Fact]
    public void EveryPetFliesALoopOfItsOwnWithItsOwnPicture()
    {
        Enter();
        var rig = BundleManager.me!.LoadAssetAB<Rig>(MainRole.PetBundleName, MainRole.PetRigName, BundleManager.KeepLoaded)!;
        var pets = PetCollectionCatalog.Current.Pets;
        Assert.All(pets, kind =>
        {
            string name = MainRole.NormalizePetPrefabName(kind.templateName);
            var loop = rig.FindMotion(MainRole.PetFlightMotion(name));
            Assert.NotNull(loop);
            var piece = loop.Channels.Single(channel => channel.Kind == ChannelKind.Piece);
            Assert.Equal(name, rig.PieceNames[(int)piece.Curve.At(0)]);
            Assert.Contains(loop.Channels, channel => channel.DrivesBone);
        });
        Assert.Equal(pets.Count, pets.Select(kind => rig.FindMotion(MainRole.PetFlightMotion(kind.templateName))).Distinct().Count());
    }

    [Fact]
    public void LongWithoutTheServerFurtherActionsWaitAndThenAllIsCountedOnce()
    {
        Enter(captureItems: 500);
        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Game.Run(125);
        Assert.False(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out string error));
        Assert.Equal("Waiting for the server; your progress is kept", error);

        Game.StartServer();
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        Assert.Equal((1, 400, eggs[0].CanInstanceID), (ServerPets.cans.Count, Game.OnServer(call => call.Account.Items.Count(Capture)),
            ServerPets.hatchSlots[0]));
    }

    private void Enter(int captureItems = 0, int diamonds = 0)
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (3, 1, 3, 2);
            call.Account.Items.Set(Capture, captureItems);
            call.Account.Items.Set(ItemIds.Diamond, diamonds);
        }).EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && PetCollectionProgress.SupportsInteractions, 30);
    }
}
