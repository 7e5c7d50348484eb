/*
 * Compiles the authored files into one BundleFile for each bundle. Compile makes a list of jobs
 * and runs them in parallel; a job sends its file through the PackStep for its extension, if there
 * is one, and then through Classify, which sorts XML by kind and expands recipes. Failures are
 * gathered in the shared Faults and do not stop other jobs, so the caller must look there before
 * using the result.
 */
using System.Collections.Concurrent;

namespace Emberway.Packer;

using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Packer.Art;

/// <summary>A piece of work that yields files for one bundle. <paramref name="Path"/> is blamed if it fails.</summary>
internal sealed record PackJob(string Bundle, string Path, Func<IEnumerable<ContentFile>> Run);

/// <summary>Turns the authored files into the files of each bundle, on all cores.</summary>
internal sealed class ContentCompiler(PackCache cache, Faults faults)
{
    private const string XmlExtension = ".xml";

    /// <summary>
    /// One step object serves all files of its extension, so its Compile may run on several threads
    /// at once. Two steps with the same extension make ToDictionary throw.
    /// </summary>
    private readonly Dictionary<string, PackStep> steps =
        ContentTypes.CreateAll<PackStep>().ToDictionary(step => step.Extension, StringComparer.OrdinalIgnoreCase);

    public IReadOnlyList<string> Extensions => [.. steps.Keys, .. ContentTypes.Kinds.Keys];

    public List<BundleFile> Compile(List<SourceFile> sources)
    {
        // Shared files belong to no bundle. They are handed out before the jobs start, because the
        // steps are then in use on many threads.
        foreach (var step in steps.Values)
            step.Shared = sources.FindAll(file => file.Bundle == "" && file.Extension == step.Extension);
        var drawings = sources.ToLookup(file => file.Extension == ArtCompiler.Extension);
        // A file without a bundle gets no job here unless it is a fallback, which goes into the
        // built-in bundle.
        List<PackJob> jobs =
        [
            .. drawings[false].Where(file => file.Bundle != "")
                .Select(file => new PackJob(file.Bundle, file.Path, () => Compile(file))),
            .. drawings[false].Where(file => file.IsFallback)
                .Select(file => new PackJob(Bundles.BuiltinName, file.Path, () => Compile(file))),
            .. new ArtCompiler([.. drawings[true]], cache).Jobs(),
        ];

        // Each job fills only its own slot, so no lock is needed and the order stays that of the
        // jobs, whichever finishes first. WithoutNamesakes relies on this to keep the same file
        // every time.
        var results = new List<ContentFile>[jobs.Count];
        // Without buffering, a thread takes one job at a time, so a slow job does not hold up
        // others queued behind it.
        var oneByOne = Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(oneByOne, (job, _, index) =>
        {
            // The list is set before the work runs, so a failed job leaves a list and not null for
            // the grouping below.
            var files = results[index] = [];
            faults.Guard(job.Path, () => files.AddRange(job.Run()));
        });

        return
        [
            .. jobs.Zip(results).GroupBy(done => done.First.Bundle).OrderBy(bundle => bundle.Key, StringComparer.Ordinal)
                .Select(bundle => new BundleFile(bundle.Key, WithoutNamesakes(bundle.SelectMany(done => done.Second)), [])),
        ];
    }

    /// <summary>
    /// Classify runs lazily, while AddRange enumerates inside Guard, so its exceptions are noted as
    /// faults too.
    /// </summary>
    private IEnumerable<ContentFile> Compile(SourceFile file) => RunStep(file).SelectMany(Classify);

    private IReadOnlyList<ContentFile> RunStep(SourceFile file)
    {
        if (!steps.TryGetValue(file.Extension, out var step)) return [file];
        // A step whose CacheInputs is null runs anew each time.
        return step.CacheInputs is { } inputs ? cache.GetOrMake([file], inputs, Make) : Make();

        List<ContentFile> Make()
        {
            var output = new PackOutput(file.Path);
            step.Compile(file, output);
            return output.Files;
        }
    }

    /// <summary>The root element of an XML file says what it is: a recipe, a scene, a data asset or a template.</summary>
    private static IEnumerable<ContentFile> Classify(ContentFile file)
    {
        if (file.Extension != XmlExtension) return [file];
        if (ContentTypes.Find<Recipe>(file.Xml.Name.LocalName) is not { } type)
            return [new ContentFile(file.Name, XmlKinds.ExtensionFor(file.Xml), file.Path, file.Bytes)];

        var recipe = (Recipe)Activator.CreateInstance(type)!;
        new FieldReader(file).Fill(recipe, file.Xml);
        var output = new PackOutput(file.Path);
        recipe.Emit(output);
        // What a recipe emits is classified again, so a recipe may emit further recipes.
        return output.Files.SelectMany(Classify);
    }

    private List<ContentFile> WithoutNamesakes(IEnumerable<ContentFile> files)
    {
        var taken = new Dictionary<string, ContentFile>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            string key = file.Name + file.Extension;
            // The first file keeps the name; later ones, compared without regard to case, are
            // reported and left out.
            if (!taken.TryAdd(key, file)) faults.Add(file.Error(0, $"the bundle already has '{key}', from {taken[key].Path}"));
        }
        return [.. taken.Values];
    }
}
