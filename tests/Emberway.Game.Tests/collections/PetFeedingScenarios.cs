namespace Emberway.Game.Tests.Collections;

using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Testing.Pictures;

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
