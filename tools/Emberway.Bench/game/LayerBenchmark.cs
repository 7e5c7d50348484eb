using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Emberway.Bench.Game;

using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Testing.Pictures;

/// <summary>
/// What each layer of the lobby's frame costs: the frames of <see cref="BusyLobby"/> with auto forge running, drawn in
/// turns whole, with one layer left out, and as the one-picture floor, in the game's own window; how many of each
/// layer's pixels a frame leaves as the one before drew them; and how often a subtree lists what it listed the frame before.
/// </summary>
internal sealed class LayerBenchmark : Benchmark
{
    private const int Rounds = 6, WarmFrames = 4, MeasuredFrames = 20, ComparedFrames = 90;

    /// <summary>The land's pictures: its sky bands are plain colour, the rest the chapter's own sheets.</summary>
    private static readonly string[] LandTextures = ["white", "foundry", "foundry_plates", "foundry_road"];

    /// <summary>A part of the frame, left out either by hiding nodes while the list is made, or by dropping batches from it.</summary>
    private sealed record Layer(string Name, string[] Nodes, Func<DrawList, int, DrawBatch, bool>? Drops = null);

    private int worldEnd;

    /// <summary>The nodes that each layer hides, found once, so that the search is not timed with the frames.</summary>
    private readonly Dictionary<string, Node[]> nodesOf = [];

