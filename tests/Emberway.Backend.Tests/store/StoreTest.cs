namespace Emberway.Backend.Tests.Store;

using Emberway.Core.Assets;
using Emberway.Rules.Data;

/// <summary>A backend with the packed tables, the store's among them.</summary>
public abstract class StoreTest : BackendTest
{
    protected StoreTest() => Options.Tables = Tables;

    protected GameTables Tables { get; } = GameTables.FromDirectory(ContentPaths.Backend);

    protected JsonNode Snapshot() => Invoke("GetStoreData", new { rc_get = "get" })!;

    /// <summary>What is left of a gift pack in its group of the snapshot's remaining counts.</summary>
    protected int? Remaining(string group, int line) =>
        Snapshot()["limitPackStoreItem"]![group]?[line.ToString()]?.GetValue<int>();
}
