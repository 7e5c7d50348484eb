/*
 * Turns XML attributes and child elements into values for the members that Authoring lists for a
 * target. Fill looks up each name with MemberOf and converts text through Parse, while SetNested
 * and ReadNested lead back to Fill for records inside records. Fill runs each step in Blame, so
 * that a failure carries its file and line. Subclasses can override Expand, Parse, ParseItems and
 * FindEntity to change how text becomes a value.
 */
using System.Collections;
using System.Xml.Linq;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

/// <summary>
/// Sets authored members from XML. An attribute sets the member of its name, ignoring case;
/// a child element fills a nested record, or is one item of an array or list.
/// </summary>
public class FieldReader(ContentFile file)
{
    public void Fill(object target, XElement element)
    {
        foreach (var attribute in element.Attributes())
            Blame(attribute, () => Set(target, Require(target, attribute.Name.LocalName), Expand(attribute.Value)));
        // Children of one name are handed over as a group, because a list member is set once, from
        // all its items.
        foreach (var items in element.Elements().GroupBy(child => child.Name.LocalName))
            Blame(items.First(), () => SetNested(target, Require(target, items.Key), items));
    }

    internal static AuthoredMember? MemberOf(object target, string name)
    {
        var members = Authoring.MembersOf(target.GetType());
        // An exact match wins over one that ignores case, and the last of several wins. The name
        // "click" falls back to Clicked only when neither search finds a member.
        return Array.FindLast(members, member => member.Name == name)
            ?? Array.FindLast(members, member => member.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
            ?? (name == "click" ? MemberOf(target, nameof(Button.Clicked)) : null);
    }

    internal static FormatException NoSuchMember(IEnumerable<object> targets, string name)
    {
        var choices = targets.Select(
            t => $"{t.GetType().Name} has {string.Join(", ", Authoring.MembersOf(t.GetType()).Select(m => m.Name))}");
        return new FormatException(
            $"there is no field '{name}' ({string.Join("; ", choices.DefaultIfEmpty("the node has no component"))})");
    }

    internal void Set(object target, AuthoredMember member, string text) => member.Set(target, Parse(text, member.Type));

    /// <summary>
    /// A list is built anew from the elements, while a record starts from its current value, so
    /// that members the XML leaves out keep theirs.
    /// </summary>
    internal void SetNested(object target, AuthoredMember member, IEnumerable<XElement> elements) => member.Set(target,
        Authoring.ElementOf(member.Type) is { } itemType
            ? ToList(member.Type, [.. elements.Select(element => ReadNested(element, itemType, null))])
            : elements.Aggregate(member.Get(target), (value, element) => ReadNested(element, member.Type, value)));

    /// <summary>Runs a step of reading, and turns what goes wrong in it into a fault at that place.</summary>
    internal void Blame(XObject place, Action step)
    {
        // A ContentException already names its place, often a deeper one, so it passes through
        // unchanged.
        try
        {
            step();
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw file.Error(place, e.Message);
        }
    }

    /// <summary>Fills in the placeholders of an authored text.</summary>
    private protected virtual string Expand(string text) => text;

    private protected virtual object? Parse(string text, Type type)
    {
        if (Authoring.ElementOf(type) is { } itemType)
            return ToList(type, [.. Split(text, itemType).SelectMany(item => ParseItems(item, itemType))]);
        if (Nullable.GetUnderlyingType(type) is { } inner) return text == "" ? null : Parse(text, inner);
        if (!type.IsAssignableTo(typeof(Entity))) return PlainValues.Parse(text, type);
        return text is "" or "none" ? null : FindEntity(text, type);
    }

    private protected virtual IEnumerable<object?> ParseItems(string text, Type type) => [Parse(text, type)];

    private protected virtual Entity FindEntity(string name, Type type) =>
        (file as AssetSource)?.TryFind(name, type)
            ?? throw new FormatException($"no {AssetSource.Describe(type)} is named '{name}'");

    private static AuthoredMember Require(object target, string name) =>
        MemberOf(target, name) ?? throw NoSuchMember([target], name);

    /// <summary>
    /// A bar takes precedence over spaces: "a b | c" gives "a b" and "c", and "a||b" keeps an empty
    /// item in the middle.
    /// </summary>
    private static string[] Split(string text, Type itemType) =>
        text == "" ? []
        : PlainValues.IsOneWord(itemType) && !text.Contains('|') ? PlainValues.Words(text)
        : text.Split('|', StringSplitOptions.TrimEntries);

    private object? ReadNested(XElement element, Type type, object? existing)
    {
        bool isFilled = Authoring.IsRecord(type) || element.HasAttributes || element.HasElements;
        // Value also includes the text of descendants, so it counts as the element's own text only
        // when there are no child elements.
        if (!isFilled || (!element.HasElements && element.Value != "")) return Parse(Expand(element.Value.Trim()), type);
        if (type.IsAssignableTo(typeof(Entity)))
            throw new FormatException($"<{element.Name}> takes a name as its text, and nothing else");

        // A struct is filled inside its box, so the result has to be returned and set on the
        // member again.
        object record = existing ?? Activator.CreateInstance(type)!;
        Fill(record, element);
        return record;
    }

    private static IList ToList(Type listType, object?[] items)
    {
        // The number is the length of an array but only the capacity of a list, hence the
        // assignment by index for one and Add for the other.
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        for (int i = 0; i < items.Length; i++)
        {
            if (list.IsFixedSize) list[i] = items[i];
            else list.Add(items[i]);
        }
        return list;
    }
}
