/*
 * Scans the given assemblies once, in the constructor, and turns marked static methods into typed
 * delegates, so that later calls need no reflection. Register sorts each method by its attribute
 * into a dictionary or a list. Afterwards the names of sections, ledgers and login elements are
 * checked for repeats. FunctionRunner then looks up functions by name and runs the account steps
 * in list order.
 */
using System.Reflection;

namespace Emberway.Backend.Frame;

using Emberway.Backend.Hosting;

/// <summary>
/// A call to a Housekeeping function does not mark the account's profile as played.
/// </summary>
internal sealed record CloudFunction(Func<Call, object?> Run, bool Housekeeping);

internal sealed record LoginElement(int Index, string Key, Func<Call, object?> Supply);

/// <summary>Everything that the features have marked with the frame's attributes. A name used twice fails the start.</summary>
internal sealed class Features
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public Features(IEnumerable<Assembly> assemblies)
    {
        // The order fixes the sequence of the steps: B.Alpha comes before A.Zeta, since the
        // namespace counts only between equal names.
        Type[] types = [.. assemblies.SelectMany(assembly => assembly.GetTypes()).OrderBy(NameInNamespace, StringComparer.Ordinal).ThenBy(type => type.FullName, StringComparer.Ordinal)];
        foreach (MethodInfo method in types.SelectMany(type => type.GetMethods(Statics)))
        {
            foreach (Attribute mark in method.GetCustomAttributes())
                Register(method, mark);
        }

        RequireUnique("section", types.Select(type => type.GetCustomAttribute<SectionAttribute>()?.Name).OfType<string>());
        RequireUnique("ledger", types.Select(type => type.GetCustomAttribute<LedgerAttribute>()?.Name).OfType<string>());
        // Must follow the loop, which fills the list. One key may recur under another index: "1 a"
        // and "2 a" both pass.
        RequireUnique("login element", LoginElements.Select(element => $"{element.Index} {element.Key}"));
    }

    public Dictionary<string, CloudFunction> Functions { get; } = [];
    public Dictionary<string, Func<ServerRequest, BackendServer, ServerReply>> Routes { get; } = [];
    public List<LoginElement> LoginElements { get; } = [];
    public List<Action<Call>> NewAccountSteps { get; } = [];
    public List<Action<Call>> UpkeepSteps { get; } = [];

    private void Register(MethodInfo method, Attribute mark)
    {
        switch (mark)
        {
            case CloudFunctionAttribute function:
                // Add throws on a repeated name, and CreateDelegate on a signature that does not
                // fit, so either mistake stops construction.
                Functions.Add(function.Name, new(method.CreateDelegate<Func<Call, object?>>(), function.Housekeeping));
                break;
            case LoginElementAttribute element:
                LoginElements.Add(new(element.Index, element.Key, method.CreateDelegate<Func<Call, object?>>()));
                break;
            case PublicRouteAttribute route:
                Routes.Add(route.Path, method.CreateDelegate<Func<ServerRequest, BackendServer, ServerReply>>());
                break;
            case NewAccountAttribute:
                NewAccountSteps.Add(method.CreateDelegate<Action<Call>>());
                break;
            case UpkeepAttribute:
                UpkeepSteps.Add(method.CreateDelegate<Action<Call>>());
                break;
        }
    }

    private static void RequireUnique(string kind, IEnumerable<string> names)
    {
        HashSet<string> seen = [];
        // Add returns false at the second sight of a name: for a, b, a the error names a. Without
        // repeats the result is null and nothing is thrown.
        if (names.FirstOrDefault(name => !seen.Add(name)) is { } repeated)
            throw new InvalidOperationException($"Two features declare the {kind} \"{repeated}\".");
    }

    // Features are taken in the order of their types' names, whichever folder a type lives in.
    private static string NameInNamespace(Type type) =>
        type.Namespace is { } space ? type.FullName![(space.Length + 1)..] : type.FullName!;
}
