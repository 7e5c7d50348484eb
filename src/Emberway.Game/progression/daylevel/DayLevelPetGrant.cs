namespace Emberway.Game.Progression.DayLevel;

using Emberway.Game.Collections.Pets;
using Emberway.Rules.Progression.DayLevel;

/// <summary>Takes the pet collection that a pet reward's receipt carries, and checks that it holds the pet.</summary>
internal static class DayLevelPetGrant
{
    /// <summary>
    /// A resend is answered with the collection as it stands then; one that the game cannot take yet (a change of its
    /// items still on its way) is refused, and the collection that the game holds settles the claim once it has the
    /// reward's own pet.
    /// </summary>
    public static bool TryApply(JsonNode? petCollection, RewardDefinition reward) =>
        (PetCollectionProgress.ApplyServerData(petCollection)
            && PetCollectionProgress.OwnedPets.Values.Any(pet => pet.petID == reward.RewardID))
        || (PetCollectionProgress.OwnedPets.TryGetValue(DayLevelRewardRules.PetInstanceID(reward.ConfigID), out var held)
            && held.petID == reward.RewardID);
}
