namespace Emberway.Backend.Collections.Tech;

using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Tech;

/// <summary>An account's tech tree.</summary>
[Section("techTree")]
public sealed class TechResearch
{
    // TODO(collections/tech): the research functions that raise these levels.
    /// <summary>Researched levels, by node key.</summary>
    public Dictionary<string, int> levels = [];

    public static TechModifiers ModifiersOf(Call call) =>
        new(call.Tables.Derived(tables => new TechCatalog(TechTableSet.From(tables))), call.Section<TechResearch>().levels);
}
