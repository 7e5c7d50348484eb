namespace Emberway.Game.Progression.DayLevel;

using Emberway.Game.Collections.Pets;
using Emberway.Rules.Progression.DayLevel;

/// <summary>Takes the pet collection that a pet reward's receipt carries, and checks that it holds the pet.</summary>
internal static class DayLevelPetGrant
{
    /// <summary>
    /// A resend is answered with the first receipt, whose collection is older than one that a later pet reply brought in
    /// meanwhile, and is refused as such. That later collection then holds the reward's own pet already, which settles it.
    /// </summary>
    public static bool TryApply(JsonNode? petCollection, RewardDefinition reward) =>
        (PetCollectionProgress.ApplyServerData(petCollection)
            && PetCollectionProgress.OwnedPets.Values.Any(pet => pet.petID == reward.RewardID))
        || (PetCollectionProgress.OwnedPets.TryGetValue(DayLevelRewardRules.PetInstanceID(reward.ConfigID), out var held)
            && held.petID == reward.RewardID);
}
