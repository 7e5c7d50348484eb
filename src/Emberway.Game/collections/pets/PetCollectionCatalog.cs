namespace Emberway.Game.Collections.Pets;

using Emberway.Rules.Data.Tables;

// TODO(collections/pets): the pet tables; until then there are no pets.
public static class PetCollectionCatalog
{
    public static bool TryGetPet(int petID, out PetDefinitionDataClass pet)
    {
        pet = default;
        return false;
    }
}