    public override IEnumerable<Figure> Run()
    {
        using var display = new VirtualDisplay();
        display.UseHere();
        using var window = Window.Open("layers");
        using var lobby = new BusyLobby();
        BusyLobby.StartAutoForge();
        App.Hook(DrawPhase.World, list => worldEnd = list.Batches.Length);

        Layer[] layers =
        [
            new("land", [], (_, i, batch) => i < worldEnd && LandTextures.Contains(batch.State.Texture.Name)),
            // The far backdrop's pictures, its plain sky kept so that the frame still needs no clear.
            new("far_layers", [], (list, i, batch) => i < SkylineEnd(list, i) && batch.State.Texture.Name == "foundry"),
            // The soft additive glows and effects, wherever they lie.
            new("additive", [], (_, _, batch) => batch.State.Blend == Blend.Additive),
            new("fighters_effects", [], (_, i, batch) => i < worldEnd && !LandTextures.Contains(batch.State.Texture.Name)),
            new("top_bar", ["Player", "Box_NowLevel", "GoldExp"]),
            new("side_buttons", ["LeftUp", "LeftNext", "Offers", "RightUp", "MainLoopTask"]),
            new("fight_overlay", ["HPFill_Hero", "BattleSkills", "LobbyIdleBattleFeedback"]),
            new("hit_rim", ["Show_MainRoleHit"]),
            new("forge_area", ["point_equip"]),
            // The forge area's parts, each found under it: the wall also hides the road under it, which shows without it.
            new("forge_wall", ["point_equip/wall"]),
            new("forge_torches", ["point_equip/torchLeft", "point_equip/torchRight", "point_equip/bricksLeft", "point_equip/bricksRight"]),
            new("forge_slots", ["point_equip/EquipmentRoot"]),
            new("forge_chest", ["point_equip/btn_Forge", "point_equip/obj_resultStage", "point_equip/btn_overItemGrid", "point_equip/halo"]),
            new("forge_buttons", ["point_equip/Progress", "point_equip/btn_continuousForge", "point_equip/hammerPlate"]),
            new("bottom_bar", ["Navigation"]),
            new("labels", [], (_, i, batch) => i >= worldEnd && batch.State.Texture.Name == "glyphs"),
        ];
        foreach (var layer in layers) nodesOf[layer.Name] = [.. layer.Nodes.Select(Find).OfType<Node>()];
        var floor = FrameFigures.Cover(opaque: true, across: 1);
        var stage = window.Stage;
        Console.WriteLine($"# The lobby in a window of {stage.Width} by {stage.Height} on a virtual display, auto forge running.");
        Console.WriteLine($"# {Rounds} rounds; in each, the whole frame and every variant take turns frame by frame, "
            + $"{WarmFrames} pairs unmeasured and then {MeasuredFrames} measured: processor time of the whole process for step, "
            + "list, render and present.");
        Console.WriteLine("# layer_X_ms: the median over rounds of the whole frame less the frame without X, beside it (range in brackets); "
            + "the labels are also counted in the layers that hold them.");
        Console.WriteLine("# layer_X_same_pct: of the pixels that X changes in the picture, the share that a frame leaves as "
            + "the one before drew them; layer_X_still_frames_pct: the frames in which all of them stay.");
        Console.WriteLine("# layer_X_same_list_frames_pct: for a layer that is a subtree of nodes, the frames that list its "
            + "triangles, pictures and states as the frame before did, so that a kept picture of it could stand for them; "
            + "with the pictures that change first in the other frames, and the share of its vertices that change.");

        var whole = layers.Append(Floor).ToDictionary(layer => layer, _ => new List<double>());
        var without = layers.Append(Floor).ToDictionary(layer => layer, _ => new List<double>());
        var list = new DrawList();
        var shown = new DrawList();
        using var process = Process.GetCurrentProcess();
        double Frame(Layer? variant)
        {
            process.Refresh();
            var start = process.TotalProcessorTime;
            lobby.Game.Step();
            if (variant == Floor) window.Present(floor);
            else
            {
                MakeList(list, variant);
                window.Present(variant?.Drops is { } drops ? Without(list, shown, drops) : list);
            }
            process.Refresh();
            return (process.TotalProcessorTime - start).TotalMilliseconds;
        }
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var layer in whole.Keys)
            {
                // The whole frame and the one without the layer take turns frame by frame, so that both see the same load.
                var (all, less) = (0.0, 0.0);
                for (int pair = -WarmFrames; pair < MeasuredFrames; pair++)
                {
                    double a = Frame(null), b = Frame(layer);
                    if (pair >= 0) (all, less) = (all + a, less + b);
                }
                whole[layer].Add(all / MeasuredFrames);
                without[layer].Add(less / MeasuredFrames);
            }
        }
        BusyLobby.RequireAutoForge();

        var allWhole = whole.Values.SelectMany(values => values).ToList();
        double wholeMedian = Median(allWhole), floorMedian = Median(without[Floor]);
        var ratios = whole[Floor].Zip(without[Floor], (all, one) => all / one).ToList();
        List<Figure> figures =
        [
            new("lobby_frame_cpu_ms", wholeMedian), new("fill_floor_ms", floorMedian), new("frame_vs_floor", Median(ratios)),
        ];
        Console.WriteLine("# " + Line("lobby_frame_cpu_ms", allWhole) + ", " + Line("fill_floor_ms", without[Floor]) + ", "
            + Line("frame_vs_floor", ratios));
        foreach (var layer in layers)
        {
            var saved = whole[layer].Zip(without[layer], (all, less) => all - less).ToList();
            figures.Add(new($"layer_{layer.Name}_ms", Median(saved)));
            Console.WriteLine("# " + Line($"layer_{layer.Name}_ms", saved) + string.Create(CultureInfo.InvariantCulture,
                $" = {Median(saved) / wholeMedian * 100:0}% of the frame"));
        }
        foreach (var (layer, same, still) in CompareFrames(lobby, window, layers, list, shown))
        {
            figures.Add(new($"layer_{layer.Name}_same_pct", same));
            figures.Add(new($"layer_{layer.Name}_still_frames_pct", still));
        }
        foreach (var (layer, kept) in CompareLists(lobby, window, layers, list, shown))
            figures.Add(new($"layer_{layer.Name}_same_list_frames_pct", kept));
        return figures;
    }

    /// <summary>A node by its name, or by "a/b", a node "b" anywhere under the first node "a".</summary>
    private static Node? Find(string path)
    {
        var names = path.Split('/');
        var node = Scenes.Find(names[0]);
        foreach (var name in names[1..]) node = node?.FindBelow(name);
        return node;
    }

    private int skylineEnd;

    /// <summary>
    /// Where the far backdrop's batches end: it covers the screen first, and its sky and pictures come before the ground's.
    /// Found at a list's first batch, <paramref name="at"/> 0, and kept for the rest, so that the search is not timed many times.
    /// </summary>
    private int SkylineEnd(DrawList list, int at)
    {
        if (at > 0) return skylineEnd;
        var batches = list.Batches;
        int end = Math.Max(list.CoveredFrom, 0);
        while (end < batches.Length && batches[end].State.Texture.Name is "white" or "foundry") end++;
        return skylineEnd = end;
    }

    /// <summary>Marks the turns of the floor among the layers.</summary>
    private static readonly Layer Floor = new("floor", []);

    /// <summary>Lists the frame, with the nodes of <paramref name="left"/> at scale 0 meanwhile, which neither draws nor hits them.</summary>
    private void MakeList(DrawList list, Layer? left)
    {
        var hidden = left is null ? [] : nodesOf[left.Name];
        var scales = hidden.Select(node => node.LocalScale).ToArray();
        foreach (var node in hidden) node.LocalScale = default;
        App.Draw(list);
        for (int i = 0; i < hidden.Length; i++) hidden[i].LocalScale = scales[i];
    }

    /// <summary>A copy of <paramref name="list"/> without the batches that <paramref name="drops"/> picks.</summary>
    private static DrawList Without(DrawList list, DrawList copy, Func<DrawList, int, DrawBatch, bool> drops)
    {
        copy.Clear();
        copy.Background = list.Background;
        var batches = list.Batches;
        for (int i = 0; i < batches.Length; i++)
        {
            var batch = batches[i];
            if (drops(list, i, batch)) continue;
            if (i == list.CoveredFrom) copy.CoverScreen();
            var indices = list.Indices.Slice(batch.FirstIndex, batch.IndexCount);
            int first = int.MaxValue, last = 0;
            foreach (int index in indices) (first, last) = (Math.Min(first, index), Math.Max(last, index));
            var triangles = new int[indices.Length];
            for (int k = 0; k < indices.Length; k++) triangles[k] = indices[k] - first;
            copy.Add(batch.State, list.Vertices[first..(last + 1)], triangles);
        }
        return copy;
    }

    /// <summary>
    /// Draws each frame whole and without each layer, and reads both back: the pixels in which they differ are the layer's,
    /// and those that the whole frame leaves as the one before are its unchanged ones.
    /// </summary>
    private IEnumerable<(Layer Layer, double SamePercent, double StillFramesPercent)> CompareFrames(BusyLobby lobby, Window window,
        Layer[] layers, DrawList list, DrawList shown)
    {
        var stage = window.Stage;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var (mine, same, stillFrames) = (new long[layers.Length], new long[layers.Length], new int[layers.Length]);
        uint[]? before = null;
        for (int frame = 0; frame < ComparedFrames; frame++)
        {
            lobby.Game.Step();
            MakeList(list, null);
            window.Renderer.Draw(list, stage);
            var now = ReadScreen(width, height);
            for (int l = 0; l < layers.Length; l++)
            {
                MakeList(list, layers[l]);
                window.Renderer.Draw(layers[l].Drops is { } drops ? Without(list, shown, drops) : list, stage);
                var less = ReadScreen(width, height);
                if (before is null) continue;
                long changedHere = 0;
                for (int p = 0; p < now.Length; p++)
                {
                    if (now[p] == less[p]) continue;
                    mine[l]++;
                    if (now[p] == before[p]) same[l]++;
                    else changedHere++;
                }
                if (changedHere == 0) stillFrames[l]++;
            }
            MakeList(list, null);
            window.Present(list);
            before = now;
        }
        for (int l = 0; l < layers.Length; l++)
        {
            double samePercent = 100.0 * same[l] / Math.Max(1, mine[l]);
            double stillPercent = 100.0 * stillFrames[l] / (ComparedFrames - 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# {layers[l].Name}: {mine[l] / (ComparedFrames - 1) / (double)(width * height) * 100:0.0}% of the window's pixels, "
                + $"{samePercent:0.0}% of them unchanged from the frame before; still in {stillPercent:0}% of the frames"));
            yield return (layers[l], samePercent, stillPercent);
        }
    }

    /// <summary>
    /// For each layer that is a subtree of nodes, the share of frames whose triangles it adds to the list are the same as
    /// in the frame before: the same corners, texture coordinates and colours, from the same pictures at the same version,
    /// in the same states. Such a frame could draw the subtree from a kept picture of itself, whatever lies under it.
    /// </summary>
    private IEnumerable<(Layer Layer, double SameFramesPercent)> CompareLists(BusyLobby lobby, Window window, Layer[] layers,
        DrawList list, DrawList less)
    {
        var subtrees = layers.Where(layer => layer.Drops is null).ToList();
        var before = new (Vertex[] Vertices, List<(DrawState State, int Version, int From)> States)?[subtrees.Count];
        var same = new int[subtrees.Count];
        var changers = subtrees.Select(_ => new Dictionary<string, int>()).ToArray();
        var moved = new double[subtrees.Count];
        for (int frame = 0; frame < ComparedFrames; frame++)
        {
            lobby.Game.Step();
            MakeList(list, null);
            for (int l = 0; l < subtrees.Count; l++)
            {
                MakeList(less, subtrees[l]);
                var now = OwnPart(list, less);
                if (before[l] is { } last)
                {
                    int first = last.Vertices.AsSpan().CommonPrefixLength(now.Vertices);
                    if (first == now.Vertices.Length && first == last.Vertices.Length && last.States.SequenceEqual(now.States))
                        same[l]++;
                    else
                    {
                        // The picture drawn by the first vertex that moved, or by the first state that changed.
                        int at = first < Math.Min(now.Vertices.Length, last.Vertices.Length) ? first
                            : now.States.Zip(last.States).FirstOrDefault(pair => pair.First != pair.Second).First.From;
                        string name = now.States.LastOrDefault(state => state.From <= at).State.Texture?.Name ?? "nothing";
                        changers[l][name] = changers[l].GetValueOrDefault(name) + 1;
                        if (now.Vertices.Length == last.Vertices.Length)
                        {
                            int differing = 0;
                            for (int v = 0; v < now.Vertices.Length; v++) differing += now.Vertices[v] == last.Vertices[v] ? 0 : 1;
                            moved[l] += (double)differing / Math.Max(1, now.Vertices.Length);
                        }
                        else moved[l] += 1;
                    }
                }
                before[l] = now;
            }
            window.Present(list);
        }
        for (int l = 0; l < subtrees.Count; l++)
        {
            double percent = 100.0 * same[l] / (ComparedFrames - 1);
            string most = string.Join(", ", changers[l].OrderByDescending(pair => pair.Value).Take(3)
                .Select(pair => $"{pair.Key} in {pair.Value}"));
            double changed = moved[l] / (ComparedFrames - 1) * 100;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# {subtrees[l].Name}: its triangles and states the same as in the frame before in {percent:0}% of the frames; the first to change: {most}; {changed:0}% of its vertices changed on the mean"));
            yield return (subtrees[l], percent);
        }
    }

    /// <summary>
    /// What the whole list holds beyond the one without a subtree, which is drawn in one run: the vertices between the
    /// ends that both lists share, and the states of the batches that begin among them.
    /// </summary>
    private static (Vertex[] Vertices, List<(DrawState State, int Version, int From)> States) OwnPart(DrawList whole, DrawList less)
    {
        ReadOnlySpan<Vertex> all = whole.Vertices, rest = less.Vertices;
        int start = all.CommonPrefixLength(rest), end = all.Length;
        for (int other = rest.Length; end > start && other > start && all[end - 1] == rest[other - 1]; end--, other--) { }
        List<(DrawState, int, int)> states = [];
        foreach (var batch in whole.Batches)
        {
            int first = whole.Indices[batch.FirstIndex];
            if (first >= start && first < end) states.Add((batch.State, batch.State.Texture.Version, first - start));
        }
        return (all[start..end].ToArray(), states);
    }

    private static unsafe uint[] ReadScreen(int width, int height)
    {
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        var copy = new uint[width * height];
        new Span<uint>(pixels, copy.Length).CopyTo(copy);
        Raylib.MemFree(pixels);
        return copy;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string Line(string name, List<double> values) => string.Create(CultureInfo.InvariantCulture,
        $"{name} {Median(values):0.00} [{values.Min():0.00}-{values.Max():0.00}]");
}
