namespace Emberway.Packer;

/// <summary>The attributes that green diamonds raise, each with one stage of levels for every chapter.</summary>
public sealed class AttributeUpgrades : Recipe
{
    public int chapters;

    /// <summary>A stage's prices are the first stage's, times its number to this power.</summary>
    public double costPower;

    /// <summary>
    /// What each further level of the first stage adds, as a share of its first price. Later stages rise more gently.
    /// </summary>
    public double costStep;

    public List<Line> attributes = [];

    public override void Emit(PackOutput output)
    {
        var table = new DiaAttUpDataClassObject();
        output.AddTable(TableNames.DiaAttUp, table,
            from line in attributes
            from stage in Enumerable.Range(1, chapters)
            select MakeRow(line, stage, table.sharedLevelCapPerChapter));
    }

    private DiaAttUpDataClass MakeRow(Line line, int stage, int levelsPerStage)
    {
        if (!MainlineNode.TryParse(line.unlock, out var unlock))
            throw new FormatException($"\"{line.unlock}\" is no mainline node");

        double cost = line.cost * Math.Pow(stage, costPower);
        return new DiaAttUpDataClass
        {
            attributeID = (int)line.type + 1,
            attributeType = (int)line.type,
            displayName = line.type.ToString(),
            stageID = stage,
            unlockChapter = unlock.Chapter,
            unlockStage = unlock.Stage,
            stageMaxLevel = stage * levelsPerStage,
            upgradeCostBase = (int)Prices.Round(cost),
            upgradeCostIncrease = (int)Prices.Round(cost * costStep / stage),
            valuePerLevel = (float)Math.Round(line.percent + (line.percentPerStage * (stage - 1)), 3),
        };
    }

    public sealed class Line
    {
        public DiaAttUpAttributeType type;
        public string unlock = "";
        public double cost, percent, percentPerStage;
    }
}
