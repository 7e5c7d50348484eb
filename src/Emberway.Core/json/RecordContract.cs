/*
 * Rebuilds a serializer contract in place: `Apply` filters and sorts its properties by the
 * reflected member behind each, then wraps their getters and setters. On writing, a null string,
 * array or list comes out empty; on reading, a null is dropped before it reaches the member.
 * `Apply` has to run before the contract's first use, when the serializer locks it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization.Metadata;

namespace Emberway.Core.Json;

using Emberway.Core.Assets;

/// <summary>Decides which members of a type are JSON, in what order, and what becomes of nulls.</summary>
internal static class RecordContract
{
    public static void Apply(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object)
            return;

        // The list must be made before the clear below, since a lazy query would then read an
        // emptied collection.
        var kept = type.Properties
            .Where(member => IsData(MemberOf(member)))
            .OrderBy(member => Depth(MemberOf(member).DeclaringType))
            .ThenBy(member => MemberOf(member).MetadataToken)
            .ToList();

        type.Properties.Clear();
        foreach (JsonPropertyInfo member in kept)
        {
            WriteNullAsEmpty(member);
            KeepDefaultOnNull(member);
            type.Properties.Add(member);
        }
    }

    private static MemberInfo MemberOf(JsonPropertyInfo member) => (MemberInfo)member.AttributeProvider!;

    /// <summary>
    /// Fields count unless marked transient, and properties with a setter only if it is `init`. A
    /// property without one counts only in a compiler-generated type, such as an anonymous one.
    /// </summary>
    private static bool IsData(MemberInfo member) => member switch
    {
        FieldInfo field => !field.IsDefined(typeof(TransientAttribute)),
        PropertyInfo { SetMethod: { } setter } =>
            setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)),
        _ => member.DeclaringType!.IsDefined(typeof(CompilerGeneratedAttribute)),
    };

    /// <summary>
    /// `object` gives 1 and a class directly under it 2, so inherited members sort ahead of a
    /// type's own.
    /// </summary>
    private static int Depth(Type? type) => type is null ? 0 : 1 + Depth(type.BaseType);

    private static void WriteNullAsEmpty(JsonPropertyInfo member)
    {
        // The one empty instance made here serves every later null of this member.
        if (member.Get is { } get && EmptyValue(member.PropertyType) is { } empty)
            member.Get = owner => get(owner) ?? empty;
    }

    private static object? EmptyValue(Type type)
    {
        if (type == typeof(string))
            return "";
        if (type.IsArray)
            return Array.CreateInstanceFromArrayType(type, 0);
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? Activator.CreateInstance(type) : null;
    }

    private static void KeepDefaultOnNull(JsonPropertyInfo member)
    {
        // A read-only field has no setter of its own, and would be written but silently never read back.
        Action<object, object?>? set = member.Set ?? (MemberOf(member) is FieldInfo field ? field.SetValue : null);
        if (set is null)
            return;

        member.Set = (owner, value) =>
        {
            if (value is not null)
                set(owner, value);
        };
    }
}
