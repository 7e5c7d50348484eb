namespace Emberway.Game.Arena;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Forge;
using Emberway.Rules.Forge;

/// <summary>How a bot looks beside the player: the age of its skin and the pets that fly with it.</summary>
// TODO(arena): the loadouts written for each bot, tier and variant.
public static class ArenaBotProfileCatalog
{
    private const int Eras = 18;

    /// <summary>A skin within three ages of the player's weapon, the same for a bot every time.</summary>
    public static int ResolveOpponentSkinEra(int botID)
    {
        int era = 1;
        if (ForgeLoopController.me?.State.GetEquipped(EquipmentSlot.Weapon) is { } weapon)
            era = ForgeDataTables.TryGetEquipment(weapon.itemId, out var row) ? row.age : weapon.age;
        int e = Math.Clamp(era, 1, Eras), lo = Math.Max(1, e - 3), hi = Math.Min(Eras, e + 3);
        uint h = unchecked((uint)Math.Max(1, botID) * 2654435761u);
        return lo + (int)(h % (uint)(hi - lo + 1));
    }

    /// <summary>One pet for each of the player's equipped ones, of the same quality, chosen by the bot and the slot.</summary>
    public static void ResolvePetPresentation(int botID, out int[] petIDs, out int[] petLevels)
    {
        (petIDs, petLevels) = (new int[3], new int[3]);
        if (botID < 1 || !PetCollectionCatalog.IsReady) return;
        var equipped = PetCollectionProgress.EquippedPetInstanceIDs;
        int count = Math.Min(3, Math.Min(equipped.Count, PetCollectionCatalog.GetOpenEquipSlotCount()));
        for (int slot = 0; slot < count; slot++)
        {
            if (!PetCollectionProgress.TryGetPet(equipped[slot], out var own) || !PetCollectionCatalog.TryGetPet(own.petID, out var kind))
                continue;
            var choices = PetCollectionCatalog.Current.GetPetsOfQuality(kind.quality)
                .Where(pet => pet.petID >= 1 && pet.templateName?.Trim() is { Length: > 0 } name && name != "0").ToArray();
            if (choices.Length == 0) continue;
            uint n = unchecked(((uint)slot * 1013904223u) + ((uint)botID * 2654435761u)) % (uint)choices.Length;
            petIDs[slot] = choices[n].petID;
            petLevels[slot] = Math.Max(1, own.level);
        }
    }
}
