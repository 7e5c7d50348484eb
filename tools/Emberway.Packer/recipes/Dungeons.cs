using System.Globalization;

namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;

/// <summary>
/// The list of the four dungeons and a floor table for each. A floor's monsters grow by a fixed factor from the first floor
/// to the last, over the same span of strength as the mainline's hero. Unlike the mainline's wave tables, a floor holds the
/// battle's own numbers, which its monsters take as they stand.
/// </summary>
public sealed class Dungeons : Recipe
{
    public int floors;

    /// <summary>For each dungeon, in type order: its name term, land asset id, enemy line, and monster templates apart by blanks.</summary>
    public string[] names = [], lands = [], enemyLines = [], monsters = [];

    /// <summary>A monster's health and damage in the battle's units, on the first and on the last floor.</summary>
    public double firstHealth, lastHealth, firstDamage, lastDamage;

    /// <summary>"from floor: wave sizes", in rising order; each holds until the next.</summary>
    public string[] waveSizes = [];

    public int keyCost = 1;

    public override void Emit(PackOutput output)
    {
        var list = names.Select((name, index) => new LobbyDungeonStageDataClass
        {
            dungeonType = index + 1, dungeonName = name, assetID = Number(lands[index]), layer = floors,
            keyItemId = DungeonRules.KeyItemOf(index + 1), keyCost = keyCost, rewards = "", enemyLine = Number(enemyLines[index]),
            hpMultiplier = 1, damageMultiplier = 1, stageTableName = TableName(index + 1),
        }).ToList();
        output.AddTable(TableNames.LobbyDungeonStage, new LobbyDungeonStageDataClassObject(), list);
        foreach (var dungeon in list)
            output.AddTable(dungeon.stageTableName, new DungeonStageDataClassObject(),
                Enumerable.Range(1, floors).Select(layer => MakeFloor(layer, string.Join('|', monsters[dungeon.dungeonType - 1].Split(' ', StringSplitOptions.RemoveEmptyEntries)))));
    }

    public static string TableName(int dungeonType) => "DataDungeonStage_" + dungeonType;

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static long Whole(double value) => Math.Max(1, (long)Math.Round(value));

    private double Along(double first, double last, int layer) =>
        first * Math.Pow(last / first, floors <= 1 ? 0 : (layer - 1.0) / (floors - 1));

    private DungeonStageDataClass MakeFloor(int layer, string templates)
    {
        int[] sizes = waveSizes.Select(entry => entry.Split(':'))
            .Where(entry => Number(entry[0]) <= layer).Select(entry => entry[1]).Last()
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Number).ToArray();
        return new DungeonStageDataClass
        {
            layer = layer, singleHP = Whole(Along(firstHealth, lastHealth, layer)), singleDamage = Whole(Along(firstDamage, lastDamage, layer)),
            wave1Count = sizes[0], wave2Count = sizes.ElementAtOrDefault(1), wave3Count = sizes.ElementAtOrDefault(2),
            rewards = "", template = templates,
        };
    }
}
