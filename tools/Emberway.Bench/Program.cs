/*
 * Finds the benchmark classes by reflection, narrowed to those whose name contains one of the
 * arguments. A single match runs in this process and prints its figures; several are run one after
 * another, each by starting this program again with the type's name.
 */
using System.Diagnostics;
using Emberway.Bench;

var chosen = typeof(Benchmark).Assembly.GetTypes()
    .Where(type => type.IsSubclassOf(typeof(Benchmark)) && !type.IsAbstract)
    .Where(type => args.Length == 0 || args.Any(name => type.Name.Contains(name, StringComparison.OrdinalIgnoreCase)))
    .OrderBy(type => type.Name).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"No benchmark is named {string.Join(" or ", args)}.");
    return 2;
}

if (chosen is [var only])
{
    Log.Handler = (level, message, exception) =>
    {
        if (level != LogLevel.Info) Log.WriteToConsole(level, message, exception);
    };
    foreach (var figure in ((Benchmark)Activator.CreateInstance(only)!).Run())
        Console.WriteLine($"{figure.Name}: {figure.Value:0.###}");
    return 0;
}

// A process for each, so that none finds code compiled or memory filled by another.
foreach (var type in chosen)
{
    // The child picks by part of a name too, so no benchmark's name may contain another's, or the
    // child would start children in its turn.
    using var process = Process.Start("dotnet", [typeof(Benchmark).Assembly.Location, type.Name]);
    process.WaitForExit();
    if (process.ExitCode != 0) return process.ExitCode;
}
return 0;
