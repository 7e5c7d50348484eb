/*
 * Turns attribute text into values for one node's components, adding to FieldReader what depends
 * on the node's place in the tree. Expand fills in the copy number, Parse builds signals from
 * handler calls, and ParseItems and FindEntity resolve names through NodeLookup. Searches begin at
 * the node and widen to its ancestors, so the tree must stand before fields are read. Names and
 * calls that fit nothing raise a FormatException.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

/// <summary>
/// Reads fields as written on one element of a template, where a name may also mean a node nearby or a handler.
/// </summary>
/// <param name="index">Which copy of a repeated element this is or lies in; null outside any.</param>
internal sealed partial class NodeFieldReader(AssetSource source, Node node, int? index) : FieldReader(source)
{
    /// <summary>Puts the number of a repeated element's copy in place of "{i}" (from 0) and "{n}" (from 1).</summary>
    public static string Number(string text, int? index) =>
        index is null ? text : text.Replace("{i}", $"{index}").Replace("{n}", $"{index + 1}");

    private protected override string Expand(string text) => Number(text, index);

    private protected override object? Parse(string text, Type type)
    {
        // For Signal<> the handler may take a parameter although the text gives no argument, so
        // ParseCall looks for a method with one in both cases.
        bool bringsValue = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Signal<>);
        if (!bringsValue && type != typeof(Signal)) return base.Parse(text, type);

        object signal = Activator.CreateInstance(type)!;
        // Several handlers are parted by "|", as in "Open | Panel.Show(1)"; empty pieces are
        // dropped, so an empty text gives a signal without calls.
        var calls = text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        MemberOf(signal, nameof(Signal.Calls))!.Set(signal, calls.Select(call => ParseCall(call, bringsValue)).ToList());
        return signal;
    }

    private protected override IEnumerable<object?> ParseItems(string text, Type type)
    {
        // A "*" stands for a list of nodes only where the items are nodes or components; other
        // types leave it to the base reader.
        if (!text.Contains('*') || !IsInTree(type)) return base.ParseItems(text, type);
        return NodeLookup.Around(node, text) is [_, ..] matches
            ? matches.Select(match => As(match, type))
            : throw new FormatException($"no node matches '{text}'");
    }

    private protected override Entity FindEntity(string name, Type type)
    {
        if (!IsInTree(type)) return base.FindEntity(name, type);

        var nodes = NodeLookup.Around(node, name);
        // Among equally named nodes, one that holds the component itself is preferred. Failing
        // that, As searches below the first match.
        if (nodes.Count > 0) return As(nodes.Find(found => NodeLookup.ComponentOf(found, type) is not null) ?? nodes[0], type);
        // Nodes nearby hide templates of the same name; the asset source is asked only when the
        // tree has no match.
        return source.TryFind(name, type)
            ?? throw new FormatException($"there is no node '{name}', nor a template of that name that fits");
    }

    private static bool IsInTree(Type type) => type == typeof(Node) || type.IsAssignableTo(typeof(Component));

    private static Entity As(Node found, Type type) => type == typeof(Node)
        ? found
        : NodeLookup.Descendants(found).Prepend(found).Select(n => NodeLookup.ComponentOf(n, type))
            .FirstOrDefault(c => c is not null)
            ?? throw new FormatException($"'{found.Name}' has no {type.Name}");

    private BoundCall ParseCall(string text, bool bringsValue)
    {
        if (CallPattern().Match(text) is not { Success: true } parts)
            throw new FormatException($"'{text}' is not like Method or Method(1)");
        string method = parts.Groups["method"].Value;
        // "Show" and "Show()" both give null, no argument. Quotes are trimmed after that test, so
        // "Show('')" passes an empty text.
        string? argument = parts.Groups["argument"].Value is { Length: > 0 } given ? given.Trim('\'') : null;

        // Without a node part, the handler is sought on this node and then upwards, and the
        // nearest component with a fitting method wins.
        var holders = parts.Groups["node"].Success ? NodeLookup.Around(node, parts.Groups["node"].Value) : Enclosing(node);
        foreach (var component in holders.SelectMany(holder => holder.Components))
        {
            if (NamedCall.Find(component.GetType(), method, argument is not null || bringsValue) is not { } found) continue;
            if (argument is not null)
            {
                if (found.GetParameters() is not [var parameter]) throw new FormatException($"{method} takes no argument");
                // Parsing against the parameter's type makes a bad argument fail while content is
                // read; the value is then stored as culture-independent text.
                argument = Convert.ToString(PlainValues.Parse(argument, parameter.ParameterType), CultureInfo.InvariantCulture);
            }
            return new BoundCall { Target = component, Method = method, Argument = argument };
        }
        throw new FormatException($"no component here or above has a public method '{text}'");
    }

    private static IEnumerable<Node> Enclosing(Node? inner)
    {
        for (; inner is not null; inner = inner.Parent) yield return inner;
    }

    /// <summary>
    /// The node part is greedy and stops before "(": "Panel/Box.Show(1.5)" gives node "Panel/Box",
    /// method "Show" and argument "1.5".
    /// </summary>
    [GeneratedRegex(@"^((?<node>[^(]+)\.)?(?<method>\w+)(\((?<argument>.*)\))?$")]
    private static partial Regex CallPattern();
}
