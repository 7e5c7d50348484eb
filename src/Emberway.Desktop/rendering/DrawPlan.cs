using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// A draw list regrouped into few draws. A batch joins the earliest draw of the same state that it may, one after which
/// it touches nothing that is drawn in between, so a row of buttons with labels takes two draws, and a row of slots
/// whose icons lie apart from their frames' and labels' page three, and looks as it would in painter's order.
/// Where <see cref="SharesTextures"/>, small things share a draw even across textures, so that a shower of labelled coins
/// does not take two for each.
/// </summary>
public sealed class DrawPlan
{
    /// <summary>A run of <see cref="Vertices"/>, three to a triangle.</summary>
    /// <param name="Textures">The state's alone, or several among which the vertices choose.</param>
    /// <param name="Covers">Whether every triangle hides what is behind it wherever its texture does.</param>
    /// <param name="Level">
    /// The one size of its texture (0 the full size) that every pixel reads, as the library would choose it from each
    /// pixel's reach, or -1 where that could differ between pixels or pieces, or the texture has no smaller copies.
    /// </param>
    /// <param name="FogsPerCorner">
    /// Whether its fog is reckoned at the corners and blended across each triangle with its tint, which comes out as at
    /// each pixel (<see cref="FogAtCorners"/>); its triangles are cut where the fog's start or end crosses them.
    /// </param>
    public readonly record struct Draw(DrawState State, TextureSet Textures, int FirstVertex, int VertexCount, bool Covers,
        int Level = -1, bool FogsPerCorner = false);

    /// <param name="Uv">Maps the texture's coordinates onto the page that holds it: offset, then scale.</param>
    /// <param name="Coverage">Where the state's own picture shows, when the piece may leave out what lies over the rest.</param>
    private record struct Piece(Box Bounds, int FirstIndex, int IndexCount, bool IsAdditive, int Slot, Vector4 Uv, Coverage? Coverage,
        int Next = -1);

    /// <param name="Level">The one size of its texture that all its pixels read, or -1.</param>
    private record struct Group(DrawState State, Box Bounds, int FirstPiece, int LastPiece, int Level)
    {
        public TextureSet Textures;
        public float Area;
        public bool Covers = true;
        public bool FogsPerCorner = true;
    }

    private const int MostGroupsToPass = 48;

    /// <summary>
    /// How many pieces a batch looks at, walking back, for whether it touches them, before the frame's pieces are put in
    /// <see cref="near"/> instead: a few are cheaper to look at than to file.
    /// </summary>
    private const int MostPiecesToWalk = 128;

    /// <summary>Coordinates this far outside a texture read its own edge, which a page's gutter still repeats.</summary>
    private const float UvSlack = 1e-3f;

    /// <summary>A software renderer reads all of a draw's textures for each pixel, so such a draw covers little screen.</summary>
    private const float LargestSharedDraw = 1 / 16f;

    private readonly List<Piece> pieces = [];
    private readonly List<Group> groups = [];
    private readonly List<Draw> draws = [];
    private Vertex[] vertices = [];
    private int vertexCount;
    private Vector2 screen;
    private readonly QuadCutter cutter = new();
    private readonly PieceGrid near = new();

    /// <summary>Whether <see cref="near"/> holds the pieces of the latest groups, as it does once a walk back grows long.</summary>
    private bool nearIsKept;
    private readonly List<Vertex> splitting = [], fogCut = [];

    /// <summary>The batch being placed, whose smallest copy read a page may ask for.</summary>
    private (DrawList List, DrawBatch Batch) placing;

    private readonly Func<int> levelReadOfPlacing;

    /// <summary>How far the graphics library's reckoning of a pixel's size in a picture may err, in halvings.</summary>
    private const float LevelSlack = 0.1f;

    /// <summary>
    /// How far its reckoning may err on an upright or turned flat triangle, whose reach is the same at every pixel: less
    /// than the lean of the nearest size leaves from the edge between two sizes at half the picture's size.
    /// </summary>
    private const float OneLevelSlack = 0.05f;

