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

foreach (var figure in chosen.SelectMany(type => ((Benchmark)Activator.CreateInstance(type)!).Run()))
    Console.WriteLine($"{figure.Name}: {figure.Value:0.###}");
return 0;
