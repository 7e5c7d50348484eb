namespace Emberway.Rules.Forge;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge.Tables;

/// <summary>What the forge's rules read besides the forge state: the tables and one account's research.</summary>
public interface IForgeContext
{
    ForgeCatalog Tables { get; }

    ITechModifiers Tech { get; }

    /// <summary>
    /// Research's share of a journaled sale's price, in basis points. A sale states the share with which it was priced
    /// (none, below 0, in journals stored before sales did), which is taken where this side can hold it to be true.
    /// </summary>
    /// <param name="currentPoints">The share that the research gives now.</param>
    int ResolveSellBonusPoints(int statedPoints, int currentPoints) => statedPoints >= 0 ? statedPoints : currentPoints;
}
