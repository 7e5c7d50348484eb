/*
 * Builds the two loadout replies of the arena with the same gear, skill, pet and rare-value
 * fields: the player's own and that of one bot on her ladder. The player's is read from her forge,
 * skill and pet sections as they stand at the call, and building it also moves the stored profile
 * time. A bot's loadout is worked out anew at each request: its strength comes from the row that
 * ArenaReply builds, its gear from the bot id, the season and the age of the player's weapon, and
 * its skills and pets from the bot id, the season and the division.
 */
namespace Emberway.Backend.Arena;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Arena;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;

/// <summary>The loadouts that the role details and the duel show: the player's own, and a bot's of the season.</summary>
internal static class ArenaProfiles
{
    /// <summary>
    /// Power and stats are those the keeper computed when it was opened, so the profile shows the
    /// same power as the player's own ladder row. A section that has no state yet gives zeros, not
    /// a failure.
    /// </summary>
    public static JsonObject Player(ArenaLadderKeeper ladder)
    {
        var forge = ladder.Call.Section<ForgeAccount>().state;
        var stats = ladder.PlayerStats;
        // One entry for each equipment slot, in the order of the enum's values, and null where
        // nothing is worn. Ids and levels are both read from this array, so the same position
        // means the same slot in each; a worn item reports level 1 at least.
        var worn = Enum.GetValues<EquipmentSlot>().Select(slot => forge?.GetEquipped(slot)).ToArray();
        var (skills, skillLevels) = EquippedSkills(ladder.Call);
        var (pets, petLevels) = EquippedPets(ladder.Call);
        // The stored time only moves forward: after a profile sent at 1000, one built at 990 by a
        // clock set back still says 1000. This must run before the object below, which reads the
        // stored value.
        ladder.State.profileSentAt = Math.Max(ladder.State.profileSentAt, ladder.Now);
        return new JsonObject
        {
            ["playerId"] = ladder.Call.Account.Id,
            ["displayName"] = "L_loc_me",
            ["roleId"] = ArenaBotStats.PlayerRoleId,
            ["combatPower"] = ladder.PlayerPower,
            ["attack"] = stats.Attack,
            ["maxHp"] = stats.MaxHp,
            ["profileVersion"] = ArenaBotStats.ProfileVersion,
            ["profileUpdatedAt"] = ladder.State.profileSentAt,
            ["equipmentItemIds"] = Json.ToTree(worn.Select(item => item?.itemId ?? 0)),
            ["equipmentLevels"] = Json.ToTree(worn.Select(item => item is null ? 0 : Math.Max(1, item.level))),
            ["skillIds"] = Json.ToTree(skills), ["skillLevels"] = Json.ToTree(skillLevels),
            ["petIds"] = Json.ToTree(pets), ["petLevels"] = Json.ToTree(petLevels),
            ["aircraftId"] = 0, ["aircraftLevel"] = 0,
            ["rareValues"] = Json.ToTree(new double[]
            {
                stats.CriticalChance, stats.CriticalMultiplier, stats.DodgeChance, stats.HealthRegen, stats.LifeSteal, stats.DoubleChance,
                stats.DamageMultiplier, stats.MeleeDamageMultiplier, stats.RangedDamageMultiplier, stats.AttackSpeedMultiplier,
                stats.SkillDamageMultiplier, stats.SkillCooldownReduction, stats.HealthMultiplier,
            }),
        };
    }

    /// <summary>The skills in the player's three slots, each with its level; an empty or unowned slot is 0 and 0.</summary>
    private static (int[] Ids, int[] Levels) EquippedSkills(Call call)
    {
        int[] ids = new int[3], levels = new int[3];
        if (call.Section<SkillAccount>().state is not { } state) return (ids, levels);
        // A list shorter than three leaves the last slots at zero, and entries past the third are
        // not read.
        for (int slot = 0; slot < Math.Min(3, state.equipped.Count); slot++)
        {
            // The slot holds the skill's id, which is also its key among the owned skills. A miss
            // leaves a gap and moves nothing up: 7, 9, 12 with 9 not owned gives 7, 0, 12.
            if (!state.skills.TryGetValue(state.equipped[slot], out var owned)) continue;
            (ids[slot], levels[slot]) = (state.equipped[slot], Math.Max(1, owned.level));
        }
        return (ids, levels);
    }

    /// <summary>The pets in the player's three slots, by kind and level; an empty slot is 0 and 0.</summary>
    private static (int[] Ids, int[] Levels) EquippedPets(Call call)
    {
        int[] ids = new int[3], levels = new int[3];
        if (call.Section<PetAccount>().state is not { } state) return (ids, levels);
        for (int slot = 0; slot < Math.Min(3, state.equipped.Count); slot++)
        {
            // Unlike a skill slot, this one holds the key of an owned pet, while the id sent is
            // that pet's petID. A petID below 1 counts as an empty slot.
            if (!state.pets.TryGetValue(state.equipped[slot], out var owned) || owned.petID < 1) continue;
            (ids[slot], levels[slot]) = (owned.petID, Math.Max(1, owned.level));
        }
        return (ids, levels);
    }

