namespace Emberway.Rules.Forge;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge.Tables;

/// <summary>What the forge's rules read besides the forge state: the tables and one account's research.</summary>
public interface IForgeContext
{
    ForgeCatalog Tables { get; }

    ITechModifiers Tech { get; }
}
