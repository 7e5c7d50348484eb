namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>The attributes that green diamonds raise, each with one stage of levels for every chapter.</summary>
public sealed class AttributeUpgrades : Recipe
{
    public int chapters;

    /// <summary>What each further level adds to the price, as a share of the first.</summary>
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

        int increase = (int)Math.Round(line.cost * costStep);
        return new DiaAttUpDataClass
        {
            attributeID = (int)line.type + 1,
            attributeType = (int)line.type,
            displayName = line.type.ToString(),
            stageID = stage,
            unlockChapter = unlock.Chapter,
            unlockStage = unlock.Stage,
            stageMaxLevel = stage * levelsPerStage,
            upgradeCostBase = (int)line.cost + (increase * (stage - 1) * levelsPerStage),
            upgradeCostIncrease = increase,
            valuePerLevel = ValuePerLevel(line, stage),
        };
    }

    /// <summary>What a level of the attribute adds in its stage, in per cent.</summary>
    public static float ValuePerLevel(Line line, int stage) => (float)Math.Round(
        line.percent + (line.percentPerStage * (stage - 1)) + (line.percentPerLateStage * Math.Max(0, stage - line.lateFrom + 1)), 3);

    public sealed class Line
    {
        public DiaAttUpAttributeType type;
        public string unlock = "";
        public double cost, percent, percentPerStage;

        /// <summary>
        /// From the stage <see cref="lateFrom"/> on, each stage adds this much more a level than the one before: the later
        /// chapters' monsters grow by as much, so that part of a late day's gain comes at the pace at which the levels are
        /// bought rather than with the forge's draws.
        /// </summary>
        public double percentPerLateStage;
        public int lateFrom;
    }
}
