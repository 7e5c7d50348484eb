using System.Diagnostics;
using System.Text.Json;
using Emberway.Balance;
using Emberway.Core.Json;

const string Usage = """
    Usage: ./dev balance [--seeds N] [--from SEED] [--days N] [--jobs N] [--payer 0|1]
    Plays two hours as a new player and then three visits a day, and prints the figures and the progress curve.
    --payer 1 plays the same again as a player who buys the first purchase, and compares the two.
    """;

var options = new Dictionary<string, int>
{
    ["--seeds"] = 4, ["--from"] = 1, ["--days"] = 7, ["--jobs"] = Environment.ProcessorCount, ["--child"] = 0, ["--payer"] = 0,
};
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
    Log.Handler = (_, _, _) => { };
    Console.WriteLine(JsonSerializer.Serialize(Playthrough.Play(options["--from"], options["--days"], options["--payer"] > 0)));
    return 0;
}

var outcomes = Enumerable.Range(options["--from"], Math.Max(1, options["--seeds"]))
    .AsParallel().AsOrdered().WithDegreeOfParallelism(Math.Max(1, options["--jobs"]))
    .Select(PlayInOwnProcess).ToList();
// The seeds that played through are reported even when another failed, which has said why.
var played = outcomes.OfType<Outcome>().ToList();
return played.Count > 0 && Report.Print(played) && played.Count == outcomes.Count ? 0 : 1;

// The engine is one per process. Null for a run that failed, which has said why.
Outcome? PlayInOwnProcess(int seed)
{
    string[] arguments =
        [typeof(Outcome).Assembly.Location, "--child", "1", "--from", $"{seed}", "--days", $"{options["--days"]}",
            "--payer", $"{options["--payer"]}"];
    using var child = Process.Start(new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true })!;
    string output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    return child.ExitCode == 0 ? JsonSerializer.Deserialize<Outcome>(output) : null;
}
