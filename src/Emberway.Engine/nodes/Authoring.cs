using System.Collections.Concurrent;
using System.Reflection;

namespace Emberway.Engine.Nodes;

using Emberway.Core.Assets;

/// <summary>A field or property that content can set and that a clone copies.</summary>
public sealed record AuthoredMember(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

/// <summary>
/// Which members are authored: public fields that are neither read-only nor <see cref="TransientAttribute"/>, and
/// members marked <see cref="AuthoredAttribute"/>. Maps, sets and delegates never are.
/// </summary>
public static class Authoring
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, AuthoredMember[]> known = new();

    /// <summary>The members of a component, asset or nested record, those of base classes first.</summary>
    public static AuthoredMember[] MembersOf(Type type) => known.GetOrAdd(type, static type =>
    [
        .. type.BaseType is { } parent ? MembersOf(parent) : [],
        .. type.GetFields(Declared).Where(IsAuthored)
            .Select(f => new AuthoredMember(f.Name, f.FieldType, f.GetValue, f.SetValue)),
        .. type.GetProperties(Declared).Where(IsMarked)
            .Select(p => new AuthoredMember(p.Name, p.PropertyType, p.GetValue, p.SetValue)),
    ]);

    /// <summary>The element type of an array or list, else null.</summary>
    public static Type? ElementOf(Type type) =>
        type.IsSZArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GenericTypeArguments[0]
        : null;

    /// <summary>Whether a class is a plain bundle of values that its holder owns.</summary>
    public static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAssignableTo(typeof(Entity)) && type.GetConstructor([]) is not null && !IsFromFramework(type);

    private static bool IsFromFramework(Type type) => type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false;

    private static bool IsMarked(MemberInfo member) => member.IsDefined(typeof(AuthoredAttribute));

    private static bool IsAuthored(FieldInfo field) =>
        IsMarked(field) || (field is { IsPublic: true, IsInitOnly: false } && !field.IsDefined(typeof(TransientAttribute))
            && CanHold(field.FieldType));

    private static bool CanHold(Type type) => ElementOf(type) is { } element
        ? CanHold(element)
        : type.IsValueType || type == typeof(string) || type.IsAssignableTo(typeof(Entity)) || IsRecord(type);
}
