namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The game's view of the skill tables, built anew whenever the game state holds other table objects, so that a table
/// replaced in the game state takes effect at once.
/// </summary>
public static class SkillCollectionCatalog
{
    private static SkillCatalog? cached;

    public static SkillCatalog Current
    {
        get
        {
            var state = SaveManager.me.OrNull();
            var tables = new SkillTableSet(state?.dataSkillCollection, state?.dataSkillSummon);
            return cached?.Source == tables ? cached : cached = new SkillCatalog(tables);
        }
    }

    /// <summary>The skill table of the game state, or null before the tables are loaded.</summary>
    public static SkillCollectionDataClassObject? SkillTable => Current.Source.Skills;

    public static SkillSummonDataClassObject? SummonTable => Current.Source.Summons;

    public static int CurrentConfigVersion => Current.ConfigVersion;

    public static bool TryGetSkill(int skillID, out SkillCollectionDataClass skill) => Current.TryGetSkill(skillID, out skill);

    public static bool TryGetSummonLevel(int summonLevel, out SkillSummonDataClass row) => Current.TryGetSummonLevel(summonLevel, out row);

    public static double GetGrowthValue(double baseValue, double growth, int level, int maximumLevel) =>
        SkillCatalog.GetGrowthValue(baseValue, growth, level, maximumLevel);

    /// <summary>The damage a skill deals at a level, from the shared growth rule.</summary>
    public static double GetActivePower(in SkillCollectionDataClass skill, int level) => SkillCatalog.GetActivePower(skill, level);

    /// <summary>The health a buff skill grants at a level; 0 for other kinds.</summary>
    public static double GetActiveHealth(in SkillCollectionDataClass skill, int level) => SkillCatalog.GetActiveHealth(skill, level);

    public static double GetPassiveValue(in SkillCollectionDataClass skill, int level, SkillCollectionPassiveType type) =>
        SkillCatalog.GetPassiveValue(skill, level, type);

    /// <summary>The shards from a level to the next; 0 at the cap and <see cref="SkillCatalog.Unaffordable"/> for a bad table.</summary>
    public static int GetUpgradeCost(in SkillCollectionDataClass skill, int level) => SkillCatalog.GetUpgradeCost(skill, level);

    /// <summary>Slots 0 to n - 1 are open, by the completed mainline node.</summary>
    public static int GetOpenSlotCount() => Current.GetOpenSlotCount(DiaAttUpCatalog.EffectiveCompletedNode);

    /// <summary>The slots open at the stages that the server holds as cleared, which a lost save leaves behind the battle.</summary>
    public static int GetOpenSlotCountOnServer() => Current.GetOpenSlotCount(DiaAttUpCatalog.IsReachedOnServer);

    [StartupHook]
    private static void ResetStatics() => cached = null;
}
