namespace Emberway.Game.Tests.Collections;

using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pages;
using Emberway.Backend.Collections.Pets;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Collections.Pets;
using Emberway.Testing.Pictures;

/// <summary>The feeding panel's materials, where its own template falls short of them, and feeds to the top and of nothing.</summary>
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

    /// <summary>
    /// An egg chosen to feed with keeps the colour of its quality's frame, so that a common egg does not look like a rare
    /// one once it is picked: the choice shows as a rim and a tick over it.
    /// </summary>
    [Fact]
    public void AChosenEggKeepsTheColourOfItsQuality()
    {
        Enter(captureItems: 1000, diamonds: 20);
        string pet = HatchPets(1)[0];
        OpenPetsTab();
        OpenFeeding(pet);
        Game.WaitFor<UI_PetUpgrade>();
        var egg = Game.Find("MP_PetUpgrade/Materials/Viewport/Content").Children
            .Where(cell => cell.Active && PetCollectionProgress.TryGetCan(cell.Name, out _))
            .MinBy(cell => PetCollectionProgress.OwnedCans[cell.Name].quality)!;
        var before = FrameColour(egg);

        Game.Tap("MP_PetUpgrade/" + egg.Name);
        Assert.True(Game.Shows($"MP_PetUpgrade/{egg.Name}/obj_chosen/tick"), "the tapped egg shows no tick");
        var after = FrameColour(egg);
        Game.Photograph("pets_feeding_chosen_egg");
        int apart = new[] { before.Red - after.Red, before.Green - after.Green, before.Blue - after.Blue }.Max(Math.Abs);
        Assert.True(apart <= 8, $"chosen, the egg's frame turns from {before} to {after}");
    }

    /// <summary>
    /// Fed with nothing, the panel stays with the collection's refusal; an egg that takes the pet past its last level shows
    /// the top: the gain in green, a full bar and no experience to go. Fed, the server holds the pet at the top.
    /// </summary>
    [Fact]
    public void AFeedToTheTopLevelShowsMaxOnAFullBarAndAFeedOfNothingKeepsThePanel()
    {
        const string Pet = "pet_old", Egg = "can_loose";
        Game.Arrange(call =>
        {
            var catalog = new PetCatalog(PetTableSet.From(call.Tables));
            Assert.True(catalog.TryGetPet(1, out var kind));
            Assert.True(catalog.TryGetGrowth(kind.quality, 99, out var growth));
            var pets = call.Section<PetAccount>();
            pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
            pets.state.pets[Pet] = new PetRecord { petID = 1, level = 99, experience = growth.experienceToNext - 1 };
            pets.state.cans[Egg] = new CanRecord { quality = 0 };
        });
        Enter();
        OpenPetsTab();
        OpenFeeding(Pet);
        var panel = Game.WaitFor<UI_PetUpgrade>();

        Game.Tap("MP_PetUpgrade/btn_upgrade");
        Assert.Contains(LG.St("L_loc_pet_select_material"), Emberway.Testing.Scenario.Widgets.ToastTexts());
        Assert.True(Game.Shows("MP_PetUpgrade/btn_upgrade"), "the panel closed on a refused feed");

        Game.Tap("MP_PetUpgrade/" + Egg);
        Game.Run(0.5);
        var bar = Game.Find("MP_PetUpgrade/slider_experience").Require<Slider>();
        Assert.Equal(("Lv.99<color=#77D976> +1</color>", "MAX", 1f, (100, 0)), (Game.TextOf("MP_PetUpgrade/tx_levelPreview"),
            Game.TextOf("MP_PetUpgrade/slider_experience/Label"), bar.Value, panel.DisplayedPreview));
        Game.Photograph("pets_feeding_top_level");

        Game.Tap("MP_PetUpgrade/btn_upgrade");
        Assert.False(Game.Shows("MP_PetUpgrade"));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        Assert.Equal((100, 0, false), (ServerPets.pets[Pet].level, ServerPets.pets[Pet].experience, ServerPets.cans.ContainsKey(Egg)));
    }

    /// <summary>The egg's frame, between the foot of its picture and the cell's edge.</summary>
    private SkiaSharp.SKColor FrameColour(Node cell)
    {
        // Away from the cell, which lights up under the pointer.
        Input.MovePointer(Vector2.Zero);
        Game.Run(0.5);
        using var picture = Photographer.Take();
        var box = Canvases.ScreenBox(cell);
        float unit = box.Width / cell.Rect.Width;
        return picture.GetPixel((int)box.Center.X, Display.Height - 1 - (int)(box.Y + (19 * unit)));
    }
}
