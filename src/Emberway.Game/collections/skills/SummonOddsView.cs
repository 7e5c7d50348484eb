namespace Emberway.Game.Collections.Skills;

using Emberway.Core.Maths;
using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Collections.Skills;

/// <summary>The summon levels and the player's place among them, for the probability popup.</summary>
internal sealed class SummonOddsView : ISummonOdds
{
    public static readonly SummonOddsView Instance = new();

    private SkillCatalog? built;
    private IReadOnlyList<SummonLevel> levels = [];

    public event Action? Changed
    {
        add => SkillCollectionProgress.Changed += value;
        remove => SkillCollectionProgress.Changed -= value;
    }

    public (int Level, int Progress) Standing => (SkillCollectionProgress.SummonLevel, SkillCollectionProgress.SummonExperience);

    public IReadOnlyList<SummonLevel> Levels
    {
        get
        {
            var catalog = SkillCollectionCatalog.Current;
            if (built == catalog) return levels;
            levels = [.. catalog.SummonLevels.Where(row => row.summonLevel > 0).Select(row => new SummonLevel(row.summonLevel,
                Math.Max(0, row.experienceToNext),
                [.. Enumerable.Range(0, SkillCatalog.QualityCount).Select(q => SkillCatalog.GetQualityWeight(row, q))]))];
            built = catalog;
            return levels;
        }
    }

    public (string Name, Color Color) Quality(int quality) =>
        (SkillCollectionDisplayUtility.GetQualityName(quality), SkillCollectionDisplayUtility.GetQualityColor(quality));
}