    /// <summary>The least share of the screen that a batch covers to read one size alone, in a draw of its own if need be.</summary>
    private const float SmallestOfOneSize = 1 / 64f;

    public DrawPlan() => levelReadOfPlacing = () => LevelRead(placing.List, placing.Batch);

    /// <summary>
    /// Whether small draws of different textures join into one, whose pixels each read all of its textures. That saves a
    /// graphics card draws; a software renderer pays more for the reads than for the draws that it saves.
    /// </summary>
    public bool SharesTextures { get; set; }

    public ReadOnlySpan<Draw> Draws => CollectionsMarshal.AsSpan(draws);

    /// <summary>
    /// The share of the screen's width and height at which the frame is filled: drawn smaller, each pixel reads more of a
    /// picture, and so further round each part of it that shows.
    /// </summary>
    public float FilledShare { get; set; } = 1;

    /// <summary>
    /// Whether every shrunk picture is read blended from its two nearest sizes, and not only those changing size.
    /// </summary>
    public bool BlendsLevels { get; set; }

    /// <summary>
    /// Whether a draw may read one size of its texture alone where all its pixels read that size, so that pictures of one
    /// page read at different sizes draw apart; off, none is given a <see cref="Draw.Level"/>.
    /// </summary>
    public bool ReadsOneSize { get; set; } = true;

    /// <summary>
    /// Whether the first draw hides the whole screen, so that nothing need be cleared under it: an opaque picture that
    /// fills it, or what the list declares to cover it.
    /// </summary>
    public bool CoversScreen { get; private set; }

    /// <summary>The first batch of the list that the plan draws: those before it lie under what covers the screen.</summary>
    public int FirstDrawn { get; private set; }

