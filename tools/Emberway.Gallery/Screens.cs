/*
 * Photographs a whole screen that holds one template and any further templates the options add.
 * Picture has the studio restart the engine, sets the language, places the nodes, lets time run
 * and only then draws, so whatever is set before the restart does not count. Add finds the further
 * templates by name; a name that leads nowhere is logged and the picture is still taken.
 */
using SkiaSharp;

namespace Emberway.Gallery;

using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.World;
using Emberway.Testing.Pictures;

/// <summary>Pictures of scenes and interface templates, on a whole screen.</summary>
internal sealed class Screens(Studio studio, GalleryOptions options)
{
    private Node? canvas;

    public static bool IsScreen(Node template) => Holds<Graphic>(template) || Holds<Camera>(template);

    public SKBitmap Picture(Node template, int language)
    {
        studio.Clear();
        Localization.Language = Localization.Languages[language];
        Place(template, null);
        // "Badge@Header" places Badge under the node Header; with no "@" the second part is null
        // and no parent is named.
        foreach (string[] added in options.Added.Select(text => text.Split('@'))) Add(added[0], added.ElementAtOrDefault(1));
        // One second passes when no time is given, while a time of 0 draws without a single step.
        Studio.Run(options.Time ?? 1);

        var list = Studio.Draw();
        if (Camera.Main is null) list.Background = Studio.Backdrop;
        foreach (var label in Scenes.FindAll<Label>().Where(label => label.Overflows))
            Log.Warning($"The text overflows in {Localization.Language}: {label.Node.Path} \"{label.Text}\"");
        return Photographer.Take(list, Display.Width, Display.Height);
    }

    private static bool Holds<T>(Node template) where T : class => template.GetBelow<T>(includeInactive: true) is not null;

    private void Add(string name, string? parentName)
    {
        var parent = parentName is null ? null : Scenes.Find(parentName, includeInactive: true);
        if (parentName is not null && parent is null) Log.Error($"No node is named \"{parentName}\"");
        else if (Bundles.Search<Node>(name) is { } template) Place(template, parent);
        else Log.Error($"No template is named \"{name}\"");
    }

    private void Place(Node template, Node? parent)
    {
        // Only graphics without a canvas above them within the template call for one.
        bool needsCanvas = template.GetAllBelow<Graphic>(includeInactive: true)
            .Any(graphic => graphic.Node.GetAbove<Canvas>() is null);
        // A parent named by the caller wins; otherwise the canvas node is made on first need and
        // reused for the templates that follow.
        if (needsCanvas) parent ??= canvas ??= new Node("gallery").Add(new Canvas { Order = 1000 }).Node;
        studio.Place(template, parent);
    }
}
