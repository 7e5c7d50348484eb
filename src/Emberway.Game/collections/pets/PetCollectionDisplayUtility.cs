namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Assets;

// TODO(collections/pets): the names and eggs of the pet qualities.
public static class PetCollectionDisplayUtility
{
    public static Sprite? GetCanIcon(int quality) => null;

    public static string GetQualityName(int quality) => "";
}
