namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Maths;
using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Collections.Pets;

/// <summary>The capture levels and the player's place among them, for the probability popup.</summary>
internal sealed class CaptureOddsView : ISummonOdds
{
    public static readonly CaptureOddsView Instance = new();

    private PetCatalog? built;
    private IReadOnlyList<SummonLevel> levels = [];

    public event Action? Changed
    {
        add => PetCollectionProgress.Changed += value;
        remove => PetCollectionProgress.Changed -= value;
    }

    public (int Level, int Progress) Standing => (PetCollectionProgress.CaptureLevel, PetCollectionProgress.CaptureProgress);

    public IReadOnlyList<SummonLevel> Levels
    {
        get
        {
            var catalog = PetCollectionCatalog.Current;
            if (built == catalog) return levels;
            var rows = new List<SummonLevel>();
            for (int level = 1; level <= PetCatalog.MaxCaptureLevel; level++)
                if (catalog.TryGetCaptureLevel(level, out var row))
                    rows.Add(new(level, Math.Max(0, row.drawsToNext),
                        [.. Enumerable.Range(0, PetCatalog.QualityCount).Select(q => PetCatalog.GetQualityWeight(row, q))]));
            (built, levels) = (catalog, rows);
            return levels;
        }
    }

    public (string Name, Color Color) Quality(int quality) =>
        (PetCollectionDisplayUtility.GetQualityName(quality), PetCollectionDisplayUtility.GetQualityColor(quality));
}
