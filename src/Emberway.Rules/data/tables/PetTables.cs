/*
 * Holds the balance data for pets as plain rows, each row type with a table of its own and an
 * object that wraps the table. The quality number ties them together: a capture row weighs
 * qualities 0 to 5, a quality row describes the egg, and a growth row gives statistics by quality
 * and level. Nothing is computed here, and numbers for the whole feature are fields of the capture
 * table's object.
 */
namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;

public enum PetGrowthType { Balanced, Attack, Health }

/// <summary>The weights of the six qualities at a capture level.</summary>
public struct PetCaptureDataClass
{
    public int captureLevel, drawsToNext;
    /// <summary>
    /// A weight counts against the total of its own row: 3 for one quality, 1 for another and 0
    /// elsewhere means three draws in four and one in four.
    /// </summary>
    public int quality0Weight, quality1Weight, quality2Weight, quality3Weight, quality4Weight, quality5Weight;
}
public sealed class PetCaptureDataClassTable : DataTable<PetCaptureDataClass>;
public sealed class PetCaptureDataClassObject : DataTableObject<PetCaptureDataClassTable, PetCaptureDataClass>
{
    public int configVersion = 1;
    /// <summary>
    /// Item ids are row positions in the item table, so moving rows there changes which items these
    /// numbers mean.
    /// </summary>
    public int captureItemID = 82, diamondItemID = 20;
    public int summonOneCost = 100, summonFiveCost = 500;
    public int systemUnlockChapter = 3, systemUnlockStage = 1;
    public int maximumEquippedPets = 3;
    public int secondEquipSlotUnlockChapter = 4, secondEquipSlotUnlockStage = 10;
    public int thirdEquipSlotUnlockChapter = 6, thirdEquipSlotUnlockStage = 1;
    public int initialHatchSlotCount = 2, maximumHatchSlotCount = 4;
    /// <summary>
    /// One price for each slot between the initial 2 and the maximum 4; a higher maximum would need
    /// a further price field.
    /// </summary>
    public int thirdHatchSlotDiamondCost = 200, fourthHatchSlotDiamondCost = 400;
    public int skipDiamondsPerHour = 4, skipMinimumDiamondCost = 1;
}

/// <summary>A pet quality and its egg.</summary>
public struct PetQualityDataClass
{
    public int quality;
    public string displayName;
    public int firstCaptureLevel, hatchDurationSeconds, fullSkipDiamondCost, materialExperience, secondaryStatCount;
    public Sprite? sp_canIcon;
}
public sealed class PetQualityDataClassTable : DataTable<PetQualityDataClass>;
public sealed class PetQualityDataClassObject : DataTableObject<PetQualityDataClassTable, PetQualityDataClass>;

/// <summary>A kind of pet.</summary>
public struct PetDefinitionDataClass
{
    public int petID;
    public string displayName, templateName;
    public int quality;
    public PetGrowthType growthType;
    public float attackMultiplier, healthMultiplier;
    public int poolWeight;
    public Sprite? sp_icon;
    public int recommendationPriority;
}
public sealed class PetDefinitionDataClassTable : DataTable<PetDefinitionDataClass>;
public sealed class PetDefinitionDataClassObject : DataTableObject<PetDefinitionDataClassTable, PetDefinitionDataClass>;

/// <summary>The statistics of a pet of one quality at one level.</summary>
public struct PetGrowthDataClass
{
    /// <summary>
    /// Quality and level together name a row; what sets two kinds of the same quality apart is in
    /// their definition rows.
    /// </summary>
    public int quality, level, experienceToNext, baseAttack, baseHealth;
}
public sealed class PetGrowthDataClassTable : DataTable<PetGrowthDataClass>;
public sealed class PetGrowthDataClassObject : DataTableObject<PetGrowthDataClassTable, PetGrowthDataClass>;
