namespace Emberway.Backend.Collections.Tech;

using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Tech;

/// <summary>An account's tech tree: its levels, the research that runs, and the ad speed-ups of the day.</summary>
[Section("techTree")]
public sealed class TechResearch : TechResearchState
{
    /// <summary>The UTC+8 day of <see cref="adSpeedUps"/>.</summary>
    public int adDay;
    public int adSpeedUps;

    public static TechCatalog CatalogOf(Call call) => call.Tables.Derived(tables => new TechCatalog(TechTableSet.From(tables)));

    public static TechModifiers ModifiersOf(Call call) => new(CatalogOf(call), call.Section<TechResearch>().levels);
}
