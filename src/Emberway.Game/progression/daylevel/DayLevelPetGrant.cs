namespace Emberway.Game.Progression.DayLevel;

using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;

/// <summary>Takes the pet collection that a pet reward's receipt carries, and checks that it holds the pet.</summary>
internal static class DayLevelPetGrant
{
    public static bool TryApply(JsonNode? petCollection, int petID) =>
        PetCollectionProgress.ApplyServerData(petCollection) && PetCollectionProgress.OwnedPets.Values.Any(pet => pet.petID == petID);
}
