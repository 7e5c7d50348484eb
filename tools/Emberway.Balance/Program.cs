/*
 * Runs the balance simulation for a range of seeds and exits with 0 only if all plays succeeded
 * and met their goals. The parent process plans one play per seed and side, starts this same
 * program as a child for each, up to --jobs at once, and reads the Outcome back as JSON from the
 * child's output. Each result is also saved, and --saved 1 reads those files instead. The sides
 * are then joined by seed and handed to Report.
 */
using System.Diagnostics;
using System.Text.Json;
using Emberway.Balance;
using Emberway.Core.Assets;

const string Usage = """
    Usage: ./dev balance [--seeds N] [--from SEED] [--days N] [--jobs N] [--payer 0|1] [--saved 0|1]
    Plays two hours as a new player and then three visits a day, and prints the figures and the progress curve.
    --payer 1 plays the same days again, in a process of its own, as a player who buys the first purchase, and compares the two.
    Each seed's play is kept in artifacts/balance; --saved 1 prints those of the seeds and days asked for again, playing nothing.
    """;

var options = new Dictionary<string, int>
{
    ["--seeds"] = 4, ["--from"] = 1, ["--days"] = 7, ["--jobs"] = Environment.ProcessorCount, ["--child"] = 0, ["--payer"] = 0,
    ["--saved"] = 0,
};
// A trailing name without a value comes as a chunk of one, fails the pattern and ends with the
// usage.
foreach (string[] pair in args.Chunk(2))
{
    if (pair is not [var name, var text] || !options.ContainsKey(name) || !int.TryParse(text, out int value) || value < 0)
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
    options[name] = value;
}

if (options["--child"] > 0)
{
    // Standard output must hold the JSON alone, since the parent parses it.
    Log.Handler = (_, _, _) => { };
    Console.WriteLine(JsonSerializer.Serialize(Playthrough.Play(options["--from"], options["--days"], options["--payer"] > 0)));
    return 0;
}

string savedFolder = Path.GetFullPath(Path.Combine(ContentPaths.Root, "..", "balance"));
Directory.CreateDirectory(savedFolder);
var seeds = Enumerable.Range(options["--from"], Math.Max(1, options["--seeds"])).ToList();
bool[] sides = options["--payer"] > 0 ? [false, true] : [false];
// A payer's days take as long as the other's, so each side is a process of its own and the two play at once.
var plays = seeds.SelectMany(seed => sides.Select(pays => (seed, pays))).ToList();
// AsOrdered is needed because the results are zipped with the plays by position.
var outcomes = plays.AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Max(1, options["--jobs"]))
    .Select(play => options["--saved"] > 0 ? Saved(play.seed, play.pays) : PlayInOwnProcess(play.seed, play.pays)).ToList();
var byPlay = plays.Zip(outcomes).ToDictionary(pair => pair.First, pair => pair.Second);
var runs = seeds.Select(seed => byPlay[(seed, false)] is { } run && (sides.Length == 1 || byPlay[(seed, true)] is not null)
    ? run with { Payer = sides.Length > 1 ? byPlay[(seed, true)] : null }
    : null).ToList();
// The seeds that played through are reported even when another failed, which has said why.
var played = runs.OfType<Outcome>().ToList();
// Print runs before the counts are compared, so a lost seed still leaves the others their report
// and then gives exit code 1.
return played.Count > 0 && Report.Print(played) && played.Count == runs.Count ? 0 : 1;

string SavedFile(int seed, bool pays) =>
    Path.Combine(savedFolder, $"seed{seed}-days{options["--days"]}{(pays ? "-payer" : "")}.json");

Outcome? Saved(int seed, bool pays)
{
    string file = SavedFile(seed, pays);
    if (File.Exists(file)) return JsonSerializer.Deserialize<Outcome>(File.ReadAllText(file));
    Console.Error.WriteLine($"Seed {seed}: nothing saved in {file}");
    return null;
}

// The engine is one per process. Null for a run that failed, which has said why.
Outcome? PlayInOwnProcess(int seed, bool pays)
{
    string[] arguments =
        [typeof(Outcome).Assembly.Location, "--child", "1", "--from", $"{seed}", "--days", $"{options["--days"]}",
            "--payer", pays ? "1" : "0"];
    using var child = Process.Start(new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true })!;
    // Read to the end before waiting: a child that fills the pipe would otherwise block, and
    // neither would finish.
    string output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    // A failed play writes nothing, so an earlier file of the same name stays.
    if (child.ExitCode != 0) return null;
    File.WriteAllText(SavedFile(seed, pays), output);
    return JsonSerializer.Deserialize<Outcome>(output);
}
