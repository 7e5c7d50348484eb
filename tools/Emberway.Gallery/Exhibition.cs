using System.IO.Enumeration;
using SkiaSharp;

namespace Emberway.Gallery;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Testing.Pictures;

/// <summary>Finds the content that each name stands for, and saves the kind of picture that suits it.</summary>
internal sealed class Exhibition(GalleryOptions options)
{
    private readonly Studio studio = new(options);
    private bool isSound = true;

    /// <summary>False when a name found nothing or an error was logged. With no names, every bundle is shown whole.</summary>
    public bool Render()
    {
        Log.Handler = (level, message, exception) =>
        {
            isSound &= level != LogLevel.Error;
            if (level != LogLevel.Info) Log.WriteToConsole(level, message, exception);
        };
        studio.Clear();
        foreach (string name in options.Names)
        {
            var assets = Find(name);
            if (assets.Count == 0) Log.Error($"No content is named \"{name}\"");
            Show(name.Replace('*', '_').Replace('?', '_'), assets);
        }

        // Showing a screen may open the bundles anew, so each is looked up by name when its turn comes. A bundle that the
        // game opens by name may be empty for now, with nothing of it to show.
        if (options.Names.Count == 0)
            foreach (string name in Bundles.Open.Select(bundle => bundle.Name).ToList())
                if (Bundles.Find(name) is { } bundle) Show(name, [.. bundle.Files.Select(bundle.Read).OfType<Asset>()]);
        return isSound;
    }

    private void Show(string title, List<Asset> assets)
    {
        var templates = assets.Select(RootOf).OfType<Node>().ToList();
        foreach (var screen in templates.Where(Screens.IsScreen))
            foreach (int language in options.Languages)
                Save(new Screens(studio, options).Picture(screen, language), screen.Name + GalleryOptions.SuffixOf(language));

        var figures = templates.Where(Figures.IsFigure).ToList();
        if (figures.Count == 0 || assets.Count(asset => asset is Rig) > 1)
            figures.AddRange(assets.OfType<Rig>().Select(Figures.FromRig));
        if (figures.Count == 1) Save(new Figures(studio, options).Strips(figures[0]), figures[0].Name + ".strips");
        if (figures.Count > 1) Save(new Figures(studio, options).LineUp(figures), title + ".figures");

        if (SpriteSheet.CellsOf(assets) is { Count: > 0 } cells)
            Save(SpriteSheet.Picture(cells, options.Cell), title + ".sprites");
    }

    /// <summary>Assets and source files of that name, or failing those, whole bundles.</summary>
    private static List<Asset> Find(string name)
    {
        bool Matches(string text) => FileSystemName.MatchesSimpleExpression(name, text);
        var files = Bundles.Open.SelectMany(bundle => bundle.Files.Select(file => (Bundle: bundle, File: file))).ToList();
        bool MatchesSource(string path) => Matches(Path.GetFileName(path)) || Matches(Path.GetFileNameWithoutExtension(path));
        var found = files.FindAll(each => Matches(each.File.Name) || MatchesSource(each.File.Path));
        if (found.Count == 0) found = files.FindAll(each => Matches(each.Bundle.Name));
        return [.. found.Select(each => each.Bundle.Read(each.File)).OfType<Asset>()];
    }

    private static Node? RootOf(Asset asset)
    {
        var root = (asset as Template)?.Root ?? (asset as SceneContent)?.Root;
        root?.Name = asset.Name;
        return root;
    }

    private void Save(SKBitmap picture, string name)
    {
        using (picture) Console.WriteLine(picture.Save(Path.Combine(options.Folder, name + ".png")));
    }
}
