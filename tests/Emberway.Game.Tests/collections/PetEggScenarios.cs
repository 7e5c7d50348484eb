namespace Emberway.Game.Tests.Collections;

using Emberway.Engine.Text;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;

/// <summary>An egg on the pets page as time and balances move: its state's colour, its skip's price, its tab's red point.</summary>
public sealed class PetEggScenarios : PetScenario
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
}
