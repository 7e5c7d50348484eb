/*
 * Plays the busy lobby, compares each measured frame with the one before on the processor, and
 * then times the renderer on the last frame's list. For the comparison, List turns a draw list
 * into hashed triangles with their bounds, Compare marks the pixels that differ or were reordered,
 * and Count splits the marks between road and tray. List also adds up the fill in two fields that
 * are not reset, so an instance serves one run. For the timing, the game stands still while
 * helpers switch the renderer's settings in turns and put them back to those of normal drawing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Bench.Game;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>
/// Where the pixels of a frame of the busy lobby go: how much of the screen changes from one frame to the next, which a
/// renderer that redrew only that would still fill; how many screens of triangles a frame draws; and what a pixel costs
/// the renderer as it is blended and shrunk, against the floor of one opaque picture.
/// </summary>
internal sealed class DamageBenchmark : Benchmark
{
    private const int WarmUpFrames = 300, Frames = 600, LargestShown = 6;

    /// <summary>Every so many measured frames, one is presented and its pixels counted (<see cref="FillCensus"/>).</summary>
    private const int FramesBetweenCensuses = 60, PicturesInCensus = 14;

    /// <summary>A wide window on a desktop screen, whose stage is three fourths as wide as it is tall.</summary>
    private const int WideWidth = 1700, WideHeight = 1000;

    /// <summary>A frame drawn small and stretched, as the window draws while it is seen out of focus, but at half its sides.</summary>
    private const float HalfResolution = 0.5f;

    /// <summary>Where the road and its fight end and the interface's tray begins, from the top of the screen.</summary>
    private const float TrayTop = 0.62f;

    /// <summary>
    /// Key is a hash of the state and the corners, and triangles with equal keys count as the same
    /// one. Order is the place among the triangles listed in that frame, and Bounds is in pixels,
    /// with Y counted from the bottom.
    /// </summary>
    private readonly record struct Triangle(int Key, int Order, Box Bounds);

    /// <summary>
    /// Sums over all measured frames by the texture's name, divided by their number when reported.
    /// Textures without a name share one entry.
    /// </summary>
    private readonly Dictionary<string, double> screensByTexture = [];

    /// <summary>The screens of pictures drawn while changing size, which blend two of their sizes.</summary>
    private double scalingScreens;

    public override IEnumerable<Figure> Run()
    {
        // The initializer runs after the constructor, so the calls made while entering the lobby
        // went straight through; from here on they wait for the Serve at the start of each frame.
        using var lobby = new BusyLobby { HoldsCalls = true };
        BusyLobby.StartAutoForge();
        Display.Resize(FrameFigures.Width, FrameFigures.Height);
        Console.WriteLine("# damage_percent: the share of the screen's pixels that lie under a triangle that a frame of the lobby "
            + "with auto forge on draws and the frame before did not, or the other way round (a triangle is its state and "
            + $"corners; where it comes in the list does not count), on average over {Frames} frames of 1/60 s; "
            + "damage_road_percent, damage_tray_percent: the same of the road above and of the interface's tray below, which "
            + $"begins {TrayTop:0%} down the screen; damage_worst_percent: the most in one frame.");
        Console.WriteLine("# damage_reordered_percent: the share under triangles that both frames draw, but in another order "
            + "among the others; fill_screens: how many screens of triangles a frame draws, cut to the screen and to "
            + "their clips, from the last that covers it; fill_textured_screens: those of them that read a picture, not plain white.");
        Console.WriteLine($"# lobby_draw_vs_floor: processor time of the whole process to present one frame's list of the lobby, "
            + $"again and again, on a hidden window of {FrameFigures.Width} by {FrameFigures.Height}, over fill_floor_ms there, and lobby_draw_wall_ms the time that "
            + "each takes on the clock, which bounds the frame rate; "
            + "fill_blended_vs_floor: the floor's picture with every pixel a little translucent; fill_shrunk_vs_floor: the "
            + "opaque picture drawn 4 by 4 times, shrunk; fill_shrunk_blended_vs_floor: both.");
        Console.WriteLine("# lobby_draw_cut_vs_floor, lobby_draw_uncut_vs_floor, lobby_draw_levels_blended_vs_floor: the same list "
            + "as the renderer draws it; with no quad cut round the wholly transparent parts of its picture; and with every "
            + "shrunk picture blended from its two nearest smaller copies, as it was drawn before, in turns of 15 frames, the median turn of each; "
            + "lobby_draw_scaling_unblended_vs_floor: with the pictures that are changing size read from one size too; "
            + "lobby_draw_fog_per_pixel_vs_floor: with every fogged pixel reckoning its fog, none at the corners; "
            + "fill_scaling_screens: the screens of pictures a frame that blend two sizes as they change size.");
        Console.WriteLine($"# wide_lobby_draw_vs_floor: the lobby's list presented in a window of {WideWidth} by {WideHeight}, "
            + "whose stage it fills, with the backdrop painted at its sides, over fill_floor_ms; wide_backdrop_ms: what that "
            + "backdrop costs a frame more than clearing those bands plain, in turns.");
        Console.WriteLine("# lobby_draw_half_vs_floor, fill_floor_half_vs_floor: the lobby's list and the floor's picture "
            + "drawn at half the width and height and stretched over the window, as out of focus, over fill_floor_ms.");
        Console.WriteLine($"# census_*: every {FramesBetweenCensuses}th frame presented and its triangles, as the renderer "
            + "plans and cuts them, filled on the processor, in screens a frame: census_screens all the pixels filled, "
            + "census_transparent_screens those over wholly transparent texels, census_opaque_blended_screens opaque ones "
            + "blended all the same, census_opaque_unblended_screens opaque ones drawn unblended, census_hidden_screens "
            + "those that an opaque pixel drawn later covers, census_block_screens the 4 by 4 blocks that the triangles touch, "
            + "census_faint_screens those over texels that show drawn with a tint's alpha of at most "
            + $"{FillCensus.FaintAlpha} of 255, census_unseen_screens those that move no channel of their pixel by half a step.");
        var list = new DrawList();
        var census = new FillCensus(FrameFigures.Width, FrameFigures.Height, FrameFigures.Window.Renderer.SharesPage);
        List<Triangle> before = [], now = [];
        // One flag a pixel, row by row from the bottom of the screen. A pixel under many triangles
        // still counts once.
        var changed = new bool[FrameFigures.Width * FrameFigures.Height];
        var reordered = new bool[changed.Length];
        double whole = 0, road = 0, tray = 0, worst = 0, moved = 0;
        // The frames below zero warm up. The last of them still matters, as it is what frame 0 is
        // compared with.
        for (int frame = -WarmUpFrames; frame < Frames; frame++)
        {
            lobby.Serve();
            lobby.Game.Step();
            BusyLobby.RequireAutoForge();
            App.Draw(list);
            // The swap at the loop's end hands back the list of two frames ago, which must be
            // emptied before it is filled again.
            now.Clear();
            List(list, now, countFill: frame >= 0);
            // Frames 0, 60 and so on up to 540: ten censuses in 600 frames.
            if (frame >= 0 && frame % FramesBetweenCensuses == 0)
            {
                FrameFigures.Window.Present(list);
                census.Count(list);
            }
            if (frame >= 0)
            {
                Array.Clear(changed);
                Array.Clear(reordered);
                Compare(before, now, changed, reordered);
                var (top, bottom) = Count(changed);
                double share = (double)(top + bottom) / changed.Length;
                (whole, worst) = (whole + share, Math.Max(worst, share));
                // Divided by the road's own pixels, not the screen's: changes over 31 percent of
                // the screen, all of them in the road, are 50 percent of the road.
                road += top / (changed.Length * (double)TrayTop);
                tray += bottom / (changed.Length * (1.0 - TrayTop));
                var (reorderedTop, reorderedBottom) = Count(reordered);
                moved += (double)(reorderedTop + reorderedBottom) / changed.Length;
            }
            (before, now) = (now, before);
        }
        Console.WriteLine("# the textures that fill most, in screens a frame: " + string.Join(", ", screensByTexture
            .OrderByDescending(pair => pair.Value).Take(LargestShown).Select(pair => $"{pair.Key} {pair.Value / Frames:0.00}")));
        yield return new Figure("damage_percent", whole / Frames * 100);
        yield return new Figure("damage_road_percent", road / Frames * 100);
        yield return new Figure("damage_tray_percent", tray / Frames * 100);
        yield return new Figure("damage_worst_percent", worst * 100);
        yield return new Figure("damage_reordered_percent", moved / Frames * 100);
        yield return new Figure("fill_screens", screensByTexture.Values.Sum() / Frames);
        // White stands for plain colour without a picture, so its screens are left out.
        yield return new Figure("fill_textured_screens",
            screensByTexture.Where(pair => pair.Key != Texture.White.Name).Sum(pair => pair.Value) / Frames);
        yield return new Figure("fill_scaling_screens", scalingScreens / Frames);
        foreach (var line in CensusLines(census)) Console.WriteLine(line);
        var all = census.Total;
        yield return new Figure("census_screens", census.Screens(all.Pixels));
        yield return new Figure("census_transparent_screens", census.Screens(all.Transparent));
        yield return new Figure("census_opaque_blended_screens", census.Screens(all.OpaqueBlended));
        yield return new Figure("census_opaque_unblended_screens", census.Screens(all.OpaqueUnblended));
        yield return new Figure("census_hidden_screens", census.Screens(all.Hidden));
        yield return new Figure("census_block_screens", census.Screens(all.BlockPixels));
        yield return new Figure("census_faint_screens", census.Screens(all.Faint));
        yield return new Figure("census_unseen_screens", census.Screens(all.Unseen));

        // The game is not stepped or drawn again after the loop, so the list keeps its last frame,
        // and every timing below that takes the list presents the same triangles.
        var window = FrameFigures.Window;
        // The unit of the figures that end in _vs_floor: a lobby of 6 ms over a floor of 2 ms
        // gives 3.
        double floor = FrameFigures.FillFloor(window);
        yield return new Figure("fill_floor_ms", floor);
        var (lobbyCpu, lobbyWall) = FrameFigures.CostPerFrame(window, list);
        yield return new Figure("lobby_draw_vs_floor", lobbyCpu / floor);
        yield return new Figure("lobby_draw_wall_ms", lobbyWall);
        var (cut, uncut, blended, scalingUnblended, fogPerPixel) = InTurns(window, list);
        yield return new Figure("lobby_draw_cut_vs_floor", cut / floor);
        yield return new Figure("lobby_draw_uncut_vs_floor", uncut / floor);
        yield return new Figure("lobby_draw_levels_blended_vs_floor", blended / floor);
        yield return new Figure("lobby_draw_scaling_unblended_vs_floor", scalingUnblended / floor);
        yield return new Figure("lobby_draw_fog_per_pixel_vs_floor", fogPerPixel / floor);
        // Both timings run at the reduced resolution, which is put back before the next figure is
        // yielded. They are divided by the floor at full size, so the two figures compare directly
        // with those at full resolution.
        window.Renderer.Resolution = HalfResolution;
        double lobbyHalf = FrameFigures.CpuPerFrame(window, list);
        double floorHalf = FrameFigures.FillFloor(window);
        window.Renderer.Resolution = 1;
        yield return new Figure("lobby_draw_half_vs_floor", lobbyHalf / floor);
        yield return new Figure("fill_floor_half_vs_floor", floorHalf / floor);
        var (backdrop, bars) = InAWideWindow(window, list);
        yield return new Figure("wide_lobby_draw_vs_floor", backdrop / floor);
        // Both values are milliseconds from the same alternating turns, so their difference is
        // what painting the bands adds.
        yield return new Figure("wide_backdrop_ms", backdrop - bars);
        yield return new Figure("fill_blended_vs_floor", FrameFigures.CpuPerFrame(window, FrameFigures.Cover(false, 1)) / floor);
        yield return new Figure("fill_shrunk_vs_floor", FrameFigures.CpuPerFrame(window, FrameFigures.Cover(true, 4)) / floor);
        yield return new Figure("fill_shrunk_blended_vs_floor",
            FrameFigures.CpuPerFrame(window, FrameFigures.Cover(false, 4)) / floor);
    }

    /// <summary>
    /// The processor time of a frame of the list as the renderer draws it, with no quad cut, with every shrunk picture
    /// blended from two sizes, with those changing size read from one, and with every fogged pixel reckoning its fog, in
    /// turns of a few frames.
    /// </summary>
    private static (double Cut, double Uncut, double Blended, double ScalingUnblended, double FogPerPixel) InTurns(Window window,
        DrawList list)
    {
        // Five kinds of 40 turns make 200 turns, each of one uncounted and 15 counted frames. As
        // the kinds alternate, a machine that slows down or speeds up meanwhile affects them about
        // alike.
        const int Turns = 40, FramesATurn = 15;
        var renderer = window.Renderer;
        // These two are given back as they were found; the other two switches are left on at the
        // end.
        var (cuts, blends) = (renderer.CutsEmptyParts, renderer.BlendsLevels);
        var turns = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>() };
        for (int turn = 0; turn < turns.Length * Turns; turn++)
        {
            // Kind 0 is the reference, and each other kind changes one switch: 1 cuts no quad, 2
            // blends the levels of every shrunk picture, 3 reads pictures that change size from
            // one level, and 4 reckons fog for each pixel.
            int kind = turn % turns.Length;
            renderer.CutsEmptyParts = kind != 1;
            // Kinds other than 2 keep the setting that was found, so kind 2 differs from the
            // reference only if that was off.
            renderer.BlendsLevels = kind == 2 || blends;
            renderer.BlendsScalingPictures = kind != 3;
            renderer.FogsPerCorner = kind != 4;
            window.Present(list); // The first frame after the switch is not counted.
            // Processor time of the whole process, summed over its threads, so a turn can cost
            // more than it lasts on the clock.
            var start = Process.GetCurrentProcess().TotalProcessorTime;
            for (int frame = 0; frame < FramesATurn; frame++) window.Present(list);
            // 45 ms of processor time in a turn is 3 ms a frame.
            turns[kind].Add((Process.GetCurrentProcess().TotalProcessorTime - start).TotalMilliseconds / FramesATurn);
        }
        (renderer.CutsEmptyParts, renderer.BlendsLevels, renderer.BlendsScalingPictures, renderer.FogsPerCorner) =
            (cuts, blends, true, true);
        return (Median(turns[0]), Median(turns[1]), Median(turns[2]), Median(turns[3]), Median(turns[4]));
    }

    /// <summary>
    /// The processor time of a frame of the list in a window wider than the game's widest, whose stage it fills, in turns
    /// with the bands at its sides painted as the backdrop and cleared plain; the window's size is then given back.
    /// </summary>
    private static (double Backdrop, double Bars) InAWideWindow(Window window, DrawList list)
    {
        const int Turns = 40, FramesATurn = 15;
        var renderer = window.Renderer;
        // Only the window grows; the list is not drawn anew for the larger size.
        Raylib.SetWindowSize(WideWidth, WideHeight);
        var turns = new[] { new List<double>(), new List<double>() };
        for (int turn = 0; turn < turns.Length * Turns; turn++)
        {
            // Even turns paint the backdrop and go to the first list, odd turns clear the bands
            // and go to the second.
            renderer.PaintsBackdrop = turn % 2 == 0;
            window.Present(list); // The first frame after the switch is not counted.
            var start = Process.GetCurrentProcess().TotalProcessorTime;
            for (int frame = 0; frame < FramesATurn; frame++) window.Present(list);
            turns[turn % 2].Add((Process.GetCurrentProcess().TotalProcessorTime - start).TotalMilliseconds / FramesATurn);
        }
        renderer.PaintsBackdrop = true;
        Raylib.SetWindowSize(FrameFigures.Width, FrameFigures.Height);
        // Presents once at the restored size, so that the caller's next timing does not begin with
        // the change of size.
        window.Present(list);
        return (Median(turns[0]), Median(turns[1]));
    }

    /// <summary>The pictures that fill most, each with its shares, in screens a frame.</summary>
    private static IEnumerable<string> CensusLines(FillCensus census)
    {
        yield return "# census by picture: filled, transparent, opaque blended, opaque unblended, hidden, blocks";
        // Ranked by the pixels filled, so a picture that is drawn rarely but large comes before
        // many small ones.
        foreach (var (name, tally) in census.ByPicture.OrderByDescending(pair => pair.Value.Pixels).Take(PicturesInCensus))
        {
            yield return $"#   {name}: {census.Screens(tally.Pixels):0.000}, {census.Screens(tally.Transparent):0.000}, "
                + $"{census.Screens(tally.OpaqueBlended):0.000}, {census.Screens(tally.OpaqueUnblended):0.000}, "
                + $"{census.Screens(tally.Hidden):0.000}, {census.Screens(tally.BlockPixels):0.000}";
        }
        yield return "# census, the pictures that hide most of what was drawn before them: " + string.Join(", ", census.Hiding
            .OrderByDescending(pair => pair.Value).Take(LargestShown)
            .Select(pair => $"{pair.Key} {census.Screens(pair.Value):0.000}"));
        // Each entry is a pair, the picture hidden and the one over it, so a picture can appear
        // several times; three times as many are shown, 42.
        yield return "# census, hidden under: " + string.Join(", ", census.HiddenUnder.OrderByDescending(pair => pair.Value)
            .Take(3 * PicturesInCensus)
            .Select(pair => $"{pair.Key.Hidden} under {pair.Key.Over} {census.Screens(pair.Value):0.000}"));
        // Pictures with no faint pixels are dropped first, so fewer than six may be listed.
        yield return $"# census, the pictures drawn faintest (a tint's alpha of at most {FillCensus.FaintAlpha} of 255; in brackets, "
            + "of all their pixels, those that move no channel by half a step): " + string.Join(", ", census.ByPicture
            .Where(pair => pair.Value.Faint > 0).OrderByDescending(pair => pair.Value.Faint).Take(LargestShown)
            .Select(pair => $"{pair.Key} {census.Screens(pair.Value.Faint):0.000} ({census.Screens(pair.Value.Unseen):0.000})"));
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: of 40 turns, the 21st in
    /// order. It sorts a copy, and there must be at least one value.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// Adds the frame's triangles to the given list in the order they are drawn, for Compare to
    /// match. With countFill it also adds what each covers to the fields, which Run asks for in
    /// measured frames only.
    /// </summary>
    private void List(DrawList list, List<Triangle> triangles, bool countFill)
    {
        var corners = list.Vertices;
        var screen = new Box(0, 0, FrameFigures.Width, FrameFigures.Height);
        // Starts at the last batch that covers the screen, since what was drawn before it does not
        // show. A negative CoveredFrom means starting at the first batch.
        foreach (var batch in list.Batches[Math.Max(list.CoveredFrom, 0)..])
        {
            var state = batch.State;
            var indices = list.Indices.Slice(batch.FirstIndex, batch.IndexCount);
            // Three indices make a triangle; a remainder of one or two is passed over.
            for (int start = 0; start + 3 <= indices.Length; start += 3)
            {
                var hash = new HashCode();
                // The state goes in first, so the same corners with another state give another
                // key. HashCode is seeded anew for each process, so keys can be compared only
                // within one run.
                hash.Add(state);
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                bool behind = false;
                foreach (int index in indices.Slice(start, 3))
                {
                    var corner = corners[index];
                    // Takes the raw bits, unrounded, so a move of a fraction of a pixel already
                    // makes another triangle.
                    foreach (long word in MemoryMarshal.Cast<Vertex, long>(new ReadOnlySpan<Vertex>(in corner))) hash.Add(word);
                    var position = corner.Position;
                    // At or behind the camera the division by W gives no usable point, so one such
                    // corner is enough to discard the reckoned bounds below.
                    behind |= position.W <= 0;
                    var point = position.AsVector2() / position.W;
                    (min, max) = (Vector2.Min(min, point), Vector2.Max(max, point));
                }
                if (countFill && !behind)
                {
                    string name = state.Texture.Name ?? "unnamed";
                    // Measures the triangle itself, cut to shape, whereas the bounds below are the
                    // box around it.
                    double share = ShareOfScreen(list, indices.Slice(start, 3), state.Clip);
                    screensByTexture[name] = screensByTexture.GetValueOrDefault(name) + share;
                    if (state.BlendsLevels && state.Texture != Texture.White) scalingScreens += share;
                }
                // Maps clip space to pixels: -1 becomes 0, 0 the middle and 1 the far edge. A
                // triangle that reaches behind the camera is given the whole screen, so its change
                // is overstated rather than missed.
                var bounds = behind ? screen
                    : Box.FromCorners((min + Vector2.One) / 2 * screen.Size, (max + Vector2.One) / 2 * screen.Size).Intersect(screen);
                if (state.Clip is { } clip) bounds = bounds.Intersect(clip);
                // What lies wholly outside the screen or its clip changes no pixel, so it gets no
                // place in the order either.
                if (bounds.IsEmpty) continue;
                triangles.Add(new Triangle(hash.ToHashCode(), triangles.Count, bounds));
            }
        }
    }

    /// <summary>
    /// The share of the screen that a triangle in front of the camera covers, after it is cut to the screen and to the
    /// pixels that its state lets it touch.
    /// </summary>
    private static double ShareOfScreen(DrawList list, ReadOnlySpan<int> triangle, Box? clip)
    {
        // Each of the four cuts adds at most one corner to a convex shape, so a triangle grows to
        // seven at most and nine places are enough.
        Span<Vector2> corners = stackalloc Vector2[9], cut = stackalloc Vector2[9];
        for (int i = 0; i < 3; i++)
        {
            var position = list.Vertices[triangle[i]].Position;
            corners[i] = position.AsVector2() / position.W;
        }

        // The clip in clip space, as the screen's pixels map to it.
        var size = new Vector2(FrameFigures.Width, FrameFigures.Height);
        // Without a clip the limits are the screen's edges. A clip can only narrow them: one that
        // starts at a quarter of the width moves the left limit from -1 to -0.5.
        Vector2 low = -Vector2.One, high = Vector2.One;
        if (clip is { } box)
            (low, high) = (Vector2.Max(low, box.Min / size * 2 - Vector2.One), Vector2.Min(high, box.Max / size * 2 - Vector2.One));
        int count = 3;
        // Cuts the shape by one edge after another (Sutherland-Hodgman), and stops early once
        // nothing is left.
        for (int edge = 0; edge < 4 && count > 0; edge++)
        {
            // Keeps what lies within the clip's edge: x <= high.X, x >= low.X, y <= high.Y, y >= low.Y in turn.
            int axis = edge / 2;
            // The sign turns both kinds of limit into one test: for a high limit the distance is
            // high - x, for a low one x - low, and zero or more is inside.
            float sign = edge % 2 == 0 ? 1 : -1, limit = edge % 2 == 0 ? high[axis] : low[axis];
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                Vector2 point = corners[i], next = corners[(i + 1) % count];
                float inside = sign * (limit - point[axis]), nextInside = sign * (limit - next[axis]);
                if (inside >= 0) cut[kept++] = point;
                // Adds the crossing where a side goes from in to out or back. With 3 inside and 1
                // outside, it lies 3 / (3 + 1), or three fourths, along the side. The divisor
                // cannot be zero, since exactly one of the two distances is negative.
                if (inside >= 0 != nextInside >= 0) cut[kept++] = point + (next - point) * (inside / (inside - nextInside));
            }
            // The result of this cut is the input of the next.
            cut[..kept].CopyTo(corners);
            count = kept;
        }
        // The shoelace sum: twice the area, with a sign that depends on which way round the
        // corners go. Nothing left gives 0.
        double area = 0;
        for (int i = 0; i < count; i++)
        {
            Vector2 point = corners[i], next = corners[(i + 1) % count];
            area += point.X * next.Y - next.X * point.Y;
        }
        // Half the screen, with corners (-1,-1), (1,-1) and (1,1), sums to 4 and gives 4 / 2 / 4 =
        // 0.5.
        return Math.Abs(area) / 2 / 4; // Clip space is 2 by 2.
    }

    /// <summary>
    /// Marks what either frame drew alone, and what both drew but in another order, which shows in the lobby only where a
    /// triangle lies over another that moved past it.
    /// </summary>
    private static void Compare(List<Triangle> before, List<Triangle> now, bool[] changed, bool[] reordered)
    {
        // Sorting both frames by key lets one walk pair them up. Identical triangles are paired in
        // the order they were drawn, the first with the first, and surplus copies count as
        // changed.
        var old = before.OrderBy(t => t.Key).ThenBy(t => t.Order).ToList();
        var fresh = now.OrderBy(t => t.Key).ThenBy(t => t.Order).ToList();
        List<(int Old, Triangle New)> kept = [];
        int i = 0, j = 0;
        while (i < old.Count || j < fresh.Count)
        {
            // The smaller key has no partner in the other frame, so its pixels are marked as
            // changed: gone if it is old, new if it is fresh.
            if (j == fresh.Count || (i < old.Count && old[i].Key < fresh[j].Key)) Mark(changed, old[i++].Bounds);
            else if (i == old.Count || fresh[j].Key < old[i].Key) Mark(changed, fresh[j++].Bounds);
            else kept.Add((old[i++].Order, fresh[j++]));
        }

        // Those kept in their order are a longest increasing run of old places, in the new order.
        kept.Sort((a, b) => a.New.Order.CompareTo(b.New.Order));
        // Each entry is the index of the kept triangle that ends a run one longer than the entry
        // before it, with the smallest old place found so far; previous links each triangle to the
        // one before it in its run.
        var tails = new List<int>();
        var previous = new int[kept.Count];
        for (int k = 0; k < kept.Count; k++)
        {
            // A binary search for the first run whose end is not below this old place; the entries
            // are always in ascending order of old place. For old places 0, 3, 1, 2 the run found
            // is 0, 1, 2, and only the triangle from place 3 is marked as reordered.
            int low = 0, high = tails.Count;
            while (low < high)
            {
                int middle = (low + high) / 2;
                if (kept[tails[middle]].Old < kept[k].Old) low = middle + 1;
                else high = middle;
            }
            previous[k] = low > 0 ? tails[low - 1] : -1;
            // Past the last run, this triangle makes a longer one; otherwise it replaces an end
            // that is no smaller, which leaves more room for what follows.
            if (low == tails.Count) tails.Add(k);
            else tails[low] = k;
        }
        var inOrder = new bool[kept.Count];
        // Walks back from the end of the longest run along the links until -1. With nothing kept
        // it starts at -1 and marks nothing.
        for (int k = tails.Count > 0 ? tails[^1] : -1; k >= 0; k = previous[k]) inOrder[k] = true;
        for (int k = 0; k < kept.Count; k++)
            if (!inOrder[k]) Mark(reordered, kept[k].New.Bounds);
    }

    private static void Mark(bool[] pixels, Box bounds)
    {
        // Rounds outwards to take in each pixel touched, and stays within the screen: 10.2 to 12.1
        // marks columns 10, 11 and 12, as x1 is exclusive.
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.X)), x1 = Math.Min(FrameFigures.Width, (int)MathF.Ceiling(bounds.Max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.Y)), y1 = Math.Min(FrameFigures.Height, (int)MathF.Ceiling(bounds.Max.Y));
        for (int y = y0; y < y1; y++) pixels.AsSpan(y * FrameFigures.Width + x0, Math.Max(0, x1 - x0)).Fill(true);
    }

    /// <returns>The marked pixels of the road and of the tray. Rows count from the bottom of the screen.</returns>
    private static (int Road, int Tray) Count(bool[] pixels)
    {
        // The tray takes the lowest rows, which come first in the array, so each part is one
        // unbroken span. Rounding down leaves a divided row to the road.
        int trayRows = (int)(FrameFigures.Height * (1 - TrayTop));
        int tray = pixels.AsSpan(0, trayRows * FrameFigures.Width).Count(true);
        return (pixels.AsSpan(trayRows * FrameFigures.Width).Count(true), tray);
    }
}
