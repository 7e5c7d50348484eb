using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using Emberway.Backend;
using Emberway.Backend.Frame;
using Emberway.Soak;

const string Usage = """
    Usage: ./dev soak N [--from SEED] [--jobs N]    plays N seeds under faults
           ./dev soak --replay SEED                 plays one again, and prints all that happens
           ./dev soak --replay SEED,SEED...         plays those one after another in one process, as a worker
                                                    does, and prints all that happens in the last
    """;

// Each scenario keeps a log of its own; what is said between them is of no interest.
Log.Handler = (_, _, _) => { };

switch (args)
{
    case ["--replay", var text] when ReplayedSeeds(text) is { } replayed:
        return Report([.. replayed.Select((seed, index) => SeedResult.Play(seed, tellStory: index == replayed.Length - 1).Measured())]);
    case ["--worker", .. var seeds]:
        foreach (string seed in seeds) Console.WriteLine(JsonSerializer.Serialize(SeedResult.Play(int.Parse(seed)).Measured()));
        return 0;
}

var options = new Dictionary<string, int> { ["N"] = 0, ["--from"] = 1, ["--jobs"] = Environment.ProcessorCount };
foreach (string[] pair in args.Prepend("N").Chunk(2))
{
    // The seeds begin at 0; every other figure is at least 1.
    if (pair is not [var name, var text] || !options.ContainsKey(name) || !int.TryParse(text, out int value)
        || value < (name == "--from" ? 0 : 1))
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
    options[name] = value;
}

// The engine is one per process.
var hands = Enumerable.Range(options["--from"], options["N"]).Index()
    .GroupBy(seed => seed.Index % options["--jobs"], seed => seed.Item);
var results = await Task.WhenAll(hands.Select(hand => PlayInOwnProcess([.. hand])));
return Report([.. results.SelectMany(hand => hand).OrderBy(result => result.Seed)]);

static async Task<List<SeedResult>> PlayInOwnProcess(int[] seeds)
{
    string[] arguments = [typeof(SeedResult).Assembly.Location, "--worker", .. seeds.Select(seed => $"{seed}")];
    using var worker = Process.Start(new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true })!;
    List<SeedResult> results = [];
    while (await worker.StandardOutput.ReadLineAsync() is { } line)
    {
        results.Add(JsonSerializer.Deserialize<SeedResult>(line)!);
        if (results[^1].Failure is not null) Console.Error.WriteLine($"Seed {results[^1].Seed} failed.");
    }
    return [.. results, .. seeds.Skip(results.Count).Select(seed => new SeedResult(seed, "Its process died.", []))];
}

// The seeds of "--replay", in their order. Several play in one process, as in a worker, so that a seed that fails only after
// others shows what they leave behind.
static int[]? ReplayedSeeds(string text)
{
    string[] seeds = text.Split(',');
    return seeds.All(seed => int.TryParse(seed, out _)) ? [.. seeds.Select(int.Parse)] : null;
}

// The claims and saves that only some accounts come to, each with the server function that pays or charges it, and the count
// that shows it moved something.
static (string Feature, string Function, string Count)[] Reached() =>
[
    .. new[]
    {
        ("mail", "MailItemTake"), ("day levels", "GetDayLevelReward"), ("hero levels", "ChangeMainRoleLevels"),
        ("the supply line", "ClaimSupplyLineFreeStage"), ("the VIP daily reward", "GetVipCardDayReward"),
        ("camp upgrades", "UpgradeCampRoom"), ("boxes", "OpenBox"), ("the store's daily boxes", "BuyADBox"),
        ("the arena's rewards", "ClaimArenaReward"), ("the boss's wins", "CompleteLobbyBossFight"),
        ("the diamond shop", "BuyDiamondStoreItem"), ("the pets' nests", "UnlockPetHatchSlot"),
    }.Select(reached => (reached.Item1, reached.Item2, $"played activity {reached.Item2} that moved items")),
    // Its claim moves no items: it puts the equipment's tickets in the forge, which makes them items.
    ("the first purchase's equipment", "ClaimFirstPayForgeReward", "played first purchase rewards granted"),
];

