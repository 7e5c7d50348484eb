/*
 * Builds a bot's profile from a JSON object: Read gathers the lists and both stats, tests them
 * together, and only then constructs the result. Ints supplies the integer lists and signals a bad
 * one with null, which Read turns into its own null.
 */
using System.Globalization;

namespace Emberway.Game.Arena;

using Emberway.Core.Json;

/// <summary>Reads the server's loadout of a bot: every list must have its length, or the whole loadout is refused.</summary>
public static class ArenaBotProfileReader
{
    public static ArenaBotPreviewProfile? Read(JsonObject? table, int botID)
    {
        if (table is null || ArenaReplyValues.ReadInt(table, "botId", 0) != botID) return null;
        var rare = ArenaReplyValues.ReadDoubleArray(table, "rareValues", 13);
        int[]? equipment = Ints(table, "equipmentItemIds", 8), levels = Ints(table, "equipmentLevels", 8);
        int[]? skills = Ints(table, "skillIds", 3), skillLevels = Ints(table, "skillLevels", 3);
        int[]? pets = Ints(table, "petIds", 3), petLevels = Ints(table, "petLevels", 3);
        double attack = ArenaReplyValues.ReadDouble(table, "attack", 0), maxHP = ArenaReplyValues.ReadDouble(table, "maxHp", 0);
        // Both stats must be finite and above zero, so NaN and infinity are refused as well as 0.
        if (rare is null || equipment is null || levels is null || skills is null || skillLevels is null || pets is null
            || petLevels is null || !(attack > 0 && double.IsFinite(attack)) || !(maxHP > 0 && double.IsFinite(maxHP))) return null;
        // A negative version becomes 0; combat power and the aircraft values are taken as read and
        // never cause a refusal.
        return new(botID, Math.Max(0, ArenaReplyValues.ReadInt(table, "profileVersion", 0)),
            ArenaReplyValues.ReadInt(table, "combatPower", 0), attack, maxHP, rare)
        {
            EquipmentItemIDs = equipment, EquipmentLevels = levels, SkillIDs = skills, SkillLevels = skillLevels,
            PetIDs = pets, PetLevels = petLevels,
            AircraftID = ArenaReplyValues.ReadInt(table, "aircraftId", 0), AircraftLevel = ArenaReplyValues.ReadInt(table, "aircraftLevel", 0),
        };
    }

    private static int[]? Ints(JsonObject table, string key, int count)
    {
        if (table[key] is not JsonArray array || array.Count != count) return null;
        var values = new int[count];
        for (int i = 0; i < count; i++)
        {
            // Only digits with an optional leading sign pass: "-5" is read, while "5.0", " 5" or a
            // number too big for an int drops the whole list.
            if (!int.TryParse(array[i].Text(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])) return null;
        }
        return values;
    }
}
