/*
 * Builds the forge's age, equipment and level offset tables from a few base stats and a list of
 * age keys. Emit makes one row for each key, then derives the other two tables from those rows, so
 * a change to an age reaches them as well. Weapons start from the common item row and replace its
 * attack with their own.
 */
namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;

/// <summary>The forge's ages, their items and their level steps. Every age repeats the first, so many times stronger.</summary>
public sealed class ForgeGear : Recipe
{
    // The stats of the first age at item level 1.
    public double attack;
    /// <summary>
    /// Goes to the slots that IsAttackSlot turns down; an item has either base attack or base
    /// health, and 0 for the other.
    /// </summary>
    public double health;
    public double weaponAttack;

    /// <summary>How much harder a melee weapon hits, for having to stand close.</summary>
    public double meleeMultiplier = 1;
    /// <summary>
    /// A factor applied once for each age after the first; 1 would make the ages equally strong.
    /// </summary>
    public double growthPerAge;

    /// <summary>The ten ages' keys, separated by blanks.</summary>
    public string ages = "";

    public override void Emit(PackOutput output)
    {
        // A key's position gives its age number, its growth and its affix count, so reordering the
        // keys changes the balance and not just the names.
        var rows = ages.Split(' ').Select(MakeAge).ToList();
        output.AddTable(TableNames.ForgeAge, new ForgeAgeDataClassObject(), rows);
        output.AddTable(TableNames.ForgeEquipment, new ForgeEquipmentDataClassObject(), rows.SelectMany(MakeItems));
        output.AddTable(TableNames.ForgeLevelOffset, new ForgeLevelOffsetDataClassObject(), rows.SelectMany(MakeLevelOffsets));
    }

    /// <summary>
    /// The offsets of an age share the weight 1, so none is favoured by its base weight.
    /// </summary>
    private static IEnumerable<ForgeLevelOffsetDataClass> MakeLevelOffsets(ForgeAgeDataClass age) =>
        ForgeCatalog.GetRequiredLevelOffsets(age.age).Select(offset => new ForgeLevelOffsetDataClass
        {
            configVersion = age.configVersion, age = age.age, eraName = age.eraName, levelOffset = offset, baseWeight = 1,
        });

    private static ForgeEquipmentDataClass MakeItem(ForgeAgeDataClass age, EquipmentSlot slot, int variant = 0)
    {
        int id = ForgeCatalog.MakeItemId(age.age, slot, variant);
        bool attacks = ForgeRollConfig.IsAttackSlot(slot);
        return new ForgeEquipmentDataClass
        {
            configVersion = age.configVersion,
            itemId = id,
            age = age.age,
            eraIndex = age.eraIndex,
            eraKey = age.eraKey,
            eraName = age.eraName,
            slot = (int)slot,
            slotKey = slot.ToString(),
            variantId = variant,
            configName = $"L_equip_name_{id}",
            appearanceTextureName = slot switch
            {
                EquipmentSlot.Weapon => $"weapon_{age.age}",
                EquipmentSlot.Armor => $"body_{age.age}",
                EquipmentSlot.Belt => $"legs_{age.age}",
                _ => "",
            },
            baseAttack = attacks ? age.attackItemBaseAttack : 0,
            baseHealth = attacks ? 0 : age.healthItemBaseHealth,
            affixCount = age.affixCount,
        };
    }

    private ForgeAgeDataClass MakeAge(string key, int index) => new()
    {
        configVersion = ForgeCatalog.ConfigVersion,
        age = index + 1,
        eraIndex = index,
        eraKey = key,
        eraName = $"L_equip_era_{index + 1}",
        attackItemBaseAttack = Grow(attack, index),
        healthItemBaseHealth = Grow(health, index),
        affixCount = ForgeRollConfig.GetAffixCount((EquipmentRarity)index),
    };

    /// <summary>
    /// Skip(1) drops the lowest value of the enum, which must stay Weapon, since the three weapon
    /// rows are made separately. The variant is part of what MakeItemId builds the id from.
    /// </summary>
    private IEnumerable<ForgeEquipmentDataClass> MakeItems(ForgeAgeDataClass age) =>
    [
        MakeWeapon(age, variant: 0, "futou", "atkNear", melee: true),
        MakeWeapon(age, variant: 2, "xiandan", "atk", melee: false),
        MakeWeapon(age, variant: 4, "shouqiang", "atk_handgun", melee: false),
        .. Enum.GetValues<EquipmentSlot>().Skip(1).Select(slot => MakeItem(age, slot)),
    ];

    /// <summary>
    /// The base attack leaves the melee multiplier out, while level1CombatAttack has it worked in.
    /// With a weaponAttack of 10, a multiplier of 1.6 and a growth of 2, the third age's melee
    /// weapon has a base of 40 and a combat attack of 64.
    /// </summary>
    private ForgeEquipmentDataClass MakeWeapon(ForgeAgeDataClass age, int variant, string look, string animation, bool melee) =>
        MakeItem(age, EquipmentSlot.Weapon, variant) with
        {
            weaponAppearanceKey = look,
            skeletonAtkName = animation,
            b_melee = melee,
            b_ranged = !melee,
            meleeMultiplier = melee ? meleeMultiplier : 1,
            baseAttack = Grow(weaponAttack, age.eraIndex),
            level1CombatAttack = melee ? Grow(weaponAttack * meleeMultiplier, age.eraIndex) : 0,
        };

    /// <summary>
    /// Each age is reckoned from the unrounded first value, so rounding does not add up: 12.5 with
    /// a growth of 1.5 gives 28.1 at index 2, from 28.125.
    /// </summary>
    private double Grow(double first, int eraIndex) => Math.Round(first * Math.Pow(growthPerAge, eraIndex), 1);
}