static IEnumerable<string> ServerFunctions() => typeof(BackendServer).Assembly.GetTypes()
    .SelectMany(type => type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
    .Select(method => method.GetCustomAttribute<CloudFunctionAttribute>()?.Name)
    .OfType<string>()
    .Order(StringComparer.Ordinal);

static int Report(List<SeedResult> results)
{
    const int SeedsNamed = 20;
    var failed = results.FindAll(result => result.Failure is not null);
    foreach (var result in failed)
        Console.WriteLine($"Seed {result.Seed} (./dev soak --replay {result.Seed})\n{result.Failure}\n");
    var figures = results.SelectMany(result => result.Counts).GroupBy(count => count.Key)
        .ToDictionary(figure => figure.Key, figure => figure.Sum(count => count.Value));
    foreach (var (what, times) in figures.Where(figure => !figure.Key.StartsWith(SeedResult.FunctionPrefix, StringComparison.Ordinal)
            && !figure.Key.StartsWith(SeedResult.PayloadMismatchPrefix, StringComparison.Ordinal)
            && figure.Key is not (SeedResult.LongestHeldWait or SeedResult.LongestQuietHeldWait))
        .OrderBy(figure => figure.Key, StringComparer.Ordinal))
    {
        // A purchase's ending is drawn in only some seeds, which are counted too.
        int seeds = results.Count(result => result.Counts.GetValueOrDefault(what) > 0);
        Console.WriteLine(what.StartsWith(SeedResult.PurchasePrefix, StringComparison.Ordinal) ? $"{what}: {times} in {seeds} seeds" : $"{what}: {times}");
    }
    // Every function of the server, with the requests that reached it; those that none reached are named apart.
    var calls = ServerFunctions().ToDictionary(name => name, name => figures.GetValueOrDefault(SeedResult.FunctionPrefix + name));
    Console.WriteLine($"functions reached: {string.Join(", ", calls.Where(call => call.Value > 0).Select(call => $"{call.Key} {call.Value}"))}");
    Console.WriteLine($"functions never reached: {string.Join(", ", calls.Where(call => call.Value == 0).Select(call => call.Key))}");
    // A request that the game changed under its id is refused, and is stuck until the game gives it up: none should come.
    var mismatches = figures.Where(figure => figure.Key.StartsWith(SeedResult.PayloadMismatchPrefix, StringComparison.Ordinal))
        .Select(figure => (Function: figure.Key[SeedResult.PayloadMismatchPrefix.Length..], Times: figure.Value))
        .OrderBy(figure => figure.Function, StringComparer.Ordinal)
        .Select(figure => $"{figure.Function} {figure.Times} in seeds " + string.Join(", ", results
            .Where(result => result.Counts.GetValueOrDefault(SeedResult.PayloadMismatchPrefix + figure.Function) > 0)
            .Take(SeedsNamed).Select(result => result.Seed)))
        .ToList();
    Console.WriteLine($"replies refused as another payload under a used id: {(mismatches.Count == 0 ? "none" : string.Join("; ", mismatches))}");
    foreach (var (feature, function, count) in Reached())
    {
        var times = results.Select(result => result.Counts.GetValueOrDefault(count)).ToList();
        Console.WriteLine($"reached {feature} ({function}): {times.Sum()} times in {times.Count(count => count > 0)} seeds");
    }
    // A wait that never ended passes the seed once the claim drains, so the seeds where she left one are named.
    var leftHeld = results.Where(result => result.Counts.GetValueOrDefault(SeedResult.ClaimsLeftHeld) > 0).ToList();
    int claimsLeftHeld = leftHeld.Sum(result => result.Counts[SeedResult.ClaimsLeftHeld]);
    string seedsLeftHeld = leftHeld.Count == 0 ? ""
        : $" ({string.Join(", ", leftHeld.Take(SeedsNamed).Select(result => result.Seed))}"
        + $"{(leftHeld.Count > SeedsNamed ? $" and {leftHeld.Count - SeedsNamed} more" : "")})";
    // How long the longest of those waits kept its mask up: one that outlasts a storm's retries and time-outs stands out here.
    string longestWait = leftHeld.MaxBy(result => result.Counts.GetValueOrDefault(SeedResult.LongestHeldWait)) is { } longest
        ? $"; the longest wait lasted {longest.Counts.GetValueOrDefault(SeedResult.LongestHeldWait)} s, in seed {longest.Seed}"
        : "";
    // A wait that no fault of the link and no mishap explains is what a player on a sound link would see.
    string longestQuietWait = results.MaxBy(result => result.Counts.GetValueOrDefault(SeedResult.LongestQuietHeldWait)) is { } quiet
        && quiet.Counts.GetValueOrDefault(SeedResult.LongestQuietHeldWait) > 0
        ? $"; on a quiet link, {quiet.Counts[SeedResult.LongestQuietHeldWait]} s, in seed {quiet.Seed}"
        : "";
    Console.WriteLine(
        $"claims given up while held: {claimsLeftHeld} in {leftHeld.Count} seeds{seedsLeftHeld}{longestWait}{longestQuietWait}");
    if (results.Where(result => result.Memory is not null).MaxBy(result => result.Memory!.ResidentMegabytes) is { } largest)
    {
        Console.WriteLine($"largest worker: {largest.Memory!.ResidentMegabytes} MB resident, {largest.Memory.HeapMegabytes} MB "
            + $"managed, after seed {largest.Seed}, when it had played {largest.Memory.SeedsPlayed} seeds");
    }
    Console.WriteLine($"{results.Count - failed.Count} seeds passed, {failed.Count} failed");
    return failed.Count == 0 ? 0 : 1;
}
