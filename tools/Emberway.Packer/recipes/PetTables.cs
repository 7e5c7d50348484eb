namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The four pet tables. Capture levels and growth follow curves; the qualities and the pets are listed. A quality joins
/// the draws at its first capture level and then gains weight with every level, while the common ones lose it.
/// </summary>
public sealed class PetTables : Recipe
{
    private const int CaptureLevels = 100;
    private const int PetLevels = 100;

    /// <summary>Draws from capture level 1 to 2, and how many more each later level asks.</summary>
    public int firstDraws;
    public int drawsPerLevel;

    /// <summary>Experience from level 1 to 2, and what each level multiplies it by.</summary>
    public double firstExperience;
    public double experienceGrowth;

    /// <summary>A common pet's attack at level 1 and what each level adds; health is a multiple of attack.</summary>
    public double attack;
    public double attackPerLevel;
    public double healthPerAttack;

    public List<Quality> qualities = [];
    public List<Pet> pets = [];

    public override void Emit(PackOutput output)
    {
        output.AddTable(TableNames.PetCapture, new PetCaptureDataClassObject(), Enumerable.Range(1, CaptureLevels).Select(MakeCapture));
        output.AddTable(TableNames.PetQuality, new PetQualityDataClassObject(), qualities.Select((quality, index) => new PetQualityDataClass
        {
            quality = index,
            displayName = quality.name,
            firstCaptureLevel = quality.firstLevel,
            hatchDurationSeconds = quality.hatchSeconds,
            fullSkipDiamondCost = (int)Math.Ceiling(quality.hatchSeconds * 4 / 3600.0),
            materialExperience = quality.experience,
            secondaryStatCount = index / 2,
        }));
        output.AddTable(TableNames.PetDefinition, new PetDefinitionDataClassObject(), pets.Select((pet, index) => new PetDefinitionDataClass
        {
            petID = index + 1,
            displayName = "L_pet_name_" + pet.template,
            templateName = pet.template,
            quality = pet.quality,
            growthType = pet.growth,
            attackMultiplier = pet.growth switch { PetGrowthType.Attack => 1.25f, PetGrowthType.Health => 0.8f, _ => 1f },
            healthMultiplier = pet.growth switch { PetGrowthType.Attack => 0.8f, PetGrowthType.Health => 1.25f, _ => 1f },
            poolWeight = pet.weight,
            recommendationPriority = (pet.quality * 10) + (pets.Count - index),
        }));
        output.AddTable(TableNames.PetGrowth, new PetGrowthDataClassObject(),
            from quality in Enumerable.Range(0, qualities.Count)
            from level in Enumerable.Range(1, PetLevels)
            select MakeGrowth(quality, level));
    }

    private PetCaptureDataClass MakeCapture(int level)
    {
        var weights = qualities.Select(quality => DrawWeights.At(level, quality.firstLevel, quality.weight, quality.weightGrowth))
            .ToArray();
        return new PetCaptureDataClass
        {
            captureLevel = level,
            drawsToNext = level == CaptureLevels ? 0 : firstDraws + (drawsPerLevel * (level - 1)),
            quality0Weight = weights[0],
            quality1Weight = weights[1],
            quality2Weight = weights[2],
            quality3Weight = weights[3],
            quality4Weight = weights[4],
            quality5Weight = weights[5],
        };
    }

    private PetGrowthDataClass MakeGrowth(int quality, int level)
    {
        double power = qualities[quality].power * (attack + (attackPerLevel * (level - 1)));
        return new PetGrowthDataClass
        {
            quality = quality,
            level = level,
            experienceToNext = level == PetLevels ? 0 : (int)Math.Round(firstExperience * Math.Pow(experienceGrowth, level - 1)),
            baseAttack = (int)Math.Round(power),
            baseHealth = (int)Math.Round(power * healthPerAttack),
        };
    }

    public sealed class Quality
    {
        public string name = "";
        public int firstLevel = 1, hatchSeconds, experience;

        /// <summary>The weight at the first level, and what each later level multiplies it by.</summary>
        public double weight, weightGrowth = 1;

        /// <summary>How much stronger than a common pet.</summary>
        public double power = 1;
    }

    public sealed class Pet
    {
        public string template = "";
        public int quality, weight = 1;
        public PetGrowthType growth;
    }
}
