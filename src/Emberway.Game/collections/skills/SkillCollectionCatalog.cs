namespace Emberway.Game.Collections.Skills;

using Emberway.Rules.Data.Tables;

// TODO(collections/skills): the skill tables; until then there are no skills.
public static class SkillCollectionCatalog
{
    public static bool TryGetSkill(int skillID, out SkillCollectionDataClass skill)
    {
        skill = default;
        return false;
    }
}
