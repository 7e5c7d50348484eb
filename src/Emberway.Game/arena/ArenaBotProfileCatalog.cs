using System.Globalization;

namespace Emberway.Game.Arena;

using Emberway.Engine.App;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Forge;
using Emberway.Rules.Forge;

/// <summary>
/// The loadouts written in the bot table, one line for each division and weekday. A line that parses is kept for the
/// process; a line of the wrong shape is skipped.
/// </summary>
public static class ArenaBotProfileCatalog
{
    private const int Eras = 18;

    private const int FieldCount = 12;

    private static readonly Dictionary<int, ArenaBotPreviewProfile> Profiles = [];

    [StartupHook]
    private static void ResetStatics() => Profiles.Clear();

    /// <summary>The loadout of a bot for a division (1 to 6) and a weekday from Monday (0 to 6), each clamped.</summary>
    public static bool TryGetProfile(int botID, int tier, int variant, out ArenaBotPreviewProfile? profile)
    {
        (tier, variant) = (Math.Clamp(tier, 1, 6), Math.Clamp(variant, 0, 6));
        int key = (botID * 100) + (tier * 10) + variant;
        if (Profiles.TryGetValue(key, out profile)) return true;
        if (ArenaProgress.ArenaDataCatalog.TryGetBot(botID, out var bot) && !string.IsNullOrWhiteSpace(bot.profileData))
        {
            foreach (string line in bot.profileData.Split('\n'))
            {
                if (TryParseLine(botID, line, tier, variant) is not { } parsed) continue;
                Profiles[key] = profile = parsed;
                return true;
            }
        }
        profile = null;
        return false;
    }

    /// <summary>One line of the given tier and variant; null for another one, or one of the wrong shape.</summary>
    public static ArenaBotPreviewProfile? TryParseLine(int botID, string line, int tier, int variant)
    {
        string[] fields = line.Split(':');
        if (fields.Length != FieldCount || Int(fields[0]) != tier || Int(fields[1]) != variant) return null;
        if (!long.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long power)) return null;
        if ((Ints(fields[3], 8), Ints(fields[4], 8), Ints(fields[5], 3), Ints(fields[6], 3), Int(fields[7]), Int(fields[8]),
                Ints(fields[9], 3), Ints(fields[10], 3), Doubles(fields[11], 13)) is not
            ({ } equipment, { } levels, { } pets, { } petLevels, { } aircraft, { } aircraftLevel, { } skills, { } skillLevels, { } rare))
        {
            return null;
        }
        (rare[2], rare[5]) = (0, 0);
        return new ArenaBotPreviewProfile(botID, 0, Math.Max(0, power), 10, 100, rare)
        {
            EquipmentItemIDs = equipment, EquipmentLevels = levels, PetIDs = pets, PetLevels = petLevels,
            AircraftID = Math.Max(0, aircraft), AircraftLevel = Math.Max(1, aircraftLevel), SkillIDs = skills, SkillLevels = skillLevels,
        };
    }

    private static int? Int(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : null;

    private static int[]? Ints(string text, int count)
    {
        string[] parts = text.Split(',');
        if (parts.Length != count) return null;
        var values = new int[count];
        for (int i = 0; i < count; i++)
            if (Int(parts[i]) is { } value) values[i] = value;
            else return null;
        return values;
    }

    private static double[]? Doubles(string text, int count)
    {
        string[] parts = text.Split(',');
        if (parts.Length != count) return null;
        var values = new double[count];
        for (int i = 0; i < count; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return null;
            values[i] = Math.Max(0, value);
        }
        return values;
    }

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
