namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data.Tables;

/// <summary>How skills are shown: quality names and colours, names, and the texts of what a skill does at a level.</summary>
public static class SkillCollectionDisplayUtility
{
    public static readonly string[] QualityNames =
        ["L_lv_putong", "L_loc_quality_good", "L_name_q1", "L_name_q2", "L_name_q3", "L_name_q4"];

    public static readonly Color[] QualityColors =
    [
        new(0.75f, 0.75f, 0.75f, 1), new(0.25f, 0.85f, 0.35f, 1), new(0.15f, 0.65f, 0.95f, 1),
        new(0.7f, 0.2f, 0.95f, 1), new(1, 0.72f, 0.15f, 1), new(1, 0.25f, 0.25f, 1),
    ];

    private static readonly string[] ActiveTemplates = ["L_loc_skill_heal", "L_loc_skill_nearest", "L_loc_skill_all", "L_loc_skill_buff"];

    public static string GetQualityName(int quality) => LG.St(QualityNames[Math.Clamp(quality, 0, QualityNames.Length - 1)]);

    public static Color GetQualityColor(int quality) => QualityColors[Math.Clamp(quality, 0, QualityColors.Length - 1)];

    /// <summary>The row's own term when it names one, else "L_skillName_" and the id.</summary>
    public static string GetSkillName(SkillCollectionDataClass skill) =>
        LG.St(!string.IsNullOrEmpty(skill.displayName) && skill.displayName.StartsWith("L_", StringComparison.Ordinal)
            ? skill.displayName : "L_skillName_" + skill.skillID);

    /// <summary>
    /// What the skill does when it is released, with the player's skill damage; a buff adds its health in green, the dark
    /// green of the cards' light wells, where a bright green is as light as the well and cannot be told from it.
    /// </summary>
    public static string BuildActiveDescription(SkillCollectionDataClass skill, int level)
    {
        double factor = Math.Max(0, SkillDamageMultiplier() + 1);
        string template = skill._skillType is >= 0 and < 4 ? ActiveTemplates[skill._skillType] : "L_loc_skill_config_invalid";
        string text = LG.Fill(template, GetSkillName(skill), CombatStatDisplayUtility.Format(SkillCatalog.GetActivePower(skill, level) * factor),
            CombatStatDisplayUtility.Format(Math.Max(0, skill._duration)));
        double health = SkillCatalog.GetActiveHealth(skill, level) * factor;
        return health > 0
            ? $"{text}\n{LG.St("L_att_hp")} +<color=#{TechTreeDisplayUtility.InkGreen.ToHex()}>{CombatStatDisplayUtility.Format(health)}</color>"
            : text;
    }

    /// <summary>The raw passive attack and health at the level, one line each.</summary>
    public static string BuildPassiveDescription(SkillCollectionDataClass skill, int level) =>
        LG.Fill("L_loc_passive_bonus", CombatStatDisplayUtility.Format(SkillCatalog.GetPassiveValue(skill, level, SkillCollectionPassiveType.Attack)),
            LG.St("L_loc_base_atk")) + "\n"
        + LG.Fill("L_loc_passive_bonus", CombatStatDisplayUtility.Format(SkillCatalog.GetPassiveValue(skill, level, SkillCollectionPassiveType.Health)),
            LG.St("L_loc_base_hp"));

    private static double SkillDamageMultiplier() => ForgeLoopController.me.OrNull() is { } forge
        ? forge.GetPlayerCombatStats().SkillDamageMultiplier
        : TechTreeProgress.GetModifier("SkillDamage");
}
