namespace Emberway.Game.Collections.Skills;

using Emberway.Game.Presentation.Language;
using Emberway.Rules.Data.Tables;

// TODO(collections/skills): how skills are shown.
public static class SkillCollectionDisplayUtility
{
    public static string GetSkillName(SkillCollectionDataClass skill) => LG.St(skill.displayName);
}
