/*
 * Loads the shipped tech tables for each case, edits them in one place, and checks what building a
 * TechCatalog logs and what the catalog answers afterwards. The fault's name picks a branch of the
 * switch, which changes rows in memory; this has to come before the constructor, because reports
 * are caught only while it runs. Log.Handler is static, so the test swaps it for that one call and
 * then puts it back.
 */
namespace Emberway.Backend.Tests.Collections.Tech;

using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;

/// <summary>What a faulty tech table reports, on the shipped tables with one fault each.</summary>
[Collection(LogAlone.Name)]
public sealed class TechCatalogReportTests
{
    private static TechTableSet LoadTables() => TechTableSet.From(GameTables.FromDirectory(ContentPaths.Backend));

    private static int Row(TechTableSet set, string key) => Array.FindIndex(set.Nodes!.Table.Rows, node => node.uniqueKey == key);

    /// <summary>
    /// A null report means the catalog is refused without a [TechTree] line, an empty one that the
    /// edit is no fault and the catalog is ready; other text is what the single line must end with.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "two rule rows", null },
        { "lower-case key", "DataTechTreeNode:Forge:7" },
        { "tier 5", "DataTechTreeNode:Forge:7" },
        { "a level missing", "missing_level:Forge:7:2" },
        { "semicolons", "invalid_prerequisite:Forge:7" },
        { "itself", "invalid_prerequisite:Forge:7" },
        { "spaced commas", "" },
        { "a cycle", "prerequisite_cycle" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultIsReportedOnceByItsFirstCause(string fault, string? report)
    {
        var set = LoadTables();
        var nodes = set.Nodes!.Table.Rows;
        int seven = Row(set, "Forge:7");
        switch (fault)
        {
            case "two rule rows":
                set.Rules!.SetRows(set.Rules.Rule, set.Rules.Rule);
                break;
            case "lower-case key":
                nodes[seven].uniqueKey = "forge:7";
                break;
            case "tier 5":
                nodes[seven].tier = 5;
                break;
            case "a level missing":
                // Levels past the new maximum of 3 go too, so that the gap at level 2 stands
                // alone.
                nodes[seven].maximumLevel = 3;
                set.Levels!.SetRows(set.Levels.Table.Rows.Where(level =>
                    !(level.branchID == "Forge" && level.nodeID == 7 && level.targetLevel is 2 or > 3)));
                break;
            case "semicolons":
                nodes[seven].prerequisiteNodeIDs = "5;6";
                break;
            case "itself":
                nodes[seven].prerequisiteNodeIDs = "5,7";
                break;
            case "spaced commas":
                nodes[seven].prerequisiteNodeIDs = " 6 ,  5 ";
                break;
            case "a cycle":
                // 5 and 7 wait for each other, and 9, which waits for 7, is held up as well; one report says so.
                nodes[Row(set, "Forge:5")].prerequisiteNodeIDs = "7";
                break;
        }

        var lines = new List<string>();
        var outer = Log.Handler;
        Log.Handler = (level, message, exception) =>
        {
            // The list is locked because a handler can be called from several threads; messages
            // without the prefix still reach the outer handler.
            if (message.StartsWith("[TechTree]", StringComparison.Ordinal)) lock (lines) lines.Add(message);
            else outer(level, message, exception);
        };
        TechCatalog catalog;
        try
        {
            catalog = new TechCatalog(set);
        }
        finally
        {
            Log.Handler = outer;
        }

        Assert.Equal(report == "", catalog.IsReady);
        // Comparing the whole list fails on a second report as well as on a missing one.
        Assert.Equal(report is null or "" ? [] : ["[TechTree] Configuration invalid: " + report], lines);
        // The prerequisites come back trimmed and in the order written, 6 before 5, not sorted.
        if (report == "") Assert.Equal([6, 5], catalog.GetPrerequisiteNodeIDs(nodes[seven]));
        else Assert.Empty(catalog.GetBranchNodes("Forge"));
        Assert.False(catalog.IsTierOpen(5));
    }
}
