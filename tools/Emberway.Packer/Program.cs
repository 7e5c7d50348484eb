/*
 * Packs the repository given as the only argument into its artifacts folder and tells the caller
 * the outcome by exit code: 0 for success, 1 when the content has faults, each printed to standard
 * error, and 2 for a wrong argument count.
 */
using System.Diagnostics;
using Emberway.Core.Assets;
using Emberway.Packer;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Emberway.Packer REPOSITORY");
    return 2;
}

var watch = Stopwatch.StartNew();
string repository = Path.GetFullPath(args[0]);
var result = new ContentPacker(repository, Path.Combine(repository, "artifacts", ContentPaths.FolderName)).Run();

// In the form that build tools and editors recognise.
foreach (var fault in result.Faults)
    Console.Error.WriteLine($"{Path.Combine(repository, fault.File)}({fault.Line}): error PACK: {fault.Problem}");
if (result.Faults.Count > 0) return 1;

string written = result.Written.Count == 0 ? "nothing changed" : string.Join(", ", result.Written);
Console.WriteLine($"Packed content in {watch.Elapsed.TotalSeconds:0.00} s: {written}");
return 0;