    /// <summary>
    /// The bot wears a set of the player's age at the season's start, one real item in each slot, and carries skills and
    /// pets of the season that suit the player's division.
    /// </summary>
    public static JsonObject Bot(ArenaLadderKeeper ladder, int botId)
    {
        // Taking strength from the ladder row keeps the profile in step with what the rival list
        // and the rankings say of the same bot.
        var row = ArenaReply.BotRow(ladder, botId);
        var (ids, levels) = BotEquipment(ladder, botId);
        var (skills, skillLevels) = BotCollection(ladder, botId, SkillPool(ladder.Call), ArenaBotStats.SkillCount(botId, ladder.State.divisionId), 0);
        var (pets, petLevels) = BotCollection(ladder, botId, PetPool(ladder.Call), ArenaBotStats.PetCount(botId, ladder.State.divisionId), 1);
        // Values taken from the row are cloned, so the profile shares no node with it.
        return new JsonObject
        {
            ["botId"] = botId,
            ["arenaDataVersion"] = ArenaReply.DataVersion,
            ["aiPowerSnapshotVersion"] = ArenaBotStats.ProfileVersion,
            ["profileVersion"] = ArenaBotStats.ProfileVersion,
            ["combatPower"] = row["combatPower"]!.DeepClone(),
            ["attack"] = row["attack"]!.DeepClone(),
            ["maxHp"] = row["maxHp"]!.DeepClone(),
            ["equipmentItemIds"] = Json.ToTree(ids),
            ["equipmentLevels"] = Json.ToTree(levels),
            ["skillIds"] = Json.ToTree(skills), ["skillLevels"] = Json.ToTree(skillLevels),
            ["petIds"] = Json.ToTree(pets), ["petLevels"] = Json.ToTree(petLevels),
            ["aircraftId"] = 0, ["aircraftLevel"] = 0,
            ["rareValues"] = row["rareValues"]!.DeepClone(),
        };
    }

    /// <summary>
    /// Doubling the season key and adding the kind, 0 for skills and 1 for pets, gives each pair of
    /// season and kind its own number: season 10 uses 20 and 21, season 11 uses 22 and 23. A third
    /// kind would need a larger factor.
    /// </summary>
    private static (int[] Ids, int[] Levels) BotCollection(ArenaLadderKeeper ladder, int botId, IReadOnlyList<int> pool, int count,
        int kind) => ArenaBotStats.Collection(botId, ladder.State.divisionId, pool, count, (2 * ladder.State.seasonKey) + kind);

    /// <summary>The skills of the table, the weakest quality first.</summary>
    private static IReadOnlyList<int> SkillPool(Call call) =>
        [.. SkillKeeper.CatalogOf(call).Skills.OrderBy(skill => skill.quality).ThenBy(skill => skill.skillID)
            .Select(skill => skill.skillID)];

    /// <summary>The pets that have a body to show, the weakest quality first.</summary>
    private static IReadOnlyList<int> PetPool(Call call) =>
        [.. PetKeeper.CatalogOf(call).Pets
            .Where(pet => pet.petID >= 1 && pet.templateName?.Trim() is { Length: > 0 } name && name != "0")
            .OrderBy(pet => pet.quality).ThenBy(pet => pet.petID).Select(pet => pet.petID)];

    private static (int[] Ids, int[] Levels) BotEquipment(ArenaLadderKeeper ladder, int botId)
    {
        var catalog = ladder.Call.Tables.Derived(tables => new ForgeCatalog(ForgeTableSet.From(tables)));
        // The age is that of the weapon worn at the time of the call; with no forge state or no
        // weapon it is 1.
        int age = Math.Max(1, ladder.Call.Section<ForgeAccount>().state?.GetEquipped(EquipmentSlot.Weapon)?.age ?? 1);
        // Every roll below advances this one sequence. A filled slot takes two numbers and an
        // unfilled one only the first, so adding, dropping or reordering a draw changes the gear
        // of all later slots.
        uint state = ArenaSimulationRules.CreateSeed(botId, ladder.State.seasonKey);
        var slots = Enum.GetValues<EquipmentSlot>();
        int[] ids = new int[slots.Length], levels = new int[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            double roll = ArenaSimulationRules.Next01(ref state);
            // An age with no item for the slot falls back to age 1 with the same roll; if that
            // fails too, the slot stays 0 and 0.
            if (!catalog.TryResolveEquipment(age, slots[i], roll, out var item) && !catalog.TryResolveEquipment(1, slots[i], roll, out item))
                continue;
            ids[i] = item.itemId;
            // The range shrinks as the tier number grows. A draw of 0.5 gives 0.5 * 4 * 5 = 10, so
            // level 11, in tier 1, but 0.5 * 1 * 5 = 2.5, cut to 2, so level 3, in tier 4.
            levels[i] = 1 + (int)(ArenaSimulationRules.Next01(ref state) * (5 - ArenaSimulationRules.GetBotDifficultyTier(botId)) * 5);
        }
        return (ids, levels);
    }
}
