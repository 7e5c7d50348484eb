/*
 * Feeds the probability popup through delegates that read the skill catalog and the summon
 * progress when they are called, so one source follows later changes to either.
 */
namespace Emberway.Game.Collections.Skills;

using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Collections.Skills;

/// <summary>The summon levels and the player's place among them, for the probability popup.</summary>
internal static class SummonOddsView
{
    public static readonly SummonOddsSource Instance = new(
        () => SkillCollectionCatalog.Current, Levels, () => (SkillCollectionProgress.SummonLevel, SkillCollectionProgress.SummonExperience),
        quality => (SkillCollectionDisplayUtility.GetQualityName(quality), SkillCollectionDisplayUtility.GetQualityColor(quality)),
        (listener, add) =>
        {
            // Removal needs the same listener that was added, since an event drops only an equal
            // delegate.
            if (add) SkillCollectionProgress.Changed += listener;
            else SkillCollectionProgress.Changed -= listener;
        });

    /// <summary>
    /// Rows at level 0 or below are left out, and a negative experience need, say -5, becomes 0.
    /// </summary>
    private static IEnumerable<SummonLevel> Levels() =>
        SkillCollectionCatalog.Current.SummonLevels.Where(row => row.summonLevel > 0).Select(row => new SummonLevel(row.summonLevel,
            Math.Max(0, row.experienceToNext), [.. Enumerable.Range(0, SkillCatalog.QualityCount).Select(q => SkillCatalog.GetQualityWeight(row, q))]));
}
