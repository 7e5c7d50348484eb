namespace Emberway.Game;

// TODO(collections/skills): how skills are shown.
public static class SkillCollectionDisplayUtility
{
    public static string GetSkillName(SkillCollectionDataClass skill) => LG.St(skill.displayName);
}
