using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Emberway.Engine.Nodes;

/// <summary>Calls the public methods that content names: click handlers and clip events.</summary>
public static class NamedCall
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> known = new();

    /// <summary>The public method that a call with or without an argument reaches; one without parameters takes either.</summary>
    public static MethodInfo? Find(Type type, string method, bool hasArgument) =>
        known.GetOrAdd((type, method, hasArgument), static key =>
    {
        var (type, method, hasArgument) = key;
        var named = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == method).ToArray();
        return named.FirstOrDefault(m => hasArgument && m.GetParameters().Length == 1)
            ?? named.FirstOrDefault(m => m.GetParameters().All(p => p.IsOptional));
    });

    /// <summary>Converts the argument to the parameter's type and calls. False when there is no such method.</summary>
    public static bool TryInvoke(object target, string method, object? argument = null)
    {
        if (Find(target.GetType(), method, argument is not null) is not { } found) return false;
        try
        {
            var parameters = found.GetParameters();
            object?[] arguments = parameters.Length == 0 ? [] : Array.ConvertAll(parameters, p => p.DefaultValue);
            if (argument is not null && parameters.Length == 1) arguments[0] = Convert(argument, parameters[0].ParameterType);
            found.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
        }
        return true;
    }

    private static object Convert(object argument, Type type) =>
        type.IsInstanceOfType(argument) ? argument
        : type.IsEnum ? Enum.Parse(type, argument.ToString()!)
        : System.Convert.ChangeType(argument, type, CultureInfo.InvariantCulture);
}
