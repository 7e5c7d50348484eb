namespace Emberway.Rules.Collections.Tech;

/// <summary>One account's research: the levels by node key and the one research that may run.</summary>
public class TechResearchState
{
    /// <summary>Researched levels, by node key.</summary>
    public Dictionary<string, int> levels = [];

    /// <summary>Null while nothing runs.</summary>
    public TechResearchTask? research;

    public int GetLevel(string branchID, int nodeID) => Math.Max(0, levels.GetValueOrDefault(TechCatalog.NodeKey(branchID, nodeID)));
}

/// <summary>The research that runs, as the server stores and sends it.</summary>
public sealed class TechResearchTask
{
    public string branchID = "";
    public int nodeID;
    public int targetLevel;
    public int potionCost;
    public int durationSeconds;
    public long startUnixSeconds;
    public long endUnixSeconds;

    public bool IsOn(string branch, int node) => string.Equals(branchID, branch, StringComparison.Ordinal) && nodeID == node;

    public TechResearchTask Copy() => (TechResearchTask)MemberwiseClone();
}

