using System.Globalization;

namespace Emberway.Packer.Recipes;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The tech tree's nodes and levels. A branch repeats its node types in every tier, two to a layer, and each node needs
/// the one above it. A branch is written as "Type:effect" words, the effect being that of one level; ":levels" may follow,
/// and then ":tiers" with "/Type:effect..." after it: the node of the tiers past those is of that second type. A node keeps
/// its id whatever its type, since an account's research is stored by id.
/// </summary>
public sealed class TechTree : Recipe
{
    private const int Tiers = 5;
    private const int Columns = 2;
    private const int DefaultLevels = 5;

    public string forge = "";
    public string power = "";
    public string companions = "";

    // The price of the first level in the first tier, and what each level and each tier multiplies it by.
    public double potions;
    public double seconds;
    public double growthPerLevel;
    public double growthPerTier;

    private readonly List<TechTreeNodeDataClass> nodes = [];
    private readonly List<TechTreeLevelDataClass> levels = [];

    public override void Emit(PackOutput output)
    {
        AddBranch("Forge", forge);
        AddBranch("Power", power);
        AddBranch("SkillsPetTech", companions);
        output.AddTable(TableNames.TechTreeNode, new TechTreeNodeDataClassObject(), nodes);
        output.AddTable(TableNames.TechTreeLevel, new TechTreeLevelDataClassObject(), levels);
    }

    private void AddBranch(string branch, string types)
    {
        string[] words = types.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int layersPerTier = (words.Length + Columns - 1) / Columns;
        var above = new int?[Columns];
        for (int id = 0; id < Tiers * words.Length; id++)
        {
            var (tier, place) = Math.DivRem(id, words.Length);
            string[] parts = TypeOfTier(words[place], tier).Split(':');
            var node = new TechTreeNodeDataClass
            {
                uniqueKey = TechCatalog.NodeKey(branch, id),
                branchID = branch,
                nodeID = id,
                tier = tier,
                layer = tier * layersPerTier + place / Columns,
                layoutColumn = place % Columns,
                nodeType = parts[0],
                prerequisiteNodeIDs = $"{above[place % Columns]}",
                maximumLevel = parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : DefaultLevels,
            };
            above[node.layoutColumn] = id;
            nodes.Add(node);
            decimal step = decimal.Parse(parts[1], CultureInfo.InvariantCulture);
            levels.AddRange(Enumerable.Range(1, node.maximumLevel).Select(level => MakeLevel(node, level, step)));
        }
    }

    /// <summary>The word of a node's type in a tier: "First:effect:levels:tiers/Later:effect" is First in the first tiers.</summary>
    private static string TypeOfTier(string word, int tier)
    {
        string[] choices = word.Split('/');
        string[] parts = choices[0].Split(':');
        bool later = choices.Length > 1 && tier >= int.Parse(parts[3], CultureInfo.InvariantCulture);
        return later ? choices[1] : string.Join(':', parts.Take(3));
    }

    /// <summary>An effect of less than 1 a level is a fraction; any other is a count.</summary>
    private TechTreeLevelDataClass MakeLevel(TechTreeNodeDataClass node, int level, decimal step)
    {
        double scale = Math.Pow(growthPerLevel, level - 1) * Math.Pow(growthPerTier, node.tier);
        return new TechTreeLevelDataClass
        {
            branchID = node.branchID,
            nodeID = node.nodeID,
            nodeType = node.nodeType,
            tier = node.tier,
            targetLevel = level,
            effectValue = (double)(step * level),
            effectUnit = step < 1 ? "%" : "",
            effectDisplay = step < 1 ? FormattableString.Invariant($"+{step * level * 100:0.##}%") : FormattableString.Invariant($"+{step * level}"),
            potionCost = (int)Math.Round(potions * scale),
            baseResearchSeconds = (int)Math.Round(seconds * scale / 60) * 60,
        };
    }
}
