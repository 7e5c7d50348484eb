using System.Reflection;
using System.Text;

namespace Emberway.Desktop;

/// <summary>
/// The library's generic code that the game's first openings of its panels make for its own value types and records,
/// listed when the game is built (<c>./dev instantiations</c>) so that it can be compiled ahead at run time without reading
/// the game's code for it. A line is a declaring type, a member and the generic method's arguments, tab apart; a line that
/// no longer resolves, as the game's code moves on, is skipped.
/// </summary>
public static class InstantiationList
{
    public const string ResourceName = "instantiations.txt";

    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The lines that the game was built with; none when the list was left out.</summary>
    public static string[] Shipped()
    {
        using var stream = typeof(InstantiationList).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return [];
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// The line for a method of a constructed type or a generic method's instantiation, or null for one that no line can
    /// name: a method that the runtime made itself, or one whose types do not resolve by name. Code shared by every reference
    /// type is named with <see cref="object"/> in their place, which compiles the same shared code.
    /// </summary>
    public static string? Describe(MethodBase method)
    {
        if (method.DeclaringType is not { } type || !(type.IsConstructedGenericType || method.IsGenericMethod)) return null;
        if (method.IsGenericMethod && method is not MethodInfo) return null;
        var definition = DefinitionOf(method);
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : [];
        string?[] names = [NameOf(type), .. methodArguments.Select(NameOf)];
        if (names.Any(name => name is null) || definition is null) return null;
        string line = string.Join('\t', [names[0]!, method.Name, definition.ToString()!, .. names.Skip(1)]);
        return Resolve(line) is not null ? line : null;
    }

    /// <summary>The method that a line names, or null when it no longer resolves.</summary>
    public static MethodBase? Resolve(string line)
    {
        try
        {
            var parts = line.Split('\t');
            if (parts.Length < 3 || Type.GetType(parts[0], throwOnError: false) is not { } type) return null;
            Type[] methodArguments = [.. parts.Skip(3).Select(name => Type.GetType(name, throwOnError: false)!)];
            if (methodArguments.Any(argument => argument is null)) return null;
            foreach (var member in type.GetMember(parts[1], MemberTypes.Method | MemberTypes.Constructor, Declared))
            {
                if (member is not MethodBase candidate || DefinitionOf(candidate)?.ToString() != parts[2]) continue;
                if (candidate is MethodInfo { IsGenericMethodDefinition: true } generic)
                    return generic.GetGenericArguments().Length == methodArguments.Length ? generic.MakeGenericMethod(methodArguments) : null;
                return methodArguments.Length == 0 && !candidate.ContainsGenericParameters ? candidate : null;
            }
            return null;
        }
        catch (Exception failure) when (failure is ArgumentException or TypeLoadException or IOException or BadImageFormatException
            or NotSupportedException or InvalidOperationException)
        {
            // A constraint that the stand-in for shared code breaks, or an assembly that is gone: the line is stale.
            return null;
        }
    }

    /// <summary>The member as its generic type or method declares it, whose text tells overloads apart across builds.</summary>
    private static MethodBase? DefinitionOf(MethodBase method)
    {
        var declared = method is MethodInfo { IsGenericMethod: true } generic && !generic.IsGenericMethodDefinition
            ? generic.GetGenericMethodDefinition()
            : method;
        return declared.DeclaringType is { IsConstructedGenericType: true } type
            ? MethodBase.GetMethodFromHandle(declared.MethodHandle, type.GetGenericTypeDefinition().TypeHandle)
            : declared;
    }

    /// <summary>An assembly-qualified name that <see cref="Type.GetType(string)"/> reads back, without versions.</summary>
    private static string? NameOf(Type type)
    {
        if (type.FullName == "System.__Canon") type = typeof(object);
        if (type.IsArray || type.IsPointer || type.IsByRef || type.IsGenericParameter || type.IsFunctionPointer) return null;
        string assembly = type.Assembly.GetName().Name!;
        if (!type.IsConstructedGenericType) return type.FullName is { } full ? $"{full}, {assembly}" : null;
        var arguments = type.GetGenericArguments().Select(NameOf).ToList();
        if (arguments.Any(argument => argument is null)) return null;
        return $"{type.GetGenericTypeDefinition().FullName}[{string.Join(',', arguments.Select(argument => $"[{argument}]"))}], {assembly}";
    }
}
