using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.Drawing;

/// <summary>
/// Draws a draw list into the current frame buffer. It needs an open window, and lives on that window's thread.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private static readonly Rgba Bars = new(24, 19, 36);

    private readonly DrawPlan plan = new();
    private readonly GpuTextures textures = new();
    private readonly TexturePages pages;
    private readonly Dictionary<(Effect, bool, bool, bool), BatchShader> shaders = [];
    private readonly uint vertexArray = Rlgl.LoadVertexArray();
    private uint vertexBuffer;
    private int bufferBytes;
    private readonly Func<Texture, bool> isOpaque;
    private readonly Func<DrawState, TexturePages.Place?> placeOf;
    private readonly Func<Texture, bool> isPlaced;
    private readonly Func<Texture, Coverage?> coverageOf;
    private bool blending = true;

    /// <summary>The frame, kept from one to the next, in which only what changed is drawn again.</summary>
    private RenderTexture2D? keptFrame;
    private readonly FrameDamage damage = new();

    /// <summary>What the textures had changed when the kept frame was last drawn.</summary>
    private long keptChanges = -1;

    /// <summary>How many frames in a row went straight to the screen, and how many were drawn in all.</summary>
    private long straightFrames, drawnFrames;

    /// <summary>Listing a frame's tiles costs a little of each frame: one that goes straight to the screen need not pay it.</summary>
    private const int FramesBetweenJudgedPairs = 8;

    /// <summary>Each triangle's pixels in the kept frame, cut to its clip, as the frame's damage found them.</summary>
    private Box[] triangleBoxes = [];

    /// <summary>The triangles that meet one of the rectangles drawn again, and the draws of them.</summary>
    private Vertex[] submitted = [];
    private readonly List<(int Draw, int Rectangle, int FirstVertex, int VertexCount)> parts = [];

    public Renderer()
    {
        pages = new TexturePages(textures);
        (isOpaque, placeOf, isPlaced) = (textures.IsOpaque, pages.PlaceOf, pages.Holds);
        coverageOf = texture => pages.CoverageOf(texture) ?? textures.CoverageOf(texture);
    }

    /// <summary>How many draws the last frame took.</summary>
    public int DrawCalls => plan.Draws.Length;

    /// <summary>How many triangles the last frame drew.</summary>
    public int Triangles => plan.Vertices.Length / 3;

    /// <summary>Whether the last frame was drawn over a clear, for nothing said that it hid the whole screen.</summary>
    public bool ClearedScreen => !plan.CoversScreen;

    public long TextureBytes => textures.Bytes + pages.Bytes;

    /// <summary>
    /// Whether it spares pixels: each draw reads one texture, pictures drawn together share a page of one texture, opaque
    /// ones are not blended, and nothing is drawn or cleared under an opaque picture that fills the screen. Off, it draws
    /// as it did before, so that a test can compare.
    /// </summary>
    public bool SavesFill
    {
        get => !plan.SharesTextures;
        set => plan.SharesTextures = !value;
    }

    /// <summary>
    /// Whether large quads leave out what lies over wholly transparent parts of their pictures, which would fill pixels
    /// only to leave them as they were. Off, a bench can compare.
    /// </summary>
    public bool CutsEmptyParts { get; set; } = true;

    /// <summary>
    /// Whether a shrunk picture blends its two nearest sizes, eight texels a pixel, as it does, or reads the nearest alone,
    /// four, which a software renderer fills for about a quarter less; but then a picture drawn from a page and from its
    /// own texture part by more than a few levels along their outlines. Off, a bench can compare.
    /// </summary>
    public bool BlendsLevels
    {
        get => textures.BlendsLevels;
        set => textures.BlendsLevels = pages.BlendsLevels = value;
    }

    /// <summary>
    /// Whether the frame is kept from one to the next, off the screen, and only the tiles whose triangles changed are drawn
    /// again before it is copied to the screen; the picture is the same as if all were drawn. Off, every frame is drawn
    /// whole straight to the screen, so that a bench can compare.
    /// </summary>
    public bool KeepsFrame
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            damage.Forget();
        }
    } = true;

    /// <summary>
    /// Past this share of the kept frame to draw again, the frame is drawn whole straight to the screen instead, which
    /// saves copying it there, about half of what filling the screen once with one picture costs.
    /// </summary>
    private const double MostRedrawnShare = 0.6;

    /// <summary>
    /// A kept frame far from the picture is drawn anew whole once the picture changes no more than this share from one
    /// frame to the next: a frame that costs the copy more, for those after it to cost less.
    /// </summary>
    private const double SettledShare = 0.3;

    /// <summary>The share of the last frame's pixels that were drawn again: of the kept frame, or 1 straight to the screen.</summary>
    public double DrawnShare { get; private set; } = 1;

    /// <summary>Lets a panel with many new pictures take them in over its first few frames, instead of stalling in one.</summary>
    public void SpreadUploads(bool spread) => textures.NewBytesPerFrame = spread ? 1 << 20 : int.MaxValue;

    /// <summary>
    /// The share of the stage's width and height at which a frame is drawn, off the screen, before it is stretched over the
    /// stage: below 1, a software renderer fills that share squared of the pixels, and the picture is softer. 1 draws
    /// straight to the screen.
    /// </summary>
    public float Resolution { get; set; } = 1;

    /// <param name="stage">The pixels that the list's screen maps to. Those at its sides are left dark.</param>
    public void Draw(DrawList list, Box stage)
    {
        textures.ChooseNew(list.Batches[Math.Max(list.CoveredFrom, 0)..], isPlaced); // What the list covers is not drawn.
        plan.FilledShare = Resolution >= 1 || !DirectGl.CanStretch ? 1 : Resolution;
        plan.Build(list, stage.Size, isOpaque, SavesFill ? placeOf : null, SavesFill && CutsEmptyParts ? coverageOf : null);
        if (stage.X > 0 || stage.Y > 0) Clear(Bars);
        var size = Vector2.Round(stage.Size * Math.Min(Resolution, 1));
        bool small = Resolution < 1;
        if (!(KeepsFrame || small) || !DirectGl.CanStretch || size.X < 1 || size.Y < 1)
        {
            LetGoOfKeptFrame();
            DrawnShare = 1;
            Fill(list, stage, Vector2.One, []);
        }
        else
        {
            uint screen = DirectGl.DrawnFramebuffer();
            var frame = KeptFrame((int)size.X, (int)size.Y);
            var target = new Box(Vector2.Zero, size);
            var scale = size / stage.Size;
            // While the frames go straight to the screen, only two in each few are listed, to see whether the picture settles.
            bool judged = small || straightFrames < 2 || drawnFrames % FramesBetweenJudgedPairs < 2;
            if (judged) Damage(list, target, scale, forget: !KeepsFrame);
            var rectangles = judged ? damage.ChangedInKept() : damage.Whole();
            bool straight = !judged;
            if (judged && !small && ShareOf(rectangles, target) > MostRedrawnShare)
            {
                // Much changed: drawing it all straight to the screen saves the copy, and the kept frame waits, as it is,
                // for a frame near it; or it is drawn anew once the picture changes less from one frame to the next.
                straight = damage.ChangedSinceLast() > SettledShare;
                rectangles = damage.Whole();
            }
            if (straight)
            {
                Rlgl.EnableFramebuffer(screen);
                Fill(list, stage, Vector2.One, []);
                DrawnShare = 1;
                straightFrames++;
            }
            else
            {
                if (!rectangles.IsEmpty)
                {
                    Rlgl.EnableFramebuffer(frame.Id);
                    Fill(list, target, scale, rectangles);
                }
                DirectGl.Stretch(frame.Id, frame.Texture.Width, frame.Texture.Height,
                    screen, (int)stage.X, (int)stage.Y, (int)stage.Width, (int)stage.Height, smooth: small);
                damage.Keep();
                keptChanges = textures.Changes + pages.Changes;
                DrawnShare = ShareOf(rectangles, target);
                straightFrames = 0;
            }
            if (judged) damage.EndFrame();
            else damage.Skip();
            drawnFrames++;
        }
        KeepCovered(list.Batches[..plan.FirstDrawn]);
        textures.EndFrame();
        pages.EndFrame();
    }

    private static double ShareOf(ReadOnlySpan<FrameDamage.PixelBox> rectangles, Box target)
    {
        long drawn = 0;
        foreach (var rectangle in rectangles) drawn += rectangle.Area;
        return drawn / (double)(target.Width * target.Height);
    }

    /// <summary>
    /// Lists the frame's tiles for <see cref="damage"/>. A tile's run holds, for each triangle that may touch it in order,
    /// its corners and all that its draw reads: the textures' ids, which it resolves now so that what they take in is taken
    /// in before the frame is judged, the state and the blending; and first, what lies under all. Whatever changed a
    /// texture's pixels since the kept frame was drawn has it drawn whole.
    /// </summary>
    /// <param name="forget">Whether the kept frame is to be drawn whole, whatever it holds.</param>
    private void Damage(DrawList list, Box target, Vector2 scale, bool forget)
    {
        var seed = plan.CoversScreen ? 1UL : FrameDamage.Mix(2, (ulong)list.Background.GetHashCode());
        damage.Begin((int)target.Width, (int)target.Height, seed);
        var vertices = plan.Vertices;
        if (triangleBoxes.Length < vertices.Length / 3) triangleBoxes = new Box[vertices.Length];
        var corners = MemoryMarshal.Cast<Vertex, ulong>(vertices);
        foreach (ref readonly var draw in plan.Draws)
        {
            var state = draw.State;
            ulong key = FrameDamage.Mix((ulong)state.GetHashCode(), (ulong)BitConverter.SingleToInt32Bits(state.EffectAmount));
            if (draw.Textures.HasSeveral)
                for (int slot = 0; slot < TextureSet.Slots; slot++) key = FrameDamage.Mix(key, IdOf(draw.Textures, slot));
            else key = FrameDamage.Mix(key, pages.IdOf(state.Texture) ?? textures.IdOf(state.Texture));
            key = FrameDamage.Mix(key, Blends(draw) ? 1UL : 0); // Once the texture is taken in, as its draw will see it.
            var clip = state.Clip is { } box ? new Box(box.Min * scale, box.Size * scale).Intersect(target) : target;
            for (int at = draw.FirstVertex, end = at + draw.VertexCount; at + 3 <= end; at += 3)
            {
                ulong triangle = key;
                foreach (ulong word in corners.Slice(at * 4, 12)) triangle = FrameDamage.Mix(triangle, word);
                var pixels = PixelsOf(vertices.Slice(at, 3), target).Intersect(clip);
                triangleBoxes[at / 3] = pixels;
                if (!pixels.IsEmpty) damage.Add(triangle, pixels);
            }
        }
        // A texture that changed since the kept frame was drawn may lie under triangles that did not.
        if (forget || textures.Changes + pages.Changes != keptChanges) damage.Forget();
    }

    /// <summary>The box of pixels that a triangle may touch: all of the target when a corner lies behind the camera.</summary>
    private static Box PixelsOf(ReadOnlySpan<Vertex> triangle, Box target)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (ref readonly var corner in triangle)
        {
            if (corner.Position.W <= 0) return target;
            var point = corner.Position.AsVector2() / corner.Position.W;
            (min, max) = (Vector2.MinNumber(min, point), Vector2.MaxNumber(max, point));
        }
        return Box.FromCorners((min + Vector2.One) / 2 * target.Size, (max + Vector2.One) / 2 * target.Size);
    }

    /// <summary>
    /// What a cover hides shows again as it lifts, such as a land that changes behind a black screen: its pictures keep
    /// their places as if drawn, and those that are new are taken in meanwhile, as the frame's share of uploads allows,
    /// so that the first frame without the cover has them all instead of showing them blank.
    /// </summary>
    private void KeepCovered(ReadOnlySpan<DrawBatch> covered)
    {
        foreach (ref readonly var batch in covered)
        {
            var state = batch.State;
            if (state.Texture.IsDestroyed || (state.Effect != Effect.Dissolve && placeOf(state) is not null)) continue;
            textures.IdOf(state.Texture);
        }
    }

    /// <summary>
    /// Fills the <paramref name="target"/> pixels with the planned frame, whose units they are <paramref name="scale"/> of:
    /// all of them, or only the <paramref name="rectangles"/> of them, each with the triangles that meet it, in their order.
    /// </summary>
    private void Fill(DrawList list, Box target, Vector2 scale, ReadOnlySpan<FrameDamage.PixelBox> rectangles)
    {
        Rlgl.Viewport((int)target.X, (int)target.Y, (int)target.Width, (int)target.Height);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.EnableVertexArray(vertexArray);
        var draws = plan.Draws;
        if (rectangles.IsEmpty || (rectangles.Length == 1 && rectangles[0].Area >= target.Width * target.Height))
        {
            ClipTo(new Box(Vector2.Zero, target.Size / scale), target, scale);
            if (!plan.CoversScreen) Clear(list.Background);
            Upload(MemoryMarshal.AsBytes(plan.Vertices));
            foreach (ref readonly var draw in draws)
            {
                Apply(draw, target, scale, within: null);
                Rlgl.DrawVertexArray(draw.FirstVertex, draw.VertexCount);
            }
        }
        else
        {
            Gather(rectangles);
            Upload(MemoryMarshal.AsBytes(submitted.AsSpan(0, parts.Count == 0 ? 0 : parts[^1].FirstVertex + parts[^1].VertexCount)));
            int next = 0;
            for (int r = 0; r < rectangles.Length; r++)
            {
                var box = rectangles[r].AsBox;
                ScissorTo(box, target);
                if (!plan.CoversScreen) Clear(list.Background);
                for (; next < parts.Count && parts[next].Rectangle == r; next++)
                {
                    var part = parts[next];
                    Apply(draws[part.Draw], target, scale, within: box);
                    Rlgl.DrawVertexArray(part.FirstVertex, part.VertexCount);
                }
            }
        }
        SetBlending(true);
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Lists, for each rectangle in turn, the triangles of each draw that meet it, in the draw's order.</summary>
    private void Gather(ReadOnlySpan<FrameDamage.PixelBox> rectangles)
    {
        parts.Clear();
        var vertices = plan.Vertices;
        var draws = plan.Draws;
        int count = 0;
        for (int r = 0; r < rectangles.Length; r++)
        {
            var box = rectangles[r].AsBox;
            for (int d = 0; d < draws.Length; d++)
            {
                int first = count;
                for (int at = draws[d].FirstVertex, end = at + draws[d].VertexCount; at + 3 <= end; at += 3)
                {
                    if (!triangleBoxes[at / 3].Overlaps(box)) continue;
                    if (count + 3 > submitted.Length) Array.Resize(ref submitted, Math.Max(1024, (count + 3) * 2));
                    vertices.Slice(at, 3).CopyTo(submitted.AsSpan(count));
                    count += 3;
                }
                if (count > first) parts.Add((d, r, first, count - first));
            }
        }
    }

    /// <summary>
    /// The frame buffer that a frame of this size is drawn into before it is copied to the screen: made once, kept while
    /// used; one made anew is drawn whole.
    /// </summary>
    private RenderTexture2D KeptFrame(int width, int height)
    {
        if (keptFrame is { } kept && kept.Texture.Width == width && kept.Texture.Height == height) return kept;
        LetGoOfKeptFrame();
        var frame = Raylib.LoadRenderTexture(width, height); // It leaves the window's frame buffer bound.
        keptFrame = frame;
        damage.Forget();
        return frame;
    }

    /// <summary>Frees the kept frame buffer, if there is one, and leaves bound the one that was.</summary>
    private void LetGoOfKeptFrame()
    {
        if (keptFrame is not { } frame) return;
        uint drawn = DirectGl.DrawnFramebuffer();
        Raylib.UnloadRenderTexture(frame);
        Rlgl.EnableFramebuffer(drawn);
        keptFrame = null;
        damage.Forget();
    }

    /// <summary>Frees the textures of their own that none of the last <paramref name="frames"/> drew.</summary>
    public void LetGoOfUndrawn(long frames) => textures.LetGoOfUndrawn(frames);

    /// <summary>Lets go of every picture that shares a texture page.</summary>
    public void ForgetTexturePages() => pages.Clear();

    public void Dispose()
    {
        LetGoOfKeptFrame();
        foreach (var shader in shaders.Values) shader.Dispose();
        textures.Dispose();
        pages.Dispose();
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
    }

    /// <param name="within">Pixels of the target beyond which nothing is drawn, besides the state's clip.</param>
    private void Apply(in DrawPlan.Draw draw, Box target, Vector2 scale, Box? within)
    {
        var (state, set) = (draw.State, draw.Textures);
        var variant = (Effect: state.Effect, Foggy: state.Fog.IsOn, Shared: set.HasSeveral, White: IsWhite(state, set));
        if (!shaders.TryGetValue(variant, out var shader))
            shaders[variant] = shader = new BatchShader(variant.Effect, variant.Foggy, variant.Shared, variant.White);
        shader.Use(state);
        if (set.HasSeveral) Bind(set);
        else Rlgl.EnableTexture(pages.IdOf(state.Texture) ?? textures.IdOf(state.Texture));
        if (state.Clip is { } clip)
        {
            var pixels = new Box(clip.Min * scale, clip.Size * scale);
            ScissorTo(within is { } box ? pixels.Intersect(box) : pixels, target);
        }
        else if (within is { } box) ScissorTo(box, target);
        else Rlgl.DisableScissorTest();
        SetBlending(Blends(draw));
    }

    /// <summary>An opaque draw that covers what is behind it as it is needs no blending.</summary>
    private bool Blends(in DrawPlan.Draw draw) =>
        !(SavesFill && draw.Covers && !draw.Textures.HasSeveral && textures.IsOpaque(draw.State.Texture));

    private uint IdOf(in TextureSet set, int slot) =>
        textures.IdOf(set[slot] ?? (slot == TextureSet.LetteringSlot ? Texture.White : set[0]!));

    /// <summary>
    /// Whether every pixel reads plain white, whose texel the shader can take as given. A dissolve reads the texture's
    /// size for its grain, and keeps its own.
    /// </summary>
    private bool IsWhite(in DrawState state, in TextureSet set) =>
        SavesFill && state.Texture == Texture.White && !set.HasSeveral && state.Effect != Effect.Dissolve;

    /// <summary>Fills the free slots with textures of their kind, and leaves the first slot the active one.</summary>
    private void Bind(in TextureSet set)
    {
        for (int slot = TextureSet.Slots - 1; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(IdOf(set, slot));
        }
    }

    /// <summary>An opaque draw covers what is behind it as it is, and a software renderer then need not read it.</summary>
    private void SetBlending(bool on)
    {
        if (on == blending) return;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        blending = on;
    }

    private static void Clear(Rgba color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, 255);
        Rlgl.ClearScreenBuffers();
    }

    /// <param name="clip">In the list's units, which are <paramref name="scale"/> of the target's pixels.</param>
    private static void ClipTo(Box clip, Box target, Vector2 scale) =>
        ScissorTo(new Box(clip.Min * scale, clip.Size * scale), target);

    /// <param name="pixels">Pixels of the target, from its bottom left corner.</param>
    private static void ScissorTo(Box pixels, Box target)
    {
        pixels = pixels.Intersect(new Box(Vector2.Zero, target.Size));
        Vector2 min = Vector2.Round(pixels.Min), size = Vector2.Round(pixels.Max) - min;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)(target.X + min.X), (int)(target.Y + min.Y), (int)size.X, (int)size.Y);
    }

    private void Upload(ReadOnlySpan<byte> vertices)
    {
        if (vertices.IsEmpty) return;
        if (vertices.Length > bufferBytes) GrowBuffer(vertices.Length * 2);
        fixed (byte* data = vertices) Rlgl.UpdateVertexBuffer(vertexBuffer, data, vertices.Length, 0);
    }

    private void GrowBuffer(int bytes)
    {
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        bufferBytes = bytes;
        DescribeAttribute(0, 4, Rlgl.FLOAT, offset: 0);
        DescribeAttribute(1, 2, Rlgl.FLOAT, offset: 16);
        DescribeAttribute(2, 4, Rlgl.UNSIGNED_BYTE, offset: 24);
        DescribeAttribute(3, 4, Rlgl.UNSIGNED_BYTE, offset: 28);
    }

    private static void DescribeAttribute(uint location, int count, int type, int offset)
    {
        Rlgl.SetVertexAttribute(location, count, type, type == Rlgl.UNSIGNED_BYTE, sizeof(Vertex), offset);
        Rlgl.EnableVertexAttribute(location);
    }
}
