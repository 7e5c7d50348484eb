namespace Emberway.Game.Progression.DayLevel;

using Emberway.Core.Json;

/// <summary>Takes the pet collection that a pet reward's receipt carries, and checks that it holds the pet.</summary>
internal static class DayLevelPetGrant
{
    // TODO(collections/pets): apply the snapshot to the pet collection and look the owned pet up in it.
    public static bool TryApply(JsonNode? petCollection, int petID) => false;
}
