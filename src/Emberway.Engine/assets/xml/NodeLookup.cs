using System.IO.Enumeration;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Engine.Nodes;

/// <summary>How content names nodes: by a path whose every step may skip levels, the shallowest match winning.</summary>
internal static class NodeLookup
{
    /// <summary>The node at a path below <paramref name="from"/>. The steps "." and ".." stay and go up.</summary>
    public static Node? Below(Node from, string path) => Matches(from, path).FirstOrDefault();

    /// <summary>The nodes at a path, which may hold "*", below the nearest of the node and its ancestors that has any.</summary>
    public static List<Node> Around(Node from, string path)
    {
        for (var scope = from; scope is not null; scope = scope.Parent)
        {
            if (Matches(scope, path).ToList() is [_, ..] found) return found;
        }
        string[] steps = path.Split('/', 2);
        return steps[0] == from.Root.Name ? [.. Matches(from.Root, steps.ElementAtOrDefault(1) ?? ".")] : [];
    }

    /// <summary>Everything below the node, level by level.</summary>
    public static IEnumerable<Node> Descendants(Node node)
    {
        var waiting = new Queue<Node>(node.Children);
        while (waiting.TryDequeue(out var next))
        {
            yield return next;
            foreach (var child in next.Children) waiting.Enqueue(child);
        }
    }

    public static Component? ComponentOf(Node node, Type type) => node.Components.FirstOrDefault(type.IsInstanceOfType);

    private static IEnumerable<Node> Matches(Node from, string path) =>
        path.Split('/').Aggregate<string, IEnumerable<Node>>([from], (nodes, step) => nodes.SelectMany(node => Step(node, step)));

    private static IEnumerable<Node> Step(Node from, string step) => step switch
    {
        "." => [from],
        ".." => from.Parent is { } parent ? [parent] : [],
        _ => Descendants(from).Where(node => FileSystemName.MatchesSimpleExpression(step, node.Name, ignoreCase: false)),
    };
}
