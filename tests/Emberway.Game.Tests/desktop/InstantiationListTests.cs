/*
 * Checks the text form in which generic methods are listed, by taking lines both ways: Describe
 * turns a reflected method into a tab-separated line, and Resolve turns a line back into the
 * method or gives null. The shipped lines must resolve against the present build, described
 * methods must come back equal, and spoilt lines must give null.
 */
namespace Emberway.Game.Tests.Desktop;

using System.Reflection;
using Emberway.Desktop;
using Emberway.Game.Presentation.Language;

/// <summary>The generic code listed for the warm-up: named so that a later build finds it again, or skips it.</summary>
public sealed class InstantiationListTests
{
    private enum Mood { Calm, Cross }

    /// <summary>
    /// A value type, since the runtime compiles generic code apart for each of those.
    /// AStaleLineResolvesToNothing replaces the text "Pair" in a line, so a renamed struct would
    /// leave that line valid and fail the test.
    /// </summary>
    private readonly record struct Pair(int Count, Mood Mood);

    [Fact]
    public void EveryShippedLineStillResolves()
    {
        string[] lines = InstantiationList.Shipped();
        // An empty list would pass the check below without testing a line.
        Assert.NotEmpty(lines);
        var stale = lines.Where(line => InstantiationList.Resolve(line) is null).ToList();
        Assert.True(stale.Count == 0, "Run ./dev instantiations again; these no longer resolve:\n" + string.Join('\n', stale));
    }

    public static TheoryData<string> Instantiations() => new()
    {
        "List<Pair>.Add",
        "Dictionary<Mood, string>.TryInsert",
        "Enumerable.OrderBy<(int, Mood), int>",
        "ValueTuple<int, Mood> constructor",
        "The game's own enum in a dictionary",
    };

    [Theory]
    [MemberData(nameof(Instantiations))]
    public void ALineNamesTheSameInstantiation(string name)
    {
        // The last arm takes every name not matched above, so a name added to Instantiations
        // without its own arm would only repeat the SystemLanguage case. OrderBy is picked by its
        // two parameters, which leaves out the overload with a comparer.
        MethodBase method = name switch
        {
            "List<Pair>.Add" => typeof(List<Pair>).GetMethod(nameof(List<Pair>.Add))!,
            "Dictionary<Mood, string>.TryInsert" => typeof(Dictionary<Mood, string>).GetMethod("TryInsert",
                BindingFlags.NonPublic | BindingFlags.Instance)!,
            "Enumerable.OrderBy<(int, Mood), int>" => typeof(Enumerable).GetMethods()
                .Single(method => method is { Name: nameof(Enumerable.OrderBy) } && method.GetParameters().Length == 2)
                .MakeGenericMethod(typeof((int, Mood)), typeof(int)),
            "ValueTuple<int, Mood> constructor" => typeof((int, Mood)).GetConstructor([typeof(int), typeof(Mood)])!,
            _ => typeof(Dictionary<SystemLanguage, int>).GetMethod("FindValue", BindingFlags.NonPublic | BindingFlags.Instance)!,
        };
        string line = InstantiationList.Describe(method)!;
        Assert.NotNull(line);
        Assert.DoesNotContain("Version=", line, StringComparison.Ordinal);
        Assert.Equal(method, InstantiationList.Resolve(line));
    }

    /// <summary>What the game's code no longer holds, or the runtime will not make, is skipped, not thrown.</summary>
    [Fact]
    public void AStaleLineResolvesToNothing()
    {
        string line = InstantiationList.Describe(typeof(List<Pair>).GetMethod(nameof(List<Pair>.Add))!)!;
        var parts = line.Split('\t');
        string constrained = InstantiationList.Describe(typeof(Enum).GetMethod(nameof(Enum.GetValues), 1, [])!
            .MakeGenericMethod(typeof(Mood)))!;
        // After two lines without the tab-separated fields, each entry spoils one thing: type,
        // type argument, method name, signature, number of method type arguments, assembly, and
        // last a constraint, as int is no enum.
        string[] stale =
        [
            "",
            "nonsense",
            string.Join('\t', "Emberway.Gone, Emberway.Game", parts[1], parts[2]),
            string.Join('\t', parts[0].Replace("Pair", "Gone", StringComparison.Ordinal), parts[1], parts[2]),
            string.Join('\t', parts[0], "AddGone", parts[2]),
            string.Join('\t', parts[0], parts[1], "Void Add(T, T)"),
            string.Join('\t', [.. parts, "System.Int32, System.Private.CoreLib"]),
            string.Join('\t', "System.Collections.Generic.List`1[[System.Int32, Gone.Assembly]], System.Private.CoreLib", parts[1], parts[2]),
            constrained.Replace(typeof(Mood).FullName!, "System.Int32", StringComparison.Ordinal)
                .Replace(typeof(Mood).Assembly.GetName().Name!, "System.Private.CoreLib", StringComparison.Ordinal),
        ];
        // Shows that the unspoilt line resolves, so the null for its int copy comes from the
        // replacement.
        Assert.NotNull(InstantiationList.Resolve(constrained));
        Assert.All(stale, entry => Assert.Null(InstantiationList.Resolve(entry)));
    }
}
