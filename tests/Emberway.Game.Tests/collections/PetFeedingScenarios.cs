namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;

/// <summary>The feeding panel's materials, where its own template falls short of them.</summary>
public sealed class PetFeedingScenarios : PetScenario
{
    [Fact]
    public void AFeedingPanelWithoutAnItemOfItsOwnMakesMoreFromTheCollectionsItem()
    {
        Enter(captureItems: 1000, diamonds: 20);
        string pet = HatchPets(1)[0];
        OpenPetsTab();
        OpenFeeding(pet);
        var panel = Game.WaitFor<UI_PetUpgrade>();
        var content = Game.Find("MP_PetUpgrade/Materials/Viewport/Content");
        string[] shown = [.. content.Children.Where(cell => cell.Active).Select(cell => cell.Name)];
        Assert.Equal(4, shown.Length);

        // Five more eggs than the panel has items for, and no item of its own to make them from.
        panel.pf_materialItem = null;
        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out string error), error);
        Game.Tap("MP_PetUpgrade/" + shown[0]);

        Assert.Equal(9, content.Children.Count(cell => cell.Active));
        Assert.All(eggs, egg => Assert.True(Game.Shows("MP_PetUpgrade/" + egg.CanInstanceID), egg.CanInstanceID));
        Assert.True(Game.Shows($"MP_PetUpgrade/{shown[0]}/obj_chosen"), "the tapped egg is chosen");
        Game.Photograph("pets_feeding_bundle_items");
    }
}
