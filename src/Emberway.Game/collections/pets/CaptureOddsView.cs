namespace Emberway.Game.Collections.Pets;

using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Collections.Pets;

/// <summary>The capture levels and the player's place among them, for the probability popup.</summary>
internal static class CaptureOddsView
{
    public static readonly SummonOddsSource Instance = new(
        () => PetCollectionCatalog.Current, Levels, () => (PetCollectionProgress.CaptureLevel, PetCollectionProgress.CaptureProgress),
        quality => (PetCollectionDisplayUtility.GetQualityName(quality), PetCollectionDisplayUtility.GetQualityColor(quality)),
        (listener, add) =>
        {
            if (add) PetCollectionProgress.Changed += listener;
            else PetCollectionProgress.Changed -= listener;
        });

    private static IEnumerable<SummonLevel> Levels()
    {
        var catalog = PetCollectionCatalog.Current;
        // Each chance is shown under its quality's name and colour: without a quality's row no level can be shown.
        if (Enumerable.Range(0, PetCatalog.QualityCount).Any(quality => !catalog.TryGetQuality(quality, out _))) yield break;
        for (int level = 1; level <= PetCatalog.MaxCaptureLevel; level++)
            if (catalog.TryGetCaptureLevel(level, out var row))
                yield return new(level, Math.Max(0, row.drawsToNext),
                    [.. Enumerable.Range(0, PetCatalog.QualityCount).Select(q => PetCatalog.GetQualityWeight(row, q))]);
    }
}
