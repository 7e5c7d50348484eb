/*
 * Stages templates one at a time before a fixed camera, lets them run, and passes the drawings to
 * ContactSheet as captioned cells. Strips shows eight moments of each motion of one template, and
 * LineUp a single moment of each of several. Both rely on Stage, which clears the studio they
 * share, so a figure has to be drawn before the next is staged.
 */
using SkiaSharp;

namespace Emberway.Gallery;

using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Skeletons;
using Emberway.Engine.World;

/// <summary>Pictures of what stands in the world without a camera of its own: fighters, props and effects.</summary>
internal sealed class Figures(Studio studio, GalleryOptions options)
{
    private const int FramesInStrip = 8;
    private const int FiguresInRow = 6;

    /// <summary>Enough of a look from above to show what lies flat on the ground.</summary>
    private const float Pitch = 15;

    public static bool IsFigure(Node template) =>
        !Screens.IsScreen(template) && template.GetBelow<Visual>(includeInactive: true) is not null;

    public static Node FromRig(Rig rig) => Node.NewTemplate(rig.Name).Add(new SkeletonVisual { Rig = rig }).Node;

    /// <summary>A row for each motion of its skeletons, and one for what it does when it is simply left to run.</summary>
    public SKBitmap Strips(Node template)
    {
        var motions = template.GetAllBelow<SkeletonVisual>().SelectMany(visual => visual.Rig?.Motions ?? [])
            .DistinctBy(motion => motion.Name)
            .Where(motion => options.Motions.Count == 0 || options.Motions.Contains(motion.Name)).ToList();
        // Strip is lazy and stages its figure only when enumerated; SelectMany finishes one strip
        // before it begins the next, so no strip clears another's stage halfway.
        var cells = motions.SelectMany(motion => Strip(template, motion)).ToList();
        bool movesOtherwise = template.GetBelow<Particles>() is not null || template.GetBelow<Animator>() is not null;
        // The strip without a motion also appears when the motions asked for match none, so the
        // sheet has at least one row.
        if (motions.Count == 0 || (movesOtherwise && options.Motions.Count == 0)) cells.AddRange(Strip(template, null));
        return ContactSheet.Picture(cells, FramesInStrip, options.Cell ?? 220, sameScale: true);
    }

    public SKBitmap LineUp(List<Node> templates)
    {
        // Runs when the list is built below, one template after another, so each is drawn before
        // the next clears the studio.
        var cells = templates.Select(template =>
        {
            Stage(template);
            Studio.Run(options.Time ?? 0.15f);
            return new Cell(template.Name, Studio.Draw());
        });
        return ContactSheet.Picture([.. cells], FiguresInRow, options.Cell ?? 280, sameScale: false);
    }

    private IEnumerable<Cell> Strip(Node template, Motion? motion)
    {
        var figure = Stage(template);
        if (motion is not null)
            foreach (var visual in figure.GetAllBelow<SkeletonVisual>()) visual.Skeleton?.Restart(motion.Name, loop: false);

        // Eight cells have seven gaps, so the first shows the start and the last the end: a motion
        // of 1.4 s is drawn every 0.2 s, from 0.00 to 1.40. A motion's own duration goes before
        // the time option.
        float interval = (motion?.Duration ?? options.Time ?? 1) / (FramesInStrip - 1);
        App.Step(0);
        for (int frame = 0; frame < FramesInStrip; frame++)
        {
            yield return new Cell($"{motion?.Name ?? "running"} {frame * interval:0.00}", Studio.Draw());
            Studio.Run(interval);
        }
    }

    private Node Stage(Node template)
    {
        studio.Clear();
        // A square display keeps the drawing's units square, as ContactSheet needs to keep
        // proportions.
        Display.Resize(1000, 1000);
        var camera = new Node("camera") { LocalAngles = new Vector3(Pitch, 0, 0) };
        // Moved back along its own line of sight, the camera looks at the origin at any pitch;
        // being orthographic, it shows sizes regardless of the distance.
        camera.Position = camera.Forward * -200;
        camera.Add(new Camera { Orthographic = true, HalfHeight = 100 });
        return studio.Place(template);
    }
}
