/*
 * The constructor builds the floors of each dungeon type once through DungeonFloors and keeps any
 * fault beside them, so the look-ups only read. Unlike a faulty level table, a faulty dungeon
 * throws nothing here: callers see no floors and can ask FaultOf for the reason.
 */
namespace Emberway.Rules.Lobby.Dungeon;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The four dungeons' floors of a set of tables, for the server. A faulty dungeon has no floors and says why.</summary>
public sealed class DungeonCatalog
{
    private readonly Dictionary<int, LobbyDungeonStage[]> floors = [];
    private readonly Dictionary<int, string> faults = [];

    private DungeonCatalog(GameTables tables)
    {
        var list = tables.Find<LobbyDungeonStageDataClassObject>(TableNames.LobbyDungeonStage);
        for (int type = 1; type <= DungeonFloors.DungeonCount; type++)
        {
            // Build checks the whole list each time, so a fault in it is recorded for all four
            // types, while a faulty floor table affects only the dungeon that names it.
            string? fault = DungeonFloors.Build(list, tables.Find<DungeonStageDataClassObject>, type, out var built);
            floors[type] = built;
            if (fault is not null) faults[type] = fault;
        }
    }

    public static DungeonCatalog Of(GameTables tables) => tables.Derived(static source => new DungeonCatalog(source));

    public IReadOnlyList<LobbyDungeonStage> GetStages(int dungeonType) => floors.GetValueOrDefault(dungeonType) ?? [];

    /// <summary>
    /// Null also comes back for a type outside 1 to 4, so it does not prove that the dungeon
    /// exists.
    /// </summary>
    public string? FaultOf(int dungeonType) => faults.GetValueOrDefault(dungeonType);

    public bool TryGetStage(int dungeonType, int layer, out LobbyDungeonStage stage) =>
        DungeonFloors.TryGetFloor(GetStages(dungeonType), layer, out stage);
}
