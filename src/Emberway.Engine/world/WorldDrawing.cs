/*
 * Keeps the list of enabled Sorted items and, in the world draw phase, turns it into draw calls
 * camera by camera. Draw files what the camera sees under its group or in the ungrouped list;
 * DrawSorted then sorts each list and walks it, descending into groups. The lists and the painter
 * are shared between cameras, so each list must be empty again before the next camera is gathered.
 */
using System.Runtime.InteropServices;

namespace Emberway.Engine.World;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.UI;

/// <summary>
/// Draws the world: for each camera, what it sees, in sorted order, cut to the band that the interface's covers leave
/// open; nothing while they hide it all.
/// </summary>
internal static class WorldDrawing
{
    private static readonly List<Sorted> all = [];
    private static readonly List<Entry> ungrouped = [];
    private static readonly WorldPainter painter = new();

    /// <summary>Rises whenever a group comes or goes, which voids what everything knows of its own.</summary>
    public static int GroupEpoch { get; private set; }

    public static void Add(Sorted item)
    {
        all.Add(item);
        if (item is SortGroup) GroupEpoch++;
    }

    public static void Remove(Sorted item)
    {
        all.Remove(item);
        if (item is SortGroup) GroupEpoch++;
    }

    [StartupHook]
    private static void Install()
    {
        all.Clear();
        Atmosphere.Fog = default;
        Atmosphere.ClearTints();
        App.Hook(DrawPhase.World, Draw);
    }

    private static void Draw(DrawList list)
    {
        if (Camera.Main is { } main) list.Background = main.Background;
        if (ScreenCover.OpenBand() is not { } open) return;
        Box? clip = open == new Box(Vector2.Zero, Display.Size) ? null : open;
        foreach (var camera in Camera.All)
        {
            var view = new Viewpoint(camera, drawn: true);
            painter.Begin(list, view.Placement, view.WorldToClip, camera.Bend, clip);
            foreach (var item in all)
            {
                // A group is filed whether or not its contents are in view, because only its own
                // entry leads DrawSorted to its Members, to draw and clear them.
                if (item is Visual visual && !view.Sees(visual)) continue;
                if (item.Group is { } group) group.Members.Add(new Entry(item, 0));
                else ungrouped.Add(new Entry(item, view.DepthOf(item.Node)));
            }
            DrawSorted(ungrouped, view);
        }
    }

    private static void DrawSorted(List<Entry> entries, in Viewpoint view)
    {
        // This sort is not stable, so CompareTo ends with Id to keep ties from flickering.
        CollectionsMarshal.AsSpan(entries).Sort();
        foreach (var entry in entries)
        {
            if (entry.Item is not Visual visual)
            {
                DrawSorted(((SortGroup)entry.Item).Members, view);
                continue;
            }
            painter.Prepare(visual, view.DepthOf(visual.Node));
            Guard.Run(static shown => shown.Draw(painter), visual);
        }
        entries.Clear();
    }

    internal readonly struct Entry(Sorted item, float depth) : IComparable<Entry>
    {
        /// <summary>
        /// The layer outweighs any order: Decal (-1) with the greatest order gives -2147483649,
        /// still below Default (0) with the least, -2147483648.
        /// </summary>
        private readonly long rank = ((long)item.SortLayer << 32) + item.Order;
        private readonly float depth = depth;

        public Sorted Item { get; } = item;

        public int CompareTo(Entry other) =>
            rank != other.rank ? rank.CompareTo(other.rank)
            : depth != other.depth ? other.depth.CompareTo(depth)
            : Item.Id.CompareTo(other.Item.Id);
    }
}
