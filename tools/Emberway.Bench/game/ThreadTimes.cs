using System.Globalization;

namespace Emberway.Bench.Game;

/// <summary>
/// The processor time of each thread of a process so far, as Linux tells it, grouped by what the thread does (its name,
/// and the main thread by its id). Elsewhere it tells nothing.
/// </summary>
internal static class ThreadTimes
{
    /// <summary>The kinds, in the order in which they are printed, and what each covers.</summary>
    public static readonly (string Kind, string What)[] Kinds =
    [
        ("main", "the game's thread: step, layout, the renderer's list and its setup, the present"),
        ("raster", "the software rasteriser's threads (llvmpipe)"),
        ("compiler", "the runtime's tiering compiler"),
        ("collector", "the collector's background thread and the finalizer"),
        ("pool", "the thread pool's workers, the built-in server's requests among them, and the settings' writes behind"),
        ("io", "the runtime's socket and wait threads"),
        ("timer", "the runtime's timer thread and the web server's"),
        ("database", "the built-in server's commit and sync threads"),
        ("warmup", "the compiling of the warm-up's list"),
        ("native", "threads that native code started under the process's name: the sound device's, the shader cache's"),
        ("other", "any thread not named above"),
    ];

    /// <returns>Nanoseconds on a processor by thread id, with each thread's kind.</returns>
    public static Dictionary<int, (string Kind, long Nanoseconds)> Of(int process)
    {
        Dictionary<int, (string, long)> times = [];
        string tasks = $"/proc/{process}/task";
        if (!Directory.Exists(tasks)) return times;
        string processName = Read($"/proc/{process}/comm") ?? "";
        foreach (string task in Directory.GetDirectories(tasks))
        {
            // A thread that ends meanwhile counts for nothing.
            if (Read(Path.Combine(task, "comm")) is not { } name || Read(Path.Combine(task, "schedstat")) is not { } stat)
                continue;
            int id = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
            long nanoseconds = long.Parse(stat.Split(' ')[0], CultureInfo.InvariantCulture);
            times[id] = (KindOf(name, id == process, name.StartsWith(processName, StringComparison.Ordinal)), nanoseconds);
        }
        return times;
    }

    /// <returns>Milliseconds by kind between two readings of a process; a thread that began between them counts whole.</returns>
    public static Dictionary<string, double> Between(
        Dictionary<int, (string Kind, long Nanoseconds)> before, Dictionary<int, (string Kind, long Nanoseconds)> after)
    {
        var spent = Kinds.ToDictionary(kind => kind.Kind, _ => 0.0);
        foreach (var (id, (kind, nanoseconds)) in after)
            spent[kind] += (nanoseconds - (before.TryGetValue(id, out var earlier) ? earlier.Nanoseconds : 0)) / 1e6;
        return spent;
    }

    private static string KindOf(string name, bool isMain, bool isUnnamed) => name switch
    {
        _ when isMain => "main",
        _ when name.StartsWith("llvmpipe", StringComparison.Ordinal) => "raster",
        ".NET Tiered Com" => "compiler",
        ".NET BGC" or ".NET Server GC" or ".NET Finalizer" => "collector",
        _ when name.StartsWith(".NET TP", StringComparison.Ordinal) => "pool",
        _ when name.StartsWith(".NET Long", StringComparison.Ordinal) => "pool",
        "Settings writes" => "pool",
        ".NET Sockets" or ".NET SynchManag" or ".NET Wait" => "io",
        ".NET Timer" or "Kestrel Timer" => "timer",
        _ when name.StartsWith("Database", StringComparison.Ordinal) => "database",
        "Warm-up" => "warmup",
        _ when isUnnamed => "native",
        _ => "other",
    };

    private static string? Read(string path)
    {
        try
        {
            return File.ReadAllText(path).Trim();
        }
        catch (IOException)
        {
            return null;
        }
    }
}
