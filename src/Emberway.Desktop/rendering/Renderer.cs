using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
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
    private readonly Dictionary<(Effect, bool, bool, bool, bool), BatchShader> shaders = [];
    private readonly uint vertexArray = Rlgl.LoadVertexArray();
    private uint vertexBuffer;
    private int bufferBytes;
    private readonly Func<Texture, bool> isOpaque;
    private readonly Func<DrawState, Func<int>?, TexturePages.Place?> placeOf;
    private readonly Func<Texture, bool> isPlaced;
    private readonly Func<Texture, Coverage?> coverageOf;
    private bool blending = true;

    /// <summary>
    /// The sampler that blends two sizes for the draws whose pictures are changing size, made when first needed (0 where
    /// the library has none), and the slots that it is bound to.
    /// </summary>
    private uint blendingSampler;
    private bool madeSampler;
    private readonly uint[] sampled = new uint[TextureSet.Slots];

    /// <summary>The samplers that read one size alone, by size, made when first needed (0 where the library has none).</summary>
    private readonly Dictionary<int, uint> oneSizeSamplers = [];
    private RenderTexture2D? smallFrame;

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

    /// <summary>Whether a picture lies on a shared page, whose draws are blended even where the picture is opaque.</summary>
    public bool SharesPage(Texture texture) => isPlaced(texture);

    /// <summary>What the room held for unpacking pictures made anew for each reader takes, outside the collected heap.</summary>
    public long UnpackedBytes => textures.UnpackedBytes;

    /// <inheritdoc cref="GpuTextures.UnpackedHere"/>
    public (int Pictures, double Milliseconds) UnpackedHere => textures.UnpackedHere;

    /// <inheritdoc cref="TexturePages.Enlargements"/>
    public (int Looks, int Moves) Enlargements => pages.Enlargements;

    /// <inheritdoc cref="TexturePages.LongestSoftRead"/>
    public int LongestSoftRead => pages.LongestSoftRead;

    /// <summary>
    /// Whether it spares pixels: each draw reads one texture, pictures drawn together share a page of one texture, opaque
    /// ones are not blended, and nothing is drawn or cleared under an opaque picture that fills the screen. Off, small
    /// draws of different textures join into one that reads them all, as a graphics card prefers, every draw blends, and
    /// the frame is always cleared, so that a test can compare.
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
    /// Whether a fogged draw whose fog comes out alike reckoned at its triangles' corners is fogged there, with its tint,
    /// and not at each pixel. Off, a test can compare.
    /// </summary>
    public bool FogsPerCorner { get; set; } = true;

    /// <summary>
    /// Whether a shrunk picture blends its two nearest sizes, eight texels a pixel, or reads the nearest alone, four, as it
    /// does by default: a software renderer fills that for about a quarter less, and a page and a picture's own texture hold the
    /// same smaller copies, so that either reads alike. On, a bench can compare.
    /// </summary>
    public bool BlendsLevels
    {
        get => textures.BlendsLevels;
        set => textures.BlendsLevels = pages.BlendsLevels = value;
    }

    /// <summary>
    /// Whether the draws of pictures that are changing size (<see cref="DrawState.BlendsLevels"/>) blend two sizes while
    /// the rest read one, so that a popup's opening or a pulse does not sharpen in a step. Off, a bench can compare.
    /// </summary>
    public bool BlendsScalingPictures { get; set; } = true;

    /// <summary>
    /// Whether a draw of one picture whose pixels all read the same size of it reads that size alone, as its own settings
    /// would choose it, so that a software renderer need not reckon each pixel's reach: the interface, and the land's
    /// upright figures and props. Off, a test or a bench can compare.
    /// </summary>
    public bool ReadsOneSize
    {
        get => plan.ReadsOneSize;
        set => plan.ReadsOneSize = value;
    }

    /// <summary>How many draws of the last frame read one size of their picture alone.</summary>
    public int OneSizeDraws { get; private set; }

    /// <summary>The draws of the last frame whose fog was reckoned at their corners.</summary>
    public int CornerFogDraws { get; private set; }

    /// <summary>
    /// Whether the bands beside a stage narrower than the frame show the <see cref="Backdrop"/>; off, they are cleared
    /// plain, as above and below a stage, so that a bench can compare.
    /// </summary>
    public bool PaintsBackdrop { get; set; } = true;

    /// <summary>Lets a panel with many new pictures take them in over its first few frames, instead of stalling in one.</summary>
    public void SpreadUploads(bool spread) => textures.NewBytesPerFrame = spread ? 1 << 20 : int.MaxValue;

    /// <inheritdoc cref="GpuTextures.WaitsForPreparedPictures"/>
    public bool WaitsForPreparedPictures
    {
        get => textures.WaitsForPreparedPictures;
        set => textures.WaitsForPreparedPictures = value;
    }

    /// <summary>
    /// The share of the stage's width and height at which a frame is drawn, off the screen, before it is stretched over the
    /// stage: below 1, a software renderer fills that share squared of the pixels, and the picture is softer. 1 draws
    /// straight to the screen.
    /// </summary>
    public float Resolution { get; set; } = 1;

    /// <param name="stage">The pixels that the list's screen maps to.</param>
    /// <param name="frameSize">
    /// The whole frame buffer's size, by default the stage's end: bands at the stage's sides show the <see cref="Backdrop"/>,
    /// and those above and below it are left dark.
    /// </param>
    public void Draw(DrawList list, Box stage, Vector2? frameSize = null)
    {
        pages.BeginFrame();
        textures.ChooseNew(list.Batches[Math.Max(list.CoveredFrom, 0)..], isPlaced); // What the list covers is not drawn.
        plan.FilledShare = Resolution >= 1 || !DirectGl.CanStretch ? 1 : Resolution;
        plan.BlendsLevels = BlendsLevels;
        plan.Build(list, stage.Size, isOpaque, SavesFill ? placeOf : null, SavesFill && CutsEmptyParts ? coverageOf : null);
        // A popup's dim darkens the bands beside the stage too, by shading their own colours: no fill of its own.
        if (stage.X > 0 && PaintsBackdrop) Backdrop.PaintSides(stage, frameSize ?? stage.Max, list.Dim);
        else if (stage.X > 0 || stage.Y > 0) Clear(DrawList.Dimmed(Bars, list.Dim));
        var size = Vector2.Round(stage.Size * Resolution);
        if (Resolution >= 1 || !DirectGl.CanStretch || size.X < 1 || size.Y < 1)
        {
            LetGoOfSmallFrame();
            Fill(list, stage, Vector2.One);
        }
        else
        {
            uint screen = DirectGl.DrawnFramebuffer();
            var frame = SmallFrame((int)size.X, (int)size.Y);
            Rlgl.EnableFramebuffer(frame.Id);
            Fill(list, new Box(Vector2.Zero, size), size / stage.Size);
            DirectGl.Stretch(frame.Id, frame.Texture.Width, frame.Texture.Height,
                screen, (int)stage.X, (int)stage.Y, (int)stage.Width, (int)stage.Height);
        }
        KeepCovered(list.Batches[..plan.FirstDrawn]);
        textures.EndFrame();
        pages.EndFrame();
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
            if (state.Texture.IsDestroyed || (state.Effect != Effect.Dissolve && placeOf(state, null) is not null)) continue;
            textures.IdOf(state.Texture);
        }
    }

    /// <summary>Fills the <paramref name="target"/> pixels with the planned frame, whose units they are <paramref name="scale"/> of.</summary>
    private void Fill(DrawList list, Box target, Vector2 scale)
    {
        Rlgl.Viewport((int)target.X, (int)target.Y, (int)target.Width, (int)target.Height);
        ClipTo(new Box(Vector2.Zero, target.Size / scale), target, scale);
        if (!plan.CoversScreen) Clear(list.Background);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);

        Rlgl.EnableVertexArray(vertexArray);
        Upload(MemoryMarshal.AsBytes(plan.Vertices));
        (OneSizeDraws, CornerFogDraws) = (0, 0);
        foreach (ref readonly var draw in plan.Draws)
        {
            Apply(draw, target, scale);
            SetBlending(!(SavesFill && draw.Covers && !draw.Textures.HasSeveral && textures.IsOpaque(draw.State.Texture)));
            Rlgl.DrawVertexArray(draw.FirstVertex, draw.VertexCount);
        }
        SetBlending(true);
        Sample(default, default, -1);
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
    }

    /// <summary>The frame buffer that a frame of this size is drawn into before it is stretched: made once, kept while used.</summary>
    private RenderTexture2D SmallFrame(int width, int height)
    {
        if (smallFrame is { } kept && kept.Texture.Width == width && kept.Texture.Height == height) return kept;
        LetGoOfSmallFrame();
        var frame = Raylib.LoadRenderTexture(width, height); // It leaves the window's frame buffer bound.
        smallFrame = frame;
        return frame;
    }

    /// <summary>Frees the frame buffer of small frames, if there is one, and leaves bound the one that was.</summary>
    private void LetGoOfSmallFrame()
    {
        if (smallFrame is not { } frame) return;
        uint drawn = DirectGl.DrawnFramebuffer();
        Raylib.UnloadRenderTexture(frame);
        Rlgl.EnableFramebuffer(drawn);
        smallFrame = null;
    }

    /// <summary>Frees the textures of their own that none of the last <paramref name="frames"/> drew.</summary>
    public void LetGoOfUndrawn(long frames) => textures.LetGoOfUndrawn(frames);

    /// <summary>Lets go of every picture that shares a texture page.</summary>
    public void ForgetTexturePages() => pages.Clear();

    public void Dispose()
    {
        LetGoOfSmallFrame();
        DirectGl.DeleteSampler(blendingSampler);
        foreach (uint sampler in oneSizeSamplers.Values) DirectGl.DeleteSampler(sampler);
        foreach (var shader in shaders.Values) shader.Dispose();
        textures.Dispose();
        pages.Dispose();
        Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexArray(vertexArray);
    }

    private void Apply(in DrawPlan.Draw draw, Box target, Vector2 scale)
    {
        var (state, set) = (draw.State, draw.Textures);
        var variant = (Effect: state.Effect, Foggy: state.Fog.IsOn, Shared: set.HasSeveral, White: IsWhite(state, set),
            FogsPerCorner: state.Fog.IsOn && draw.FogsPerCorner && FogsPerCorner);
        if (variant.FogsPerCorner) CornerFogDraws++;
        if (!shaders.TryGetValue(variant, out var shader))
        {
            shaders[variant] = shader = new BatchShader(variant.Effect, variant.Foggy, variant.Shared, variant.White,
                variant.FogsPerCorner);
        }
        shader.Use(state);
        if (set.HasSeveral) Bind(set);
        else Rlgl.EnableTexture(pages.IdOf(state.Texture) ?? textures.IdOf(state.Texture, state.Effect == Effect.Dissolve));
        Sample(state, set, draw.Level);
        if (state.Clip is { } clip) ClipTo(clip, target, scale);
        else Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Whether every pixel reads plain white, whose texel the shader can take as given. A dissolve reads the texture's
    /// size for its grain, and keeps its own.
    /// </summary>
    private bool IsWhite(in DrawState state, in TextureSet set) =>
        SavesFill && state.Texture == Texture.White && !set.HasSeveral && state.Effect != Effect.Dissolve;

    /// <summary>
    /// A draw of pictures that are changing size reads those of them that hold smaller copies blended from two sizes,
    /// as every picture does with <see cref="BlendsLevels"/> on; the rest, and every other draw, through their own
    /// settings. A repeating picture keeps its own, since the sampler clamps.
    /// </summary>
    /// <remarks>
    /// A draw of one texture whose pixels all read one size of it (<paramref name="level"/>) reads that size alone, as its
    /// own settings would, without reckoning each pixel's reach.
    /// </remarks>
    private void Sample(in DrawState state, in TextureSet set, int level)
    {
        bool wanted = state.BlendsLevels && BlendsScalingPictures && !BlendsLevels;
        if (wanted && !madeSampler) (blendingSampler, madeSampler) = (DirectGl.MakeBlendingSampler(), true);
        for (int slot = 0; slot < TextureSet.Slots; slot++)
        {
            var texture = set.HasSeveral ? set[slot] : slot == 0 ? state.Texture : null;
            bool hasLevels = texture is { Repeats: false } && (pages.IdOf(texture) is not null || textures.HasLevels(texture));
            uint sampler = !hasLevels ? 0
                : wanted ? blendingSampler
                : level >= 0 && !set.HasSeveral ? OneSizeSampler(level)
                : 0;
            if (sampler != 0 && sampler != blendingSampler) OneSizeDraws++;
            if (sampler == sampled[slot]) continue;
            DirectGl.BindSampler(slot, sampler);
            sampled[slot] = sampler;
        }
    }

    private uint OneSizeSampler(int level)
    {
        if (!oneSizeSamplers.TryGetValue(level, out uint sampler))
            oneSizeSamplers[level] = sampler = DirectGl.MakeOneSizeSampler(level);
        return sampler;
    }

    /// <summary>Fills the free slots with textures of their kind, and leaves the first slot the active one.</summary>
    private void Bind(in TextureSet set)
    {
        for (int slot = TextureSet.Slots - 1; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(textures.IdOf(set[slot] ?? (slot == TextureSet.LetteringSlot ? Texture.White : set[0]!)));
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
    private static void ClipTo(Box clip, Box target, Vector2 scale)
    {
        clip = clip.Intersect(new Box(Vector2.Zero, target.Size / scale));
        Vector2 min = Vector2.Round(clip.Min * scale), size = Vector2.Round(clip.Max * scale) - min;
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
