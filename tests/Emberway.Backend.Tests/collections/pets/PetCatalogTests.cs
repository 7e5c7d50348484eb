/*
 * Checks the lookups, readiness and slot counts that PetCatalog gives over the backend's pet
 * tables. Each test on real tables loads a set and edits its rows or settings in place, then
 * builds a new catalog over it, so the edits must come before the catalog under test. The last
 * test gives the catalog an empty set instead.
 */
namespace Emberway.Backend.Tests.Collections.Pets;

using Emberway.Core.Assets;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;

public sealed class PetCatalogTests
{
    private static PetTableSet LoadTables() => PetTableSet.From(GameTables.FromDirectory(ContentPaths.Backend));

    [Fact]
    public void ARowTooManyIsAsUnreadyAsOneTooFewAndALaterRowOfAKeyWins()
    {
        var set = LoadTables();
        Assert.True(new PetCatalog(set).IsReady);

        var growth = set.Growth!.Table.Rows;
        // Repeats the key of the last growth row with an attack of 1, so the table is one row too
        // long.
        set.Growth.SetRows([.. growth, growth[^1] with { baseAttack = 1 }]);
        var pets = set.Pets!.Table.Rows;
        // Moves the first pet to the end with a new multiplier; the row count stays the same, so
        // the growth row alone makes the catalog unready.
        set.Pets.SetRows([.. pets[1..], pets[0] with { attackMultiplier = 2.5f }]);
        var catalog = new PetCatalog(set);

        Assert.False(catalog.IsReady);
        Assert.True(catalog.TryGetGrowth(growth[^1].quality, growth[^1].level, out var last) && last.baseAttack == 1);
        Assert.True(catalog.TryGetPet(pets[0].petID, out var pet) && pet.attackMultiplier == 2.5f);
    }

    /// <summary>
    /// The last case reaches 3-5 with the second slot still shut until 4-1: the third opens
    /// regardless, giving 1 + 1 = 2.
    /// </summary>
    [Theory]
    // The system opens at 3-1; the second slot at 4-1 and the third at 5-1 unless the case moves it to 3-5.
    [InlineData(2, 9, 5, 3, 0)]
    [InlineData(3, 1, 5, 3, 1)]
    [InlineData(4, 1, 5, 3, 2)]
    [InlineData(5, 1, 5, 3, 3)]
    [InlineData(5, 1, 5, 2, 2)]
    [InlineData(5, 1, 5, 0, 0)]
    [InlineData(9, 9, 5, 7, 3)]
    [InlineData(3, 5, 3, 3, 2)]
    public void EquipSlotsOpenEachAtItsOwnNodeWithinTheTablesMaximum(int chapter, int stage, int thirdChapter, int maximum, int open)
    {
        var set = LoadTables();
        var settings = set.Capture!;
        (settings.systemUnlockChapter, settings.systemUnlockStage) = (3, 1);
        (settings.secondEquipSlotUnlockChapter, settings.secondEquipSlotUnlockStage) = (4, 1);
        (settings.thirdEquipSlotUnlockChapter, settings.thirdEquipSlotUnlockStage) = (thirdChapter, thirdChapter == 5 ? 1 : 5);
        settings.maximumEquippedPets = maximum;
        Assert.Equal(open, new PetCatalog(set).GetOpenEquipSlotCount(new MainlineNode(chapter, stage)));
    }

    [Fact]
    public void WithoutTablesNothingIsFoundAndNothingOpens()
    {
        var catalog = new PetCatalog(default);
        Assert.Equal((false, 1, 0, 0.0), (catalog.IsReady, catalog.ConfigVersion,
            catalog.GetOpenEquipSlotCount(new MainlineNode(99, 99)), catalog.GetPetAttack(1, 1)));
        Assert.False(catalog.TryGetQuality(0, out _));
    }
}
