namespace Emberway.Rules.Lobby.Dungeon;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// Turns the dungeon list and one dungeon's floor table into validated floors. A faulty table is refused with its first
/// fault, never repaired; all four rows of the list are checked whichever dungeon is asked for.
/// </summary>
public static class DungeonFloors
{
    public const int DungeonCount = 4;
    public const int MaxWaveEnemies = 100;

    /// <summary>The floor of a layer among floors that <see cref="Build"/> made; false for a layer that is not there.</summary>
    public static bool TryGetFloor(IReadOnlyList<LobbyDungeonStage> floors, int layer, out LobbyDungeonStage floor)
    {
        floor = layer >= 1 && layer <= floors.Count ? floors[layer - 1] : default;
        return floor.Layer != 0;
    }

    /// <returns>The fault, or null with every floor from 1 to the table's row count at index layer − 1.</returns>
    public static string? Build(
        LobbyDungeonStageDataClassObject? list, Func<string, DungeonStageDataClassObject?> floorTable, int dungeonType,
        out LobbyDungeonStage[] floors)
    {
        floors = [];
        if (list is not { Count: DungeonCount }) return $"副本配置尚未就绪：{TableNames.LobbyDungeonStage} / BundleManager";
        if (FindListFault(list) is { } listFault) return listFault;

        int row = Enumerable.Range(0, list.Count).FirstOrDefault(index => list[index].dungeonType == dungeonType, -1);
        if (row < 0) return $"副本类型无效：{dungeonType}";

        var definition = list[row];
        string name = definition.stageTableName;
        if (floorTable(name) is not { Count: >= 1 and <= DungeonRewards.MaxLayer } table) return "副本分表缺失或层数无效：" + name;

        var built = new LobbyDungeonStage[table.Count];
        for (int index = 0; index < table.Count; index++)
        {
            var stage = table[index];
            if (!IsSoundFloor(stage, table.Count) || built[stage.layer - 1].Layer != 0)
                return $"副本分表配置无效：{name}, row={index}, layer={stage.layer}";

            var rewards = DungeonRewards.GetStageRewards(dungeonType, stage.layer);
            if (!LobbyDungeonStage.TryParsePrefabNames(stage.template, out string[] prefabs))
                return $"副本 prefab 配置无效：{name}, layer={stage.layer}；请填 mn_id_N，多个名称用 | 分隔，不带目录或扩展名";
            if (rewards.Count == 0) return $"副本奖励无效：{name}, layer={stage.layer}";
            built[stage.layer - 1] = new LobbyDungeonStage(definition, stage, prefabs, rewards);
        }
        floors = built;
        return null;
    }

    private static string? FindListFault(LobbyDungeonStageDataClassObject list)
    {
        HashSet<int> types = [];
        HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
        for (int row = 0; row < list.Count; row++)
        {
            var dungeon = list[row];
            string? name = dungeon.stageTableName;
            bool sound = dungeon.dungeonType is >= 1 and <= DungeonCount && types.Add(dungeon.dungeonType)
                && !string.IsNullOrWhiteSpace(name) && names.Add(name) && !name.Contains('/') && !name.Contains('\\')
                && dungeon.assetID >= 0 && dungeon.enemyLine >= 0 && dungeon.keyCost >= 1 && dungeon.keyItemId >= 1;
            if (!sound) return $"副本总表配置无效：row={row}, type={dungeon.dungeonType}";
        }
        return null;
    }

    private static bool IsSoundFloor(DungeonStageDataClass stage, int count) =>
        stage.layer >= 1 && stage.layer <= count
        && stage.wave3Count is >= 0 and <= MaxWaveEnemies && stage.wave2Count is >= 0 and <= MaxWaveEnemies
        && stage.wave1Count is >= 1 and <= MaxWaveEnemies && stage.singleDamage >= 1 && stage.singleHP >= 1
        && (stage.wave2Count > 0 || stage.wave3Count == 0);
}
