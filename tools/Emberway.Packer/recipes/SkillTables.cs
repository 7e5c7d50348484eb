namespace Emberway.Packer.Recipes;

using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Csv;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The skill tables: the listed skills, one shard-cost table for each, and the summon levels. A quality joins the draws
/// at its first summon level and then gains weight with every level, while the common ones lose it. A skill's values
/// scale with its quality's power.
/// </summary>
public sealed class SkillTables : Recipe
{
    public const string CostTablePrefix = "DataSkillUpgradeCost_";
    public const string EffectPrefix = "EF_skill_";

    public int summonLevels;
    public int summonOneCost, summonFiveCost;
    public int configVersion = 1;

    /// <summary>What a release's damage, heal and buff are worth at power 1: about a fresh hero's attack.</summary>
    public float activeScale = 1;

    /// <summary>What a skill of power 1 adds to the hero's attack and health while it is owned; each level adds a quarter.</summary>
    public float passiveAttack = 2, passiveHealth = 20;

    /// <summary>Experience from summon level 1 to 2, and how much more each later level asks.</summary>
    public int firstExperience, experiencePerLevel;

    /// <summary>Shards from level 1 to 2, and how many more each later level asks.</summary>
    public int firstShardCost, shardCostPerLevel;

    public List<Quality> qualities = [];
    public List<Skill> skills = [];

    public override void Emit(PackOutput output)
    {
        var rows = new List<SkillCollectionDataClass>();
        for (int index = 0; index < skills.Count; index++)
        {
            var skill = skills[index];
            var quality = qualities[skill.quality];
            int id = index + 1;
            var costs = new SkillUpgradeCostDataClassObject { Name = CostTablePrefix + id };
            output.AddTable(costs.Name, costs, Enumerable.Range(1, quality.maximumLevel).Select(level => new SkillUpgradeCostDataClass
            {
                level = level,
                shardCost = level == quality.maximumLevel ? 0 : firstShardCost + (shardCostPerLevel * (level - 1)),
            }));

            float power = (float)quality.power;
            float active = power * activeScale;
            bool buff = skill.type == SkillType.Buff;
            rows.Add(new SkillCollectionDataClass
            {
                skillID = id,
                displayName = "L_skillName_" + id,
                sp_icon = TableCsv.SpriteReference("skill_" + id),
                quality = skill.quality,
                _skillType = (int)skill.type,
                _duration = buff || skill.type == SkillType.Heal ? skill.duration : 0,
                _rateTime = skill.interval,
                maximumLevel = quality.maximumLevel,
                duplicateShardCount = quality.duplicateShards,
                upgradeCostTable = costs,
                upgradeShardCosts = [],
                activePowerBase = skill.power * active,
                activePowerPerLevel = skill.power * active * 0.05f,
                activeHealthBase = buff ? skill.health * active : 0,
                activeHealthPerLevel = buff ? skill.health * active * 0.05f : 0,
                passiveAttackBase = passiveAttack * power,
                passiveAttackPerLevel = passiveAttack * power / 4,
                passiveHealthBase = passiveHealth * power,
                passiveHealthPerLevel = passiveHealth * power / 4,
                recommendationPriority = (skill.quality * 10) + (skills.Count - index),
                effect = EffectPrefix + id,
            });
        }

        output.AddTable(TableNames.SkillCollection, new SkillCollectionDataClassObject
        {
            summonOneCost = summonOneCost,
            summonFiveCost = summonFiveCost,
            summonConfigVersion = configVersion,
        }, rows);
        output.AddTable(TableNames.SkillSummon, new SkillSummonDataClassObject(), Enumerable.Range(1, summonLevels).Select(MakeSummon));
    }

    private SkillSummonDataClass MakeSummon(int level)
    {
        var weights = qualities.Select(quality => DrawWeights.At(level, quality.firstLevel, quality.weight, quality.weightGrowth))
            .ToArray();
        return new SkillSummonDataClass
        {
            summonLevel = level,
            experienceToNext = level == summonLevels ? 0 : firstExperience + (experiencePerLevel * (level - 1)),
            experiencePerDraw = 1,
            quality0Weight = weights[0],
            quality1Weight = weights[1],
            quality2Weight = weights[2],
            quality3Weight = weights[3],
            quality4Weight = weights[4],
            quality5Weight = weights[5],
        };
    }

    public sealed class Quality
    {
        public int firstLevel = 1, maximumLevel, duplicateShards;

        /// <summary>The weight at the first level, and what each later level multiplies it by.</summary>
        public double weight, weightGrowth = 1;

        /// <summary>How much stronger than a common skill.</summary>
        public double power = 1;
    }

    public sealed class Skill
    {
        public int quality;
        public SkillType type;

        /// <summary>What one release deals, or one tick of a heal restores, before quality, in <see cref="activeScale"/>.</summary>
        public float power = 1;

        /// <summary>The temporary health of a buff, in the same measure.</summary>
        public float health;

        /// <summary>Seconds between releases, and how long a buff or a heal lasts.</summary>
        public float interval = 8, duration;
    }
}
