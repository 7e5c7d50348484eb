namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Glyphs;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Animation;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;
using SkiaSharp;

public sealed class RendererTests
{
    private const int Side = 64;

    private static readonly Box Screen = new(0, 0, Side, Side);
    private static readonly DrawState Plain = new(Texture.White);

    private static Texture Solid(Rgba color, bool mipmapped = false) =>
        new(1, 1, () => [color.R, color.G, color.B, color.A]) { Mipmapped = mipmapped };

    private static void AddBox(DrawList list, DrawState state, Box box, Rgba tint, Rgba wash = default, float depth = 1)
    {
        Vertex Corner(float x, float y) =>
            new(new Vector4((box.Min + box.Size * new Vector2(x, y)) / Side * 2 - Vector2.One, 0, 1) * depth,
                default, tint, wash);
        list.AddQuad(state, Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
    }

    private static void AddTextured(DrawList list, DrawState state, Box box)
    {
        Vertex Corner(float x, float y) =>
            new(new Vector4((box.Min + box.Size * new Vector2(x, y)) / Side * 2 - Vector2.One, 0, 1), new Vector2(x, y), Rgba.White);
        list.AddQuad(state, Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
    }

    [LinuxFact]
    public void EachMaterialValueGivesItsColour()
    {
        Rgba red = new(255, 0, 0), background = new(0, 0, 100);
        (string Name, DrawState State, Rgba Tint, Rgba Wash, Rgba Expected)[] cases =
        [
            ("half tint", Plain, red with { A = 128 }, default, new(128, 0, 50)),
            ("half texture", new(Solid(new(128, 128, 128, 128))), red, default, new(128, 0, 50)),
            ("wash", new(Solid(new(128, 0, 0, 128))), Rgba.White, new(0, 255, 0), new(0, 128, 50)),
            ("additive", Plain with { Blend = Blend.Additive }, red, default, new(255, 0, 100)),
            ("grey", Plain with { Effect = Effect.Grey }, red, default, new(76, 76, 76)),
            ("fog", Plain with { Fog = new Fog(Rgba.White, 5, 15) }, red, default, new(255, 128, 128)),
            ("whole", Plain with { Effect = Effect.Dissolve }, red, default, red),
            ("dissolved", Plain with { Effect = Effect.Dissolve, EffectAmount = 1 }, red, default, background),
            ("inside clip", Plain with { Clip = new Box(0, 0, Side, 20) }, red, default, red),
            ("outside clip", Plain with { Clip = new Box(0, 20, Side, Side) }, red, default, background),
        ];
        foreach (var (name, state, tint, wash, expected) in cases)
        {
            var list = new DrawList { Background = background };
            AddBox(list, state, Screen, tint, wash, depth: 10);
            using var picture = Photographer.Take(list, Side, Side);
            var found = picture.GetPixel(Side / 2, Side - 10);
            var error = new Vector3(found.Red - expected.R, found.Green - expected.G, found.Blue - expected.B);
            Assert.True(error.Length() < 3, $"{name}: {found}");
        }
    }

    [LinuxFact]
    public void RegroupingSavesDrawsAndNeverChangesThePicture()
    {
        // More pictures and more glyph pages than one draw can hold.
        Rgba[] colors = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(0, 255, 255), new(255, 0, 255)];
        var textures = colors.Select((color, i) => Solid(color, mipmapped: i < 4)).ToArray();
        var random = new Random(5);
        DrawList alternating = new(), inOneBatch = new();
        for (int i = 0; i < 150; i++)
        {
            var box = new Box(random.Next(-4, Side), random.Next(-4, Side), random.Next(2, 12), random.Next(2, 12));
            AddBox(alternating, new DrawState(textures[i % 6]), box, Rgba.White);
            AddBox(inOneBatch, Plain, box, colors[i % 6]);
        }

        using var expected = Photographer.Take(inOneBatch, Side, Side);
        foreach (bool savesFill in new[] { true, false })
        {
            using var regrouped = Photographer.Take(alternating, Side, Side, savesFill);
            Assert.Equal(expected.Bytes, regrouped.Bytes);
        }

        var sharing = new DrawPlan { SharesTextures = true };
        sharing.Build(alternating, Screen.Size);
        Assert.InRange(sharing.Draws.Length, 2, 40);
        Assert.Contains(sharing.Draws.ToArray(), draw => draw.Textures.HasSeveral);

        var alone = new DrawPlan();
        alone.Build(alternating, Screen.Size);
        Assert.InRange(alone.Draws.Length, sharing.Draws.Length + 1, 150);
        Assert.DoesNotContain(alone.Draws.ToArray(), draw => draw.Textures.HasSeveral);
    }

    /// <summary>
    /// A picture mostly transparent, with a block of colour in a corner and one faint texel far from it: a quad of it is
    /// cut round the parts that show, and draws them as the whole quad did, at any size, in perspective and turned.
    /// </summary>
    [LinuxFact]
    public void LargeQuadsLeaveOutTheEmptyPartsOfTheirPictureAndLookTheSame()
    {
        const int Size = 256, PictureSide = 160;
        var pixels = new byte[PictureSide * PictureSide * 4];
        for (int y = 8; y < 40; y++)
            for (int x = 10; x < 42; x++)
                pixels.AsSpan((y * PictureSide + x) * 4, 4).Fill((byte)(x * 6));
        pixels.AsSpan((120 * PictureSide + 140) * 4, 4).Fill(60);
        foreach (bool paged in new[] { true, false })
        {
            // Pictures larger than a page takes are drawn from their own texture.
            int side = paged ? PictureSide : 1300;
            var picture = new Texture(side, side, () => paged ? pixels : Scaled(pixels, PictureSide, side)) { Mipmapped = true };
            (string Name, Vector4 A, Vector4 B, Vector4 D, bool Turned)[] cases =
            [
                ("one texel a pixel", Clip(40, 40), Clip(200, 40), Clip(40, 200), false),
                ("shrunk", Clip(20, 20), Clip(76, 20), Clip(20, 76), false),
                ("enlarged", Clip(4, 4), Clip(250, 4), Clip(4, 250), false),
                ("in perspective", new(-0.8f, -0.8f, 0, 1), new(1.2f, -1, 0, 2), new(-0.8f, 0.8f, 0, 1), false),
                ("turned", Clip(30, 30), Clip(30, 220), Clip(220, 30), true),
                // The first quad's size and texels at another place: its cells are known, its corners are new.
                ("moved", Clip(52, 36), Clip(212, 36), Clip(52, 196), false),
            ];
            foreach (var (name, a, b, d, turned) in cases)
            {
                Vector2 uvB = turned ? new(0, 1) : new(1, 0), uvD = turned ? new(1, 0) : new(0, 1);
                var list = new DrawList { Background = new(0, 0, 100) };
                list.AddQuad(new DrawState(picture), new Vertex(a, Vector2.Zero, Rgba.White), new Vertex(b, uvB, Rgba.White),
                    new Vertex(b + d - a, Vector2.One, Rgba.White), new Vertex(d, uvD, Rgba.White));
                using var whole = Photographer.Take(list, Size, Size, cutsEmptyParts: false);
                Assert.Equal(2, Photographer.Triangles);
                using var cut = Photographer.Take(list, Size, Size);
                Assert.True(Photographer.Triangles > 2, $"{name}, paged {paged}: not cut");
                var difference = Photographer.Difference.Between(whole, cut);
                Assert.True(difference.Worst <= 1, $"{name}, paged {paged}: {difference}");
            }
        }

        static Vector4 Clip(float x, float y) => new(x / Size * 2 - 1, y / Size * 2 - 1, 0, 1);
    }

    /// <summary>The picture enlarged to a larger square, each texel repeated, so that it shows in the same places.</summary>
    private static byte[] Scaled(byte[] pixels, int side, int larger)
    {
        var scaled = new byte[larger * larger * 4];
        for (int y = 0; y < larger; y++)
            for (int x = 0; x < larger; x++)
                pixels.AsSpan((y * side / larger * side + x * side / larger) * 4, 4).CopyTo(scaled.AsSpan((y * larger + x) * 4));
        return scaled;
    }

    [LinuxFact]
    public void CoverageTellsWhetherARectangleOfAPictureIsEmpty()
    {
        const int Side = 100;
        var pixels = new byte[Side * Side * 4];
        pixels[(50 * Side + 70) * 4 + 3] = 1; // One texel, barely there.
        pixels[(99 * Side + 99) * 4] = 9; // Light with no alpha, as an additive picture has.
        var coverage = Coverage.Of(pixels, Side, Side)!;
        (float Left, float Top, float Right, float Bottom, bool Empty)[] cases =
        [
            (0, 0, 60, 100, true),
            (0, 0, 71, 51, false),
            (70.5f, 50.5f, 70.6f, 50.6f, false),
            (72, 0, 90, 100, true),
            (-50, -50, -10, 40, true), // Past the edge, the edge is read.
            (120, 120, 130, 130, false),
        ];
        foreach (var (left, top, right, bottom, empty) in cases)
            Assert.True(coverage.IsEmpty(left, top, right, bottom) == empty, $"{left},{top} to {right},{bottom}");

        Assert.Null(Coverage.Of(new byte[Side * Side * 4].Select(_ => (byte)255).ToArray(), Side, Side)); // Nothing to leave out.
        Assert.Null(Coverage.Of(new byte[16 * 16 * 4], 16, 16)); // Too small to cut.

        // More blocks than the running sums count are never called empty.
        var large = Coverage.Of(new byte[2048 * 2048 * 4], 2048, 2048)!;
        Assert.True(large.IsEmpty(0, 0, 1000, 200));
        Assert.False(large.IsEmpty(0, 0, 2048, 2048));
    }

    [LinuxFact]
    public void PicturesDrawnTogetherShareAPageAndLookAsOnTheirOwn()
    {
        // Two by two, with a translucent corner, so that each goes onto a page and filtering reads its edges.
        static Texture Picture(Rgba color, bool mipmapped, bool repeats = false) => new(2, 2, () =>
        [
            color.R, color.G, color.B, 255, 0, 0, 0, 255,
            255, 255, 255, 255, (byte)(color.R / 2), (byte)(color.G / 2), (byte)(color.B / 2), 128,
        ])
        { Mipmapped = mipmapped, Repeats = repeats };

        Rgba[] colors = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(0, 255, 255)];
        var pictures = colors.Select((color, i) => Picture(color, mipmapped: i % 2 == 0)).ToArray();
        var random = new Random(11);
        DrawList Alternating(Texture? odd, float uvReach)
        {
            var list = new DrawList { Background = new(0, 0, 100) };
            for (int i = 0; i < 120; i++)
            {
                var box = new Box(random.Next(-4, Side), random.Next(-4, Side), random.Next(3, 24), random.Next(3, 24));
                var texture = odd is not null && i % 7 == 3 ? odd : pictures[i % pictures.Length];
                Vertex Corner(float x, float y) => new(
                    new Vector4((box.Min + box.Size * new Vector2(x, y)) / Side * 2 - Vector2.One, 0, 1),
                    (new Vector2(x, y) - new Vector2(0.5f)) * (texture == odd ? uvReach : 1) + new Vector2(0.5f), Rgba.White);
                list.AddQuad(new DrawState(texture), Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
            }
            return list;
        }

        (string Name, DrawList List, int MostDraws)[] cases =
        [
            ("on one page", Alternating(null, 1), 1),
            ("with a repeating picture", Alternating(Picture(Rgba.White, mipmapped: true, repeats: true), 3), 40),
            ("with coordinates past the edge", Alternating(pictures[1], 20), 40),
        ];
        foreach (var (name, list, mostDraws) in cases)
        {
            using var alone = Photographer.Take(list, Side, Side, savesFill: false);
            using var paged = Photographer.Take(list, Side, Side);
            Assert.InRange(Photographer.DrawCalls, 1, mostDraws);
            ReadOnlySpan<byte> expected = alone.GetPixelSpan(), found = paged.GetPixelSpan();
            for (int i = 0; i < expected.Length; i++)
                Assert.True(Math.Abs(expected[i] - found[i]) <= 2, $"{name}: byte {i} is {found[i]}, not {expected[i]}");
        }
    }

    /// <summary>
    /// A picture of an odd size, busy to its very edges and translucent in a corner so that a page takes it, shrunk so far
    /// that each of the smaller copies that a page keeps is read alone: from the page and from its own texture it is
    /// the same picture, for both hold the same copies, and each edge reads as far past itself.
    /// </summary>
    [LinuxFact]
    public void APictureReadsTheSameSmallerCopiesFromAPageAsFromItsOwnTexture()
    {
        const int Width = 203, Height = 118, Size = 256;
        var (picture, pixels) = BusyPicture(Width, Height);

        const float Unit = (float)Side / Size; // Boxes are in the units of a screen of Side.

        // Scales that read the full size, then each smaller copy, and half and a quarter of the size, at which the
        // interface is drawn in a window of half its design's width.
        foreach (float scale in new[] { 0.7f, 0.5f, 0.37f, 0.25f, 0.18f, 0.09f })
        {
            var list = new DrawList { Background = new(0, 0, 100) };
            AddTextured(list, new DrawState(picture), new Box(3.3f * Unit, 5.6f * Unit, Width * scale * Unit, Height * scale * Unit));
            Photographer.ForgetTexturePages();
            using var alone = Photographer.Take(list, Size, Size, savesFill: false, blendsLevels: false);
            using var paged = Photographer.Take(list, Size, Size, blendsLevels: false);
            Assert.Equal(1, Photographer.DrawCalls);
            var difference = Photographer.Difference.Between(alone, paged);
            Assert.True(difference.Worst <= 2, $"Shrunk to {scale}: {difference}");
        }

        // At half its size, on whole pixels, each pixel lies on the centre of a texel of the first smaller copy: the mean
        // of its two by two texels, up to the last whole ones.
        var half = new DrawList { Background = new(0, 0, 100) };
        AddTextured(half, new DrawState(picture), new Box(8 * Unit, 8 * Unit, Width / 2f * Unit, Height / 2f * Unit));
        foreach (bool savesFill in new[] { false, true })
        {
            using var shown = Photographer.Take(half, Size, Size, savesFill, blendsLevels: false);
            foreach (var (i, j) in new[] { (40, 20), (70, 40), (100, 58), (100, 30), (60, 58) })
            {
                int Mean(int channel)
                {
                    int sum = 0;
                    foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                        sum += pixels[(((2 * j) + y) * Width + (2 * i) + x) * 4 + channel];
                    return (sum + 2) / 4;
                }
                var found = shown.GetPixel(8 + i, Size - 1 - (8 + j));
                int error = Math.Abs(found.Red - Mean(0)) + Math.Abs(found.Green - Mean(1)) + Math.Abs(found.Blue - Mean(2));
                Assert.True(error <= 3, $"Texel {i},{j} of the half size, saving fill {savesFill}: {found}, not {Mean(0)},{Mean(1)},{Mean(2)}");
            }
        }
    }

    /// <summary>A picture of an odd size, busy to its very edges, and translucent in a corner so that a page takes it.</summary>
    internal static (Texture Picture, byte[] Pixels) BusyPicture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int hash = (x * 73856093) ^ (y * 19349663), at = (y * width + x) * 4;
                byte alpha = x < 30 && y < 30 ? (byte)100 : (byte)255;
                pixels[at] = (byte)(hash & alpha);
                pixels[at + 1] = (byte)(((x / 3 + y / 3) % 2 == 0 ? 230 : 20) * alpha / 255);
                pixels[at + 2] = (byte)(x * 255 / width * alpha / 255);
                pixels[at + 3] = alpha;
            }
        return (new Texture(width, height, () => pixels) { Mipmapped = true }, pixels);
    }

    /// <summary>
    /// A draw of a picture that is changing size reads it blended from two sizes, from a page or its own texture, as the
    /// renderer reads every picture with that on, while the others beside it read one size: at every scale between two
    /// sizes the picture is the blended one, and at some it is plainly not the one read from a single size.
    /// </summary>
    [LinuxFact]
    public void APictureChangingSizeIsReadBlendedFromTwoSizesAndTheRestFromOne()
    {
        const int Size = 256;
        var (picture, _) = BusyPicture(203, 118);
        const float Unit = (float)Side / Size;
        int farthestFromOneSize = 0;
        foreach (float scale in new[] { 0.9f, 0.6f, 0.53f, 0.45f, 0.3f })
        {
            var box = new Box(3.3f * Unit, 5.6f * Unit, 203 * scale * Unit, 118 * scale * Unit);
            DrawList Drawn(bool scaling)
            {
                var list = new DrawList { Background = new(0, 0, 100) };
                AddTextured(list, new DrawState(picture) { BlendsLevels = scaling }, box);
                return list;
            }
            foreach (bool savesFill in new[] { false, true })
            {
                Photographer.ForgetTexturePages();
                using var blended = Photographer.Take(Drawn(false), Size, Size, savesFill, blendsLevels: true);
                using var scaling = Photographer.Take(Drawn(true), Size, Size, savesFill, blendsLevels: false);
                using var still = Photographer.Take(Drawn(false), Size, Size, savesFill, blendsLevels: false);
                var difference = Photographer.Difference.Between(blended, scaling);
                Assert.True(difference.Worst <= 2, $"At {scale}, saving fill {savesFill}: {difference}");
                farthestFromOneSize = Math.Max(farthestFromOneSize, Photographer.Difference.Between(blended, still).Worst);
            }
        }
        Assert.True(farthestFromOneSize > 16, $"read from one size, at most {farthestFromOneSize} levels of a channel apart");
    }

    [LinuxFact]
    public void APageFullOfPicturesNoLongerDrawnMakesRoomForNewOnes()
    {
        // Eight such pictures fill a page of the screen; each is translucent, so that it goes onto one.
        const int Large = 1000;
        int[] reads = new int[12];
        var pictures = Enumerable.Range(0, 12).Select(i => new Texture(Large, Large, () =>
        {
            reads[i]++;
            var pixels = new byte[Large * Large * 4];
            for (int at = 0; at < pixels.Length; at += 4) (pixels[at], pixels[at + 1], pixels[at + 3]) = ((byte)(i * 20), 90, 255);
            pixels[3] = 128;
            return pixels;
        })).ToArray();
        DrawList Row(IEnumerable<Texture> textures)
        {
            var list = new DrawList();
            int column = 0;
            foreach (var texture in textures) AddTextured(list, new DrawState(texture), new Box(column++ * 5, 20, 5, 5));
            return list;
        }

        DrawList first = Row(pictures[..8]), later = Row(pictures[8..]);
        Photographer.ForgetTexturePages();
        Assert.Equal(1, DrawsOf(first));
        Photographer.Take(later, Side, Side).Dispose();
        Assert.All(reads[8..], read => Assert.Equal(1, read)); // The page's look at the pixels serves the picture's own texture.
        Assert.Equal(4, DrawsOf(later)); // No room: each from its own texture, and the picture as it should be.
        for (int frame = 0; frame < 90; frame++) Photographer.Take(later, Side, Side).Dispose();
        Assert.Equal(1, DrawsOf(later));
        Assert.Equal(5, DrawsOf(first)); // Four of the first find room again beside the later ones, in one draw.

        static int DrawsOf(DrawList list)
        {
            using var alone = Photographer.Take(list, Side, Side, savesFill: false);
            using var paged = Photographer.Take(list, Side, Side);
            Assert.Equal(alone.Bytes, paged.Bytes);
            return Photographer.DrawCalls;
        }
    }

    [LinuxFact]
    public void PicturesStillShownKeepTheirPlacesWhenTheirPageIsEmptiedForNewOnes()
    {
        // Eight large translucent pictures fill a page; two stay on screen while the other six go unused, and then four
        // new ones, more than the frame's share of uploads, crowd the page until it is emptied.
        const int Large = 1000;
        Texture Picture(int i) => new(Large, Large, () =>
        {
            var pixels = new byte[Large * Large * 4];
            for (int at = 0; at < pixels.Length; at += 4) (pixels[at], pixels[at + 1], pixels[at + 3]) = ((byte)(i * 20), 90, 255);
            pixels[3] = 128;
            return pixels;
        })
        { Mipmapped = true };
        var pictures = Enumerable.Range(0, 12).Select(Picture).ToArray();
        DrawList Row(IEnumerable<Texture> textures)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            int column = 0;
            foreach (var texture in textures) AddTextured(list, new DrawState(texture), new Box(column++ * 5, 20, 5, 5));
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.SpreadUploads(true);
        try
        {
            for (int frame = 0; frame < 8; frame++) Photographer.Take(Row(pictures[..8]), Side, Side).Dispose();
            var shown = Row(pictures[..2]);
            for (int frame = 0; frame < 70; frame++) Photographer.Take(shown, Side, Side).Dispose();
            var crowded = Row([.. pictures[..2], .. pictures[8..]]);
            for (int frame = 0; frame < 12; frame++)
            {
                using var picture = Photographer.Take(crowded, Side, Side);
                foreach (int i in (int[])[0, 1])
                {
                    var found = picture.GetPixel((i * 5) + 2, Side - 1 - 22);
                    Assert.True(Math.Abs(found.Red - (i * 20)) <= 2 && Math.Abs(found.Green - 90) <= 2,
                        $"Frame {frame}: picture {i} shows {found}.");
                }
            }
        }
        finally
        {
            Photographer.SpreadUploads(false);
        }
    }

    [LinuxFact]
    public void NothingIsDrawnUnderAnOpaquePictureThatFillsTheScreen()
    {
        var random = new Random(7);
        DrawList Page(Action<DrawList> cover)
        {
            var list = new DrawList { Background = new(0, 0, 100) };
            for (int i = 0; i < 20; i++)
                AddBox(list, new DrawState(Solid(new((byte)(i * 12), 80, 40))), new Box(random.Next(Side), random.Next(Side), 9, 9), Rgba.White);
            cover(list);
            AddBox(list, Plain, new Box(10, 10, 20, 8), new(255, 0, 0, 128));
            return list;
        }

        var backdrop = new DrawState(Solid(new(30, 90, 60), mipmapped: true));
        var page = Page(list => AddBox(list, backdrop, new Box(-2, -2, Side + 4, Side + 4), Rgba.White, depth: 3));
        var plan = new DrawPlan();
        plan.Build(page, Screen.Size, _ => true);
        Assert.True(plan.CoversScreen);
        Assert.Equal(2, plan.Draws.Length);
        // The first picture takes in the textures, and only then does the renderer know that they are opaque.
        using (var drawingAll = Photographer.Take(page, Side, Side, savesFill: false))
        using (var skipping = Photographer.Take(page, Side, Side))
        {
            Assert.Equal(2, Photographer.DrawCalls);
            Assert.Equal(drawingAll.Bytes, skipping.Bytes);
        }

        // The white texture under a solid colour, as the sky and a plain panel are drawn, is as opaque as a picture.
        var plain = Page(list => AddBox(list, Plain, Screen, new(36, 27, 56)));
        using (var drawingAll = Photographer.Take(plain, Side, Side, savesFill: false))
        using (var skipping = Photographer.Take(plain, Side, Side))
        {
            Assert.Equal(1, Photographer.DrawCalls); // The panel and the mark over it, both white, go as one.
            Assert.Equal(drawingAll.Bytes, skipping.Bytes);
        }

        (string Name, Action<DrawList> Cover, Func<Texture, bool> IsOpaque)[] uncovering =
        [
            ("translucent tint", list => AddBox(list, backdrop, Screen, new(255, 255, 255, 254)), _ => true),
            ("translucent texture", list => AddBox(list, backdrop, Screen, Rgba.White), _ => false),
            ("clipped", list => AddBox(list, backdrop with { Clip = new Box(0, 0, Side, 20) }, Screen, Rgba.White), _ => true),
            ("short of an edge", list => AddBox(list, backdrop, new Box(0, 0, Side, Side - 1), Rgba.White), _ => true),
            ("additive", list => AddBox(list, backdrop with { Blend = Blend.Additive }, Screen, Rgba.White), _ => true),
            ("half a quad", list =>
            {
                Vertex Corner(float x, float y) => new(new Vector4(x, y, 0, 1), default, Rgba.White);
                list.AddQuad(backdrop, Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(1, -1));
            }, _ => true),
        ];
        foreach (var (name, cover, isOpaque) in uncovering)
        {
            plan.Build(Page(cover), Screen.Size, isOpaque);
            Assert.False(plan.CoversScreen, name);
        }

        // What the list says covers the screen does, where no check could prove it; and it starts a batch of its own.
        var declared = Page(list =>
        {
            AddBox(list, backdrop, new Box(0, 0, 4, 4), Rgba.White);
            list.CoverScreen();
            AddBox(list, backdrop, Screen, new(255, 255, 255, 200));
        });
        plan.Build(declared, Screen.Size, _ => false);
        Assert.True(plan.CoversScreen);
        Assert.Equal(2, plan.Draws.Length);
    }

    [LinuxFact]
    public void TheGraphicsCardLetsGoOfATextureThatIsDestroyedOrNoLongerDrawn()
    {
        static long BytesAfter(int frames, DrawList list)
        {
            for (int i = 0; i < frames; i++) Photographer.Take(list, 1, 1).Dispose();
            return Photographer.TextureBytes;
        }

        // An opaque skin keeps a texture of its own; a translucent panel goes onto a page, which goes with the last of its pictures.
        const int Bytes = Side * Side * 4, UnusedFrames = 1830;
        Texture skin = new(Side, Side, () => Enumerable.Repeat((byte)255, Bytes).ToArray()) { Mipmapped = true };
        Texture panel = new(Side, Side, () => new byte[Bytes]);
        var both = new DrawList();
        foreach (var texture in new[] { skin, panel }) AddBox(both, new DrawState(texture), Screen, Rgba.White);
        Assert.Equal(0, BytesAfter(UnusedFrames, new DrawList()));
        Assert.Equal(Bytes + TexturePages.PageBytes, BytesAfter(1, both));

        // A scene that has come in lets go at once of what it has not drawn, and what it draws again comes back.
        var panelAlone = new DrawList();
        AddBox(panelAlone, new DrawState(panel), Screen, Rgba.White);
        Assert.Equal(Bytes + TexturePages.PageBytes, BytesAfter(3, panelAlone));
        Photographer.LetGoOfUndrawn(3);
        Assert.Equal(TexturePages.PageBytes, Photographer.TextureBytes);
        Assert.Equal(Bytes + TexturePages.PageBytes, BytesAfter(1, both));
        Photographer.LetGoOfUndrawn(3);
        Assert.Equal(Bytes + TexturePages.PageBytes, Photographer.TextureBytes);

        skin.Destroy();
        Assert.Equal(TexturePages.PageBytes, BytesAfter(30, new DrawList()));
        Assert.Equal(0, BytesAfter(UnusedFrames, new DrawList()));
    }

    [LinuxFact]
    public void ANewPageShowsItsSmallPicturesInItsFirstFrameAndTakesTheWorldsLargeOnesInLater()
    {
        // A fight that opens: the world's large backdrops are listed first, in a band along the bottom, and a dozen icons
        // over it, together more than a frame's share, the even ones opaque and the odd ones on a page.
        const int Large = 1100, Small = 200;
        static Texture Picture(int side, Rgba color, bool translucent) => new(side, side, () =>
        {
            var pixels = new byte[side * side * 4];
            for (int at = 0; at < pixels.Length; at += 4)
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (color.R, color.G, color.B, 255);
            if (translucent) (pixels[0], pixels[1], pixels[2], pixels[3]) = (0, 0, 0, 128);
            return pixels;
        })
        { Mipmapped = true };
        var (background, band) = (new Rgba(0, 0, 100), new Vector2(Side / 2, 8));
        var list = new DrawList { Background = background };
        Rgba[] backdrops = [new(200, 0, 0), new(0, 200, 0), new(200, 200, 0)];
        var fog = new Fog(Rgba.White, 50, 100);
        foreach (var color in backdrops)
            AddTextured(list, new DrawState(Picture(Large, color, false)) { Fog = fog }, new Box(0, 0, Side, 16));
        var icons = Enumerable.Range(0, 12)
            .Select(i => (Color: new Rgba((byte)(40 + 15 * i), 200, 90), Box: new Box(i % 4 * 16 + 4, 20 + i / 4 * 14, 8, 8)))
            .ToArray();
        foreach (var (i, (color, box)) in icons.Index()) AddTextured(list, new DrawState(Picture(Small, color, i % 2 == 1)), box);

        static void AssertShows(SKBitmap picture, Vector2 point, Rgba expected)
        {
            var found = picture.GetPixel((int)point.X, Side - 1 - (int)point.Y);
            int error = Math.Abs(found.Red - expected.R) + Math.Abs(found.Green - expected.G) + Math.Abs(found.Blue - expected.B);
            Assert.True(error < 12, $"{expected} at {point}: {found}");
        }

        Photographer.ForgetTexturePages();
        Photographer.SpreadUploads(true);
        try
        {
            using (var first = Photographer.Take(list, Side, Side))
            {
                foreach (var (color, box) in icons) AssertShows(first, box.Center, color);
                AssertShows(first, band, background); // The icons took the frame's share.
            }
            for (int frame = 0; frame < backdrops.Length; frame++) Photographer.Take(list, Side, Side).Dispose();
            using (var later = Photographer.Take(list, Side, Side)) AssertShows(later, band, backdrops[^1]);

            // New icons in every frame, each time more than its share, keep a new backdrop out for well under a second.
            var backdrop = new DrawState(Picture(Large, new Rgba(0, 200, 200), false)) { Fog = fog };
            bool shown = false;
            for (int frame = 0; frame < 40 && !shown; frame++)
            {
                var stream = new DrawList { Background = background };
                AddTextured(stream, backdrop, new Box(0, 0, Side, 16));
                foreach (var (_, box) in icons.Take(6))
                    AddTextured(stream, new DrawState(Picture(Small * 2, Rgba.White, false)), box);
                using var picture = Photographer.Take(stream, Side, Side);
                shown = picture.GetPixel((int)band.X, Side - 1 - (int)band.Y).Green > 150;
            }
            Assert.True(shown, "The backdrop never came in.");
        }
        finally
        {
            Photographer.SpreadUploads(false);
        }
    }

    [LinuxFact]
    public void ALandThatComesInBehindABlackScreenShowsWholeInTheFirstFrameThatTheScreenLifts()
    {
        // Three new backdrops of the world, each more than a frame's share of uploads, side by side under a black screen.
        const int Large = 1100;
        static Texture Picture(Rgba color) => new(Large, Large, () =>
        {
            var pixels = new byte[Large * Large * 4];
            for (int at = 0; at < pixels.Length; at += 4) (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (color.R, color.G, color.B, 255);
            return pixels;
        })
        { Mipmapped = true };
        Rgba[] colors = [new(200, 0, 0), new(0, 200, 0), new(200, 200, 0)];
        var fog = new Fog(Rgba.White, 50, 100);
        var backdrops = colors.Select(color => new DrawState(Picture(color)) { Fog = fog }).ToArray();
        DrawList Land(Rgba? cover)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            foreach (var (i, backdrop) in backdrops.Index()) AddTextured(list, backdrop, new Box(i * 20, 0, 20, Side));
            if (cover is { } black) AddBox(list, Plain, Screen, black);
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.SpreadUploads(true);
        try
        {
            for (int frame = 0; frame < backdrops.Length + 1; frame++) Photographer.Take(Land(new Rgba(0, 0, 0)), Side, Side).Dispose();
            using var lifted = Photographer.Take(Land(null), Side, Side);
            foreach (var (i, color) in colors.Index())
            {
                var found = lifted.GetPixel(i * 20 + 10, Side / 2);
                Assert.True(Math.Abs(found.Red - color.R) + Math.Abs(found.Green - color.G) + Math.Abs(found.Blue - color.B) < 12,
                    $"Backdrop {i} shows {found} in the first frame without the black.");
            }
        }
        finally
        {
            Photographer.SpreadUploads(false);
        }
    }

    [LinuxFact]
    public void PicturesUnpackedIntoOneBufferLookAsTheirOwnPixelsSayAndComeBackAfterItIsLetGo()
    {
        // An opaque picture, a smaller translucent one unpacked after it into the same buffer, and a repeating one that is
        // drawn from its own texture: each must be judged and drawn by its own pixels, not by what the one before it left.
        static byte[] Pixels(int side, Rgba color)
        {
            var pixels = new byte[side * side * 4];
            for (int at = 0; at < pixels.Length; at += 4)
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (color.R, color.G, color.B, color.A);
            return pixels;
        }
        (int Side, Rgba Color, bool Mipmapped, bool Repeats)[] kinds =
        [
            (Side, new(200, 30, 30), true, false), (Side / 2, new(0, 0, 100, 128), false, false),
            (Side / 4, new(0, 90, 0, 200), true, true),
        ];
        DrawList Drawn(Func<int, Rgba, bool, bool, Texture> make)
        {
            var list = new DrawList { Background = new(0, 0, 100) };
            for (int i = 0; i < kinds.Length; i++)
            {
                var (side, color, mipmapped, repeats) = kinds[i];
                AddTextured(list, new DrawState(make(side, color, mipmapped, repeats)), new Box(i * 8, i * 8, Side - i * 16, Side - i * 16));
            }
            return list;
        }

        var held = Drawn((side, color, mipmapped, repeats) =>
            new Texture(side, side, () => Pixels(side, color)) { Mipmapped = mipmapped, Repeats = repeats });
        int unpacks = 0;
        var unpacked = Drawn((side, color, mipmapped, repeats) => new Texture(side, side, pixels =>
        {
            unpacks++;
            Pixels(side, color).CopyTo(pixels);
        })
        { Mipmapped = mipmapped, Repeats = repeats });
        using var expected = Photographer.Take(held, Side, Side);
        Photographer.ForgetTexturePages();
        using var first = Photographer.Take(unpacked, Side, Side);
        Assert.Equal(expected.Bytes, first.Bytes);
        Assert.Equal(kinds.Length, unpacks); // The opaque one, which no page takes, is not unpacked again for its own texture.

        // Long unused, the textures and the buffer go; drawn again, the pictures are unpacked anew.
        for (int frame = 0; frame < 1830; frame++) Photographer.Take(new DrawList(), 1, 1).Dispose();
        Assert.Equal(0, Photographer.TextureBytes);
        using var again = Photographer.Take(unpacked, Side, Side);
        Assert.Equal(expected.Bytes, again.Bytes);
    }

    [Fact]
    public void TheAtlasFallsBackForEachGlyphAndStartsAfreshWhenFull()
    {
        var atlas = new GlyphAtlas();
        var face = new FontFace("No Such Family, DejaVu Sans", Bold: true);
        Assert.InRange(atlas.Advance(face, '锻'), 0.95f, 1.05f);
        Glyph plain = atlas.Rasterise(face, '한', 40, 0), outlined = atlas.Rasterise(face, '한', 40, 3);
        Assert.Equal(plain.Bounds.Size + new Vector2(6), outlined.Bounds.Size);
        Assert.True(atlas.Rasterise(face, ' ', 40, 3).Bounds.IsEmpty);

        for (int i = 0; i < 200; i++) Assert.False(atlas.Rasterise(face, '锻' + i, 240, 0).Bounds.IsEmpty);
        Assert.InRange(atlas.Generation, 1, 5);
        Assert.NotSame(plain.Texture, atlas.Rasterise(face, '한', 40, 0).Texture);
    }
}
