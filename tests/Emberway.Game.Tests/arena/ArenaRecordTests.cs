/*
 * Builds the arena's records with nulls and negative numbers and reads them back, expecting empty
 * texts, empty lists and zeros. No server or lobby is needed, since the records do this cleaning
 * themselves.
 */
namespace Emberway.Game.Tests.Arena;

using Emberway.Game.Arena;
using Emberway.Rules.Arena;

/// <summary>The arena's records keep what they are given in the form every reader may rely on: no null, no figure below 0.</summary>
public sealed class ArenaRecordTests
{
    [Fact]
    public void RecordsKeepMissingTextsAndListsEmptyAndNegativeFiguresAtZero()
    {
        var entry = new ArenaRankingEntry(3, "Ashwyn", 12, 900, false, 7, 10, 100, true, -4, null, null!, -1);
        Assert.Equal((0, "", 0), (entry.ProfileVersion, entry.PlayerID, entry.RoleID));

        // Bad values enter by both ways, the constructor's arguments and the initializer that runs
        // after it, so cleaning in the constructor alone would not be enough.
        var player = new ArenaPlayerProfile(null!, null!, -2, -5, -1, -1, -3, -9)
        {
            EquipmentItemIDs = null!, EquipmentLevels = null!, SkillIDs = null!, SkillLevels = null!, PetIDs = null!, PetLevels = null!,
            RareValues = null!, AircraftID = -1, AircraftLevel = -1,
        };
        Assert.Equal(("", "", 0, 0L, 0.0, 0.0, 0, 0L), (player.PlayerID, player.DisplayName, player.RoleID, player.CombatPower,
            player.Attack, player.MaxHP, player.ProfileVersion, player.ProfileUpdatedUnixSeconds));
        Assert.All(new[] { player.EquipmentItemIDs, player.EquipmentLevels, player.SkillIDs, player.SkillLevels, player.PetIDs,
            player.PetLevels }, Assert.Empty);
        Assert.Empty(player.RareValues);
        Assert.Equal((0, 0), (player.AircraftID, player.AircraftLevel));

        Assert.Equal(0, new ArenaAttributeInfoProfile("", 1, 1, 1, true, 5, 1, 0, -2, null).ProfileVersion);
        Assert.Equal(0, new ArenaBotPreviewProfile(5, -1, 1, 10, 100, []).CalculationVersion);
        // The var pattern always matches; it only names the new record so that two of its members
        // can be read within one expression.
        Assert.Equal(("", ""), (new ArenaSeasonSettlementViewData(null!, null!, 1, 2, 3, ArenaSeasonOutcome.Promoted) is var view
            ? (view.SeasonID, view.SettlementID) : default));
    }
}
