namespace Emberway.Game.Tests.Collections;

using Emberway.Engine.Text;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>
/// The pets page as things change behind it: an egg's state and skip price as time and balances move, its tab's red point,
/// and a pet left waiting for a slot when the tab is left.
/// </summary>
public sealed class PetPageChangeScenarios : PetScenario
{
    [Fact]
    public void AWaitingEggReadsInTheNestsBrownAndItsSkipPriceTurnsRedWhileTheDiamondsFallShort()
    {
        Enter(captureItems: 100);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs.Single().CanInstanceID;
        OpenPetsTab();

        // Waiting for a nest is no alarm: not the red that counts a hatch down.
        Game.Tap(egg);
        Game.WaitUntil(() => Game.Shows("MP_PetEggDetail/btn_action"));
        Assert.Equal(UI_PetHatchSlot.EmptyNestColor, Game.Find("MP_PetEggDetail/tx_state").Require<Label>().Color);
        Game.Photograph("pets_egg_waiting");
        Game.Tap("MP_PetEggDetail/btn_action");
        Game.Run(0.5);

        // Nested, its skip costs diamonds that the player does not hold; a grant that nothing announces turns it white.
        int price = PetCollectionProgress.GetSkipDiamondCost(egg);
        var skip = Game.Find("HatchSlots/Hatch0/tx_skip").Require<Label>();
        Assert.True(price > 0);
        Assert.Equal(($"{price}", UIManager.color_red), (skip.Text, skip.Color));
        Game.Photograph("pets_nest_skip_short");
        SaveManager.me!.SetItemToLocalNoTip(ItemIds.Diamond, price, add: true);
        Game.Run(1.2);
        Assert.Equal(UIManager.color_white, skip.Color);
    }

    [Fact]
    public void AnEggThatHatchesWhileAnotherTabIsShownLightsThePetsTabWithinASecond()
    {
        const string egg = "egg_in_its_nest";
        ArrangeNestedEgg(egg, secondsLeft: 40);
        Enter();
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("SkillsTab/SummonBar"));
        Game.Run(1.2);
        Assert.False(Game.Shows("tab_pets/redPoint"), "no nets, no pet and the only egg still hatching");

        Game.WaitUntil(() => PetCollectionProgress.GetCanStatus(PetCollectionProgress.OwnedCans[egg]) == PetCanStatus.Ready, 60);
        Game.Run(1.2);
        Assert.True(Game.Shows("tab_pets/redPoint"), "the egg is ready to open");
    }

    [Fact]
    public void APetLeftWaitingForASlotWhenTheTabIsLeftIsAskedForNoMore()
    {
        Enter(captureItems: 500, diamonds: 100);
        string[] pets = HatchPets(2);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        page.EquipOrUnequipPet(pets[0]);
        page.EquipOrUnequipPet(pets[1]);
        Assert.Equal((true, LG.St("L_loc_pet_select_replace")), (page.IsReplacing, page.StatusText));

        // Back on the tab, nothing waits: the line no longer asks for a swap, and the worn slot shows its pet's card.
        Game.Tap("tab_skills");
        Game.Tap("tab_pets");
        Game.Run(0.5);
        Assert.Equal((false, ""), (page.IsReplacing, page.StatusText));
        Assert.False(Game.Find("EquipSlots/Slot0").Require<UI_SummonEquipSlot>().IsWiggling);
        Game.Tap("EquipSlots/Slot0");
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_equip"));
        Assert.Equal(pets[0], PetCollectionProgress.EquippedPetInstanceIDs[0]);
    }

    /// <summary>
    /// A take-along, a leave-behind or a swap that the store cannot write down says that the game could not save, on the
    /// status line and in a toast, and not that every slot is taken (one is free) or that the pets could not be swapped.
    /// </summary>
    [Fact]
    public void AnEquipThatTheStoreCannotWriteDownSaysItWasNotSavedRatherThanThatTheSlotsAreFull()
    {
        Enter(captureItems: 500, diamonds: 100);
        string[] pets = HatchPets(2);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        string notSaved = LG.St(PetCollectionProgress.SaveFailedTerm);
        Game.AllowError("Local journal write failed");

        Game.Host.Storage.FailWrites = true;
        page.EquipOrUnequipPet(pets[0]);
        Assert.Equal(["", "", ""], PetCollectionProgress.EquippedPetInstanceIDs);
        Assert.Equal(notSaved, page.StatusText);
        Assert.Contains(notSaved, Widgets.ToastTexts());
        Game.Host.Storage.FailWrites = false;

        page.EquipOrUnequipPet(pets[0]);
        Game.Host.Storage.FailWrites = true;
        foreach (var attempt in new Action[]
        {
            () => page.EquipOrUnequipPet(pets[0]),
            () => { page.EquipOrUnequipPet(pets[1]); Game.Tap("EquipSlots/Slot0"); },
        })
        {
            Game.Run(1.5);
            attempt();
            Assert.Equal(notSaved, page.StatusText);
            Assert.Equal(pets[0], PetCollectionProgress.EquippedPetInstanceIDs[0]);
        }
        Game.Host.Storage.FailWrites = false;
    }

    [Fact]
    public void PetsThatArriveAfterTheirFirstLoadFailedNoLongerSayTheyCouldNotBeLoaded()
    {
        Game.AllowError("PetCollection");
        Game.Link.Rule = call => call.Name == "GetPetCollectionData" ? Fault.Unavailable : Fault.None;
        Enter(captureItems: 100, b_waitForPets: false);
        OpenPetsTab();
        var page = Game.Find("PetsTab").Require<UI_PetPage>();
        Game.WaitUntil(() => page.StatusText == LG.St("L_loc_connection_failed"), 60);

        // The lobby asks again, and the pets come in behind the open page.
        Game.Link.Rule = null;
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 60);
        Game.Run(0.5);
        Assert.Equal("", page.StatusText);
    }
}