    /// <summary>Nothing is depth-tested, so z is free: 1 covers and 0 adds light, plus twice the texture's slot.</summary>
    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, vertexCount);

    /// <param name="isOpaque">Whether a texture has no pixel that lets through what is behind it; none, without it.</param>
    /// <param name="placeOf">The page that holds a state's texture, so that draws of the pictures on it join; none, without it.</param>
    /// <param name="coverageOf">
    /// Where a texture's pixels show, so that large quads leave out what lies over wholly transparent parts of it, which
    /// would be drawn to no effect; nothing is left out without it.
    /// </param>
    public void Build(DrawList list, Vector2 screenSize, Func<Texture, bool>? isOpaque = null,
        Func<DrawState, Func<int>?, TexturePages.Place?>? placeOf = null, Func<Texture, Coverage?>? coverageOf = null)
    {
        screen = screenSize;
        pieces.Clear();
        groups.Clear();
        nearIsKept = false;
        var batches = list.Batches;
        int first = SharesTextures ? -1 : Math.Max(list.CoveredFrom, isOpaque is null ? -1 : LastCover(list, isOpaque));
        CoversScreen = first >= 0;
        FirstDrawn = Math.Max(first, 0);
        foreach (ref readonly var batch in batches[FirstDrawn..])
            Place(list, batch, new Box(Vector2.Zero, screenSize), placeOf, coverageOf);
        LayOut(list);
        placing = default;
    }

    /// <summary>
    /// The last batch that hides the whole screen, such as the picture behind a page that fills the window: what lies
    /// under it would be drawn only to be drawn over. -1 when there is none.
    /// </summary>
    private static int LastCover(DrawList list, Func<Texture, bool> isOpaque)
    {
        var batches = list.Batches;
        for (int i = batches.Length - 1; i >= 0; i--)
        {
            ref readonly var batch = ref batches[i];
            var state = batch.State;
            if (state is { Blend: Blend.Alpha, Clip: null } && !LetsThrough(state.Effect) && !state.Texture.IsDestroyed
                && HasCoveringQuad(list, batch) && isOpaque(state.Texture))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Whether two of the batch's triangles, as a quad is listed, make an untranslucent rectangle that reaches past every
    /// edge of the screen.
    /// </summary>
    private static bool HasCoveringQuad(DrawList list, in DrawBatch batch)
    {
        var corners = list.Vertices;
        var indices = list.Indices.Slice(batch.FirstIndex, batch.IndexCount);
        Span<Vector2> points = stackalloc Vector2[4];
        for (int start = 0; start + 6 <= indices.Length; start += 6)
        {
            var quad = indices.Slice(start, 6);
            if (!IsQuad(quad)) continue;
            bool usable = true;
            for (int corner = 0; corner < 4 && usable; corner++)
            {
                var vertex = corners[quad[corner == 3 ? 5 : corner]];
                usable = vertex.Position.W > 0 && vertex.Tint.A == 255;
                if (usable) points[corner] = vertex.Position.AsVector2() / vertex.Position.W;
            }
            if (usable && IsRectangleOverScreen(points)) return true;
        }
        return false;
    }

    /// <summary>Corners round the edge of an upright rectangle that holds all of clip space, from -1 to 1.</summary>
    private static bool IsRectangleOverScreen(ReadOnlySpan<Vector2> points)
    {
        Vector2 min = Vector2.Min(Vector2.Min(points[0], points[1]), Vector2.Min(points[2], points[3]));
        Vector2 max = Vector2.Max(Vector2.Max(points[0], points[1]), Vector2.Max(points[2], points[3]));
        if (min.X > -1 || min.Y > -1 || max.X < 1 || max.Y < 1) return false;
        if (points[0].X == points[2].X || points[0].Y == points[2].Y || points[1].X == points[3].X || points[1].Y == points[3].Y)
            return false; // Two corners in one place leave half of it open.
        for (int corner = 0; corner < 4; corner++)
        {
            var (point, next) = (points[corner], points[(corner + 1) % 4]);
            bool onX = point.X == min.X || point.X == max.X, onY = point.Y == min.Y || point.Y == max.Y;
            if (!onX || !onY || (point.X != next.X && point.Y != next.Y)) return false;
        }
        return true;
    }

    private void Place(DrawList list, in DrawBatch batch, Box screen, Func<DrawState, Func<int>?, TexturePages.Place?>? placeOf,
        Func<Texture, Coverage?>? coverageOf)
    {
        var state = batch.State with { Blend = Blend.Alpha };
        var bounds = BoundsOf(list, batch, screen);
        if (state.Clip is { } clip)
        {
            if (clip.Contains(bounds.Min) && clip.Contains(bounds.Max)) state = state with { Clip = null };
            else bounds = bounds.Intersect(clip);
        }
        if (state.Texture.IsDestroyed || !bounds.Overlaps(screen)) return;

        // An own texture holds the picture within its padding. A dissolve's grain follows the texture's size, and
        // coordinates far outside it would read a neighbour on a page.
        var own = SmallerCopies.UvScale(state.Texture);
        var uv = new Vector4(0, 0, own.X, own.Y);
        placing = (list, batch);
        if (placeOf is not null && state.Effect != Effect.Dissolve && placeOf(state, levelReadOfPlacing) is { } place
            && UvsWithin(list, batch))
            (state, uv) = (state with { Texture = place.Page }, new Vector4(place.Offset, place.Scale.X, place.Scale.Y));

        // Whatever the effect, fog or blend, a wholly transparent texel (alpha premultiplied) leaves the pixel as it was.
        var coverage = coverageOf?.Invoke(batch.State.Texture);
        int piece = pieces.Count;
        float area = bounds.Width * bounds.Height;
        // A large picture draws apart from those of its page read at other sizes, so that it reads its size alone; small
        // ones, such as labels among the frames of a panel, draw together as their textures allow.
        int level = area >= screen.Width * screen.Height * SmallestOfOneSize
            ? FixedLevel(list, batch, state.Texture, new Vector2(uv.Z, uv.W)) : -1;
        int found = FindGroup(state, level, bounds, screen.Width * screen.Height * LargestSharedDraw - area);
        if (found < 0)
        {
            found = groups.Count;
            groups.Add(new Group(state, bounds, piece, piece, level));
        }

        if (nearIsKept) near.Add(bounds, found);
        ref var group = ref CollectionsMarshal.AsSpan(groups)[found];
        int slot = group.Textures.SlotFor(state.Texture);
        pieces.Add(new Piece(bounds, batch.FirstIndex, batch.IndexCount, batch.State.Blend == Blend.Additive, slot, uv, coverage));
        if (group.LastPiece != piece) CollectionsMarshal.AsSpan(pieces)[group.LastPiece].Next = piece;
        group.LastPiece = piece;
        group.Textures[slot] = state.Texture;
        group.Area += area;
        group.Covers &= batch.State.Blend == Blend.Alpha && !LetsThrough(state.Effect) && IsUntranslucent(list, batch);
        group.FogsPerCorner &= state.Fog.IsOn && state.Effect == Effect.None
            && FogAtCorners.Folds(list.Vertices, list.Indices.Slice(batch.FirstIndex, batch.IndexCount), state.Fog);
        group.Bounds = group.Bounds.Union(bounds);
    }

    /// <summary>
    /// The earliest group of this very texture that nothing after it touches, or failing that one to share with. A group
    /// of one texture reads the one size that it was given, so a picture of that texture that reads another joins none
    /// that was given one. The earliest, not the latest: a slot's frame that joined the label of the slot before, over
    /// that slot's icon, would keep the next icon from joining the one before. Walking back, the batch looks at the pieces
    /// of the groups that it passes; once that comes to more than <see cref="MostPiecesToWalk"/>, the frame's pieces are
    /// filed by where they lie (<see cref="PieceGrid"/>), and the latest group that touches it is found from those near
    /// it: in a crowd of thousands each group holds hundreds spread over the screen, and looking at each of them for each
    /// batch took seconds a frame, while stopping at the 128th piece, as taken to touch it, drew twice the draws it need.
    /// Either way the batch joins the very group that a look at every piece would choose.
    /// </summary>
    private int FindGroup(in DrawState state, int level, Box bounds, float largestToShare)
    {
        var all = CollectionsMarshal.AsSpan(groups);
        int last = Math.Max(0, all.Length - MostGroupsToPass), earliest = -1;
        for (int i = last; i < all.Length && earliest < 0; i++)
            if (IsOf(all[i], state, level)) earliest = i;
        // No group before the earliest of its state is joined; and the walk ends at the latest group that touches the
        // batch, since nothing drawn after that may be drawn under it.
        int bottom = earliest >= 0 ? earliest : last;
        bool filed = nearIsKept;
        int from = filed ? LatestTouching(bounds, bottom, last) : bottom, toLook = MostPiecesToWalk;
        bool mayShare = SharesTextures && state is { Effect: Effect.None, Fog.IsOn: false, Texture.Repeats: false };
        int found = -1, toShare = -1;
        for (int i = all.Length - 1; i >= from; i--)
        {
            ref readonly var group = ref all[i];
            if (IsOf(group, state, level))
            {
                found = i;
                if (i == earliest) break;
            }
            else if (mayShare && toShare < 0 && group.Area <= largestToShare && group.Textures.SlotFor(state.Texture) >= 0
                && group.State == state with { Texture = group.State.Texture } && ReadsAlike(group, state.Texture, level))
                toShare = i;
            if (filed || !Touches(group, bounds, ref toLook)) continue;
            if (toLook >= 0) break;
            // Too many pieces to look at one by one: those near the batch tell.
            KeepNear(last);
            (filed, from) = (true, LatestTouching(bounds, bottom, last));
        }
        return found >= 0 ? found : toShare;
    }

    /// <summary>
    /// Whether a piece of the group overlaps the bounds; taken to, once more pieces are looked at than
    /// <paramref name="toLook"/>, which counts down, and is then below 0.
    /// </summary>
    private bool Touches(in Group group, Box bounds, ref int toLook)
    {
        if (!group.Bounds.Overlaps(bounds)) return false;
        var all = CollectionsMarshal.AsSpan(pieces);
        for (int i = group.FirstPiece; i >= 0; i = all[i].Next)
            if (--toLook < 0 || all[i].Bounds.Overlaps(bounds)) return true;
        return false;
    }

    /// <summary>Files the pieces of the groups from <paramref name="last"/> on by their cells, and each piece after them.</summary>
    private void KeepNear(int last)
    {
        var all = CollectionsMarshal.AsSpan(groups);
        var every = CollectionsMarshal.AsSpan(pieces);
        near.Clear(screen);
        for (int i = last; i < all.Length; i++)
            for (int piece = all[i].FirstPiece; piece >= 0; piece = every[piece].Next) near.Add(every[piece].Bounds, i);
        nearIsKept = true;
    }

    /// <summary>The latest group from <paramref name="bottom"/> on of which a filed piece overlaps the bounds, or else <paramref name="bottom"/>.</summary>
    private int LatestTouching(Box bounds, int bottom, int last) =>
        Math.Max(bottom, near.LatestTouching(bounds, last, bottom, groups.Count - 1));

    /// <summary>Whether a group draws this very state, texture alone, read at this one size.</summary>
    private static bool IsOf(in Group group, in DrawState state, int level) =>
        group.State.Texture == state.Texture && !group.Textures.HasSeveral && group.State == state && group.Level == level;

    /// <summary>
    /// Whether a picture of this texture, which reads <paramref name="level"/>, may join the group and read as it would
    /// alone: a group that holds several textures reads every size, as does one that was given none.
    /// </summary>
    private static bool ReadsAlike(in Group group, Texture texture, int level) =>
        group.Level < 0 || group.Level == level || group.Textures.HasSeveral || group.State.Texture != texture;

    /// <summary>Whether an effect may leave a pixel translucent whatever its texture and tint: a dissolve, a glow.</summary>
    private static bool LetsThrough(Effect effect) => effect is Effect.Dissolve or Effect.Glow;

    private static bool IsUntranslucent(DrawList list, in DrawBatch batch)
    {
        var corners = list.Vertices;
        foreach (int index in list.Indices.Slice(batch.FirstIndex, batch.IndexCount))
            if (corners[index].Tint.A != 255) return false;
        return true;
    }

    private static bool UvsWithin(DrawList list, in DrawBatch batch)
    {
        var corners = list.Vertices;
        foreach (int index in list.Indices.Slice(batch.FirstIndex, batch.IndexCount))
        {
            var uv = corners[index].Uv;
            if (uv.X < -UvSlack || uv.Y < -UvSlack || uv.X > 1 + UvSlack || uv.Y > 1 + UvSlack) return false;
        }
        return true;
    }

    /// <summary>
    /// The smallest of the batch's picture's copies (0 its full size, 1 the first smaller) that none of its pixels reads a
    /// larger one than: each pixel's reach in the picture's texels, the least of its triangles', taken at the least that
    /// the graphics library may reckon it, leaning towards the larger copy as the textures do, and rounded to the nearest
    /// size or, where two are blended, down to the larger. A triangle in perspective changes its reach across itself, and
    /// reads any.
    /// </summary>
    private int LevelRead(DrawList list, in DrawBatch batch)
    {
        var texture = batch.State.Texture;
        var corners = list.Vertices;
        var triangles = list.Indices.Slice(batch.FirstIndex, batch.IndexCount);
        Vector2 pixels = screen * FilledShare / 2, texels = new(texture.Width, texture.Height);
        float least = float.MaxValue;
        for (int at = 0; at + 3 <= triangles.Length; at += 3)
        {
            if (!TryStepsOf(corners, triangles[at..(at + 3)], pixels, texels, out var steps)) return 0;
            if (steps is not (var across, var down)) continue;
            // The library's reckoning lies between the largest of the four and their sums.
            var reach = Vector2.Max(Vector2.Abs(across), Vector2.Abs(down));
            least = MathF.Min(least, MathF.Max(reach.X, reach.Y));
        }
        if (least == float.MaxValue) return 0;
        bool blends = BlendsLevels || batch.State.BlendsLevels;
        float level = MathF.Log2(least) - (blends ? GpuTextures.BlendedLean : GpuTextures.NearestLean) - LevelSlack;
        return Math.Max(0, (int)MathF.Floor(blends ? level : level + 0.5f));
    }

    /// <summary>
    /// The one size of the drawn texture that every pixel of the batch reads, or -1 where the library's reckoning could
    /// choose another for some: only a picture with smaller copies, read from one size at a time, and never in perspective,
    /// where the reach changes across a triangle.
    /// </summary>
    /// <param name="uvScale">What the batch's coordinates are multiplied by on the drawn texture.</param>
    private int FixedLevel(DrawList list, in DrawBatch batch, Texture drawn, Vector2 uvScale)
    {
        if (!ReadsOneSize || !drawn.Mipmapped || drawn.Repeats || BlendsLevels || batch.State.BlendsLevels
            || batch.State.Effect == Effect.Dissolve)
            return -1;
        var corners = list.Vertices;
        var triangles = list.Indices.Slice(batch.FirstIndex, batch.IndexCount);
        Vector2 pixels = screen * FilledShare / 2;
        Vector2 texels = uvScale * new Vector2(drawn.Width, drawn.Height) / SmallerCopies.UvScale(drawn);
        int found = -1;
        for (int at = 0; at + 3 <= triangles.Length; at += 3)
        {
            if (!TryStepsOf(corners, triangles[at..(at + 3)], pixels, texels, out var steps)) return -1;
            if (steps is not (var across, var down)) continue;
            // The library's reckoning lies between the largest of the four and the longer of the two steps.
            var largest = Vector2.Max(Vector2.Abs(across), Vector2.Abs(down));
            float least = MathF.Max(largest.X, largest.Y), most = MathF.Max(across.Length(), down.Length());
            int lower = NearestLevel(least, -OneLevelSlack), upper = NearestLevel(most, OneLevelSlack);
            if (lower != upper || (found >= 0 && found != lower)) return -1;
            found = lower;
        }
        return found;
    }

    /// <summary>
    /// How far the picture moves, in <paramref name="texels"/>, under a step of one pixel across and one down on a
    /// triangle, whose corners lie in clip space over <paramref name="pixels"/> (half the filled frame); none for one that
    /// covers no pixel.
    /// </summary>
    /// <returns>False for a triangle in perspective, or behind the camera, whose steps change across it.</returns>
    private static bool TryStepsOf(ReadOnlySpan<Vertex> corners, ReadOnlySpan<int> triangle, Vector2 pixels, Vector2 texels,
        out (Vector2 Across, Vector2 Down)? steps)
    {
        steps = null;
        Vertex a = corners[triangle[0]], b = corners[triangle[1]], c = corners[triangle[2]];
        float w = a.Position.W;
        if (w <= 0 || b.Position.W != w || c.Position.W != w) return false;
        Vector2 first = (b.Position.AsVector2() - a.Position.AsVector2()) / w * pixels;
        Vector2 second = (c.Position.AsVector2() - a.Position.AsVector2()) / w * pixels;
        Vector2 firstUv = (b.Uv - a.Uv) * texels, secondUv = (c.Uv - a.Uv) * texels;
        float area = first.X * second.Y - first.Y * second.X;
        if (MathF.Abs(area) < 1e-6f) return true;
        steps = ((firstUv * second.Y - secondUv * first.Y) / area, (secondUv * first.X - firstUv * second.X) / area);
        return true;
    }

    /// <summary>The size that a pixel of this reach reads from its nearest copy, reckoned <paramref name="slack"/> halvings further.</summary>
    private static int NearestLevel(float reach, float slack)
    {
        float level = MathF.Log2(reach) - GpuTextures.NearestLean + slack;
        return level <= 0.5f ? 0 : (int)MathF.Ceiling(level + 0.5f) - 1;
    }

    private static Box BoundsOf(DrawList list, in DrawBatch batch, Box screen)
    {
        var corners = list.Vertices;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int index in list.Indices.Slice(batch.FirstIndex, batch.IndexCount))
        {
            var position = corners[index].Position;
            if (position.W <= 0) return screen; // Behind the camera: its triangles may reach anywhere.
            var point = position.AsVector2() / position.W;
            min = Vector2.MinNumber(min, point);
            max = Vector2.MaxNumber(max, point);
        }
        return Box.FromCorners((min + Vector2.One) / 2 * screen.Size, (max + Vector2.One) / 2 * screen.Size);
    }

    private void LayOut(DrawList list)
    {
        var corners = list.Vertices;
        var indices = list.Indices;
        draws.Clear();
        vertexCount = 0;
        foreach (var group in groups)
        {
            int first = vertexCount;
            for (int i = group.FirstPiece; i >= 0; i = pieces[i].Next)
            {
                var piece = pieces[i];
                float z = (piece.IsAdditive ? 0 : 1) + 2 * piece.Slot;
                Vector2 offset = new(piece.Uv.X, piece.Uv.Y), scale = new(piece.Uv.Z, piece.Uv.W);
                var triangles = indices.Slice(piece.FirstIndex, piece.IndexCount);
                for (int at = 0; at < triangles.Length;)
                {
                    if (piece.Coverage is { } coverage && at + 6 <= triangles.Length && IsQuad(triangles.Slice(at, 6))
                        && cutter.Cut(corners, triangles.Slice(at, 6), coverage, screen * FilledShare))
                    {
                        Reserve(cutter.Corners.Length);
                        foreach (var corner in cutter.Corners) vertices[vertexCount++] = Placed(corner, z, offset, scale);
                        at += 6;
                        continue;
                    }
                    Reserve(3);
                    for (int end = at + 3; at < end; at++) vertices[vertexCount++] = Placed(corners[triangles[at]], z, offset, scale);
                }
            }
            if (group.FogsPerCorner) SplitAtFogLimits(first, group.State.Fog);
            draws.Add(new Draw(group.State, group.Textures, first, vertexCount - first, group.Covers, group.Level,
                group.FogsPerCorner));
        }
    }

    /// <summary>The triangles from <paramref name="first"/> on again, each cut where the fog's start or end crosses it.</summary>
    private void SplitAtFogLimits(int first, Fog fog)
    {
        var span = vertices.AsSpan(first, vertexCount - first);
        if (!FogAtCorners.Crosses(span, fog)) return;
        splitting.Clear();
        splitting.AddRange(span);
        vertexCount = first;
        for (int at = 0; at + 3 <= splitting.Count; at += 3)
        {
            fogCut.Clear();
            FogAtCorners.Split(splitting[at], splitting[at + 1], splitting[at + 2], fog, fogCut);
            Reserve(fogCut.Count);
            foreach (var corner in fogCut) vertices[vertexCount++] = corner;
        }
    }

    /// <summary>Two triangles as a quad is listed: its first, second and third corners, then its first, third and fourth.</summary>
    private static bool IsQuad(ReadOnlySpan<int> six) => six[3] == six[0] && six[4] == six[2];

    private static Vertex Placed(in Vertex corner, float z, Vector2 offset, Vector2 scale) => corner with
    {
        Position = corner.Position with { Z = z },
        Uv = offset + corner.Uv * scale,
    };

    private void Reserve(int more)
    {
        if (vertexCount + more > vertices.Length) Array.Resize(ref vertices, Math.Max(1024, (vertexCount + more) * 2));
    }
}
