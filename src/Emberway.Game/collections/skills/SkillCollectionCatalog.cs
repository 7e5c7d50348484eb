namespace Emberway.Game.Collections.Skills;

using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data.Tables;

// TODO(collections/skills): the skill tables; until then there are no skills.
public static class SkillCollectionCatalog
{
    public static bool TryGetSkill(int skillID, out SkillCollectionDataClass skill)
    {
        skill = default;
        return false;
    }

    /// <summary>The damage a skill deals at a level, from the shared growth rule.</summary>
    public static double GetActivePower(in SkillCollectionDataClass skill, int level) => SkillCatalog.GetActivePower(skill, level);

    /// <summary>The health a buff skill grants at a level; 0 for other kinds.</summary>
    public static double GetActiveHealth(in SkillCollectionDataClass skill, int level) => SkillCatalog.GetActiveHealth(skill, level);
}
