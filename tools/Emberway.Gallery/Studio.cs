/*
 * Runs the engine without a game so that templates can be copied, adjusted, animated and drawn.
 * Callers go through Clear, Place, Run and Draw in that order; Clear restarts the app, and the
 * other three act on the state it leaves in App and Bundles. Place works in two stages: it
 * prepares a copy as a template, then clones that into the scene and applies texts and triggers to
 * the clone.
 */
namespace Emberway.Gallery;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.UI.Layout;
using Emberway.Engine.World;
using Emberway.Testing.Scenario;

/// <summary>An engine with all content open and no game running, in which templates are set up to be looked at.</summary>
internal sealed class Studio(GalleryOptions options)
{
    public static readonly Color Backdrop = Color.Parse("#5d6f8f");

    private const double FrameTime = 1 / 60.0;

    /// <summary>Starts afresh, with nothing left of the last subject.</summary>
    public void Clear()
    {
        App.Start(GameHost.Basic with
        {
            Seed = 1,
            SceneNames = [],
            Glyphs = Scenario.SharedGlyphs,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        Bundles.Opener = null;
        Bundles.OpenPlain();
    }

    /// <summary>A running copy of the template, as the options want it.</summary>
    public Node Place(Node template, Node? parent = null)
    {
        // The changes up to the second clone are made on this copy, not on the template passed in.
        var copy = template.CloneAsTemplate();
        copy.SetActive(true);
        if (!options.Live) RemoveGameComponents(copy);
        foreach (var node in options.Shown.SelectMany(name => Named(copy, name))) node.SetActive(true);
        // Hiding comes after showing, so a name in both lists ends up hidden.
        foreach (var node in options.Hidden.SelectMany(name => Named(copy, name))) node.SetActive(false);
        if (options.Skin is { } skin) Dress(copy, skin);

        var placed = copy.Clone(parent);
        // Nodes of that name with no label at or below them are passed over.
        foreach (var (name, text) in options.Texts)
            foreach (var node in Named(placed, name)) node.GetBelow<Label>(includeInactive: true)?.Text = text;
        // Unlike the other searches here, this one does not ask for inactive nodes.
        foreach (var animator in placed.GetAllBelow<Animator>())
            foreach (string trigger in options.Triggers) animator.Fire(trigger);
        return placed;
    }

    public static void Run(double seconds)
    {
        // 0.04 seconds becomes two steps of 1/60 and one of about 0.0067. Stopping at 1e-6 keeps a
        // rounding remainder from causing one more, almost empty step.
        for (double left = seconds; left > 1e-6; left -= FrameTime) App.Step(Math.Min(left, FrameTime));
    }

    public static DrawList Draw()
    {
        var list = new DrawList();
        App.Draw(list);
        return list;
    }

    private static void RemoveGameComponents(Node template)
    {
        foreach (var component in template.GetAllBelow<Component>(includeInactive: true))
        {
            // Graphics, visuals, controls and layouts stay even when the game's own assemblies
            // define them, because they make up the look of the template.
            bool isLooks = component is Graphic or Visual or Control or Layout;
            if (!isLooks && App.Host.Assemblies.Contains(component.GetType().Assembly)) component.DestroyComponent();
        }
        // This step takes no time and comes before Place clones the copy, so the clock that Run
        // advances is not affected.
        App.Step(0);
    }

    private static void Dress(Node template, string skin)
    {
        var sheet = Bundles.Search<Texture>(skin);
        if (sheet is null) Log.Error($"No texture is named \"{skin}\"");
        foreach (var visual in template.GetAllBelow<SkeletonVisual>(includeInactive: true)) visual.Skin = sheet;
    }

    private static IEnumerable<Node> Named(Node root, string name) =>
        Widgets.Below(root).Where(node => Widgets.IsNamed(node, name));
}
