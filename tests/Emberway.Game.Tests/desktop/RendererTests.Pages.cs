namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;
using SkiaSharp;

// Pages: small pictures drawn together share one texture, read as from their own, and make room for new ones when full.
public sealed partial class RendererTests
{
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
            using var paged = Photographer.Take(list, Side, Side, readsOneSize: false); // Joined into one draw as a page allows.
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
        // Six such pictures fill a page of the screen beside the room kept for glyphs; each is translucent, so that it
        // goes onto one.
        const int Large = 1000;
        int[] reads = new int[9];
        var pictures = Enumerable.Range(0, 9).Select(i => new Texture(Large, Large, () =>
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

        DrawList first = Row(pictures[..6]), later = Row(pictures[6..]);
        Photographer.ForgetTexturePages();
        Assert.Equal(1, DrawsOf(first));
        Photographer.Take(later, Side, Side).Dispose();
        Assert.All(reads[6..], read => Assert.Equal(1, read)); // The page's look at the pixels serves the picture's own texture.
        Assert.Equal(3, DrawsOf(later)); // No room: each from its own texture, and the picture as it should be.
        for (int frame = 0; frame < 90; frame++) Photographer.Take(later, Side, Side).Dispose();
        Assert.Equal(1, DrawsOf(later));
        Assert.Equal(4, DrawsOf(first)); // Three of the first find room again beside the later ones, in one draw.
    }

    /// <summary>
    /// A glyph page asked for only once large pictures have taken the screen's page, as a fight's first new label comes
    /// after its panels, finds its room kept there and draws with them as one. Another, drawn beside it as when its atlas
    /// begins afresh, is drawn from its own texture while the first is drawn, and takes the room once it is not.
    /// </summary>
    [LinuxFact]
    public void AGlyphPageAskedForLateStillSharesThePageAndANewOneTakesItsRoomLater()
    {
        static Texture Picture(int side, int red, bool glyphs = false) => new(side, side, () =>
        {
            var pixels = new byte[side * side * 4];
            for (int at = 0; at < pixels.Length; at += 4) (pixels[at], pixels[at + 1], pixels[at + 3]) = ((byte)red, 90, 255);
            pixels[3] = 128;
            return pixels;
        })
        { HoldsGlyphs = glyphs };
        // Six of 1000 fill the page but for the room kept for glyphs, and stay drawn, so that it is never emptied.
        var large = Enumerable.Range(0, 6).Select(i => Picture(1000, i * 20)).ToArray();
        Texture glyphs = Picture(1024, 250, glyphs: true), afresh = Picture(1024, 220, glyphs: true);
        DrawList Row(params Texture[] among)
        {
            var list = new DrawList();
            foreach (var (column, texture) in among.Concat(large[2..]).Index())
                AddTextured(list, new DrawState(texture), new Box(column * 5, 20, 5, 5));
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.Take(Row(large[0], large[1]), Side, Side).Dispose();
        Assert.Equal(1, DrawsOf(Row(large[0], glyphs, large[1], glyphs)));
        Assert.Equal(2, DrawsOf(Row(large[0], glyphs, large[1], afresh))); // Still drawn, the first keeps the room.
        var begunAfresh = Row(large[0], afresh, large[1], afresh);
        for (int frame = 0; frame < 100; frame++) Photographer.Take(begunAfresh, Side, Side).Dispose();
        Assert.Equal(1, DrawsOf(begunAfresh));
        Photographer.ForgetTexturePages();
    }

    /// <summary>The draws that a list takes from the texture pages, once its pixels are seen to be those drawn alone.</summary>
    private static int DrawsOf(DrawList list)
    {
        using var alone = Photographer.Take(list, Side, Side, savesFill: false);
        using var paged = Photographer.Take(list, Side, Side);
        Assert.Equal(alone.Bytes, paged.Bytes);
        return Photographer.DrawCalls;
    }

    [LinuxFact]
    public void PicturesStillShownKeepTheirPlacesWhenTheirPageIsEmptiedForNewOnes()
    {
        // Six large translucent pictures fill a page beside the room kept for glyphs; two stay on screen while the other
        // four go unused, and then four new ones, more than the frame's share of uploads, crowd the page until it is emptied.
        const int Large = 1000;
        Texture Picture(int i) => new(Large, Large, () =>
        {
            var pixels = new byte[Large * Large * 4];
            for (int at = 0; at < pixels.Length; at += 4) (pixels[at], pixels[at + 1], pixels[at + 3]) = ((byte)(i * 20), 90, 255);
            pixels[3] = 128;
            return pixels;
        })
        { Mipmapped = true };
        var pictures = Enumerable.Range(0, 10).Select(Picture).ToArray();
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
            for (int frame = 0; frame < 6; frame++) Photographer.Take(Row(pictures[..6]), Side, Side).Dispose();
            var shown = Row(pictures[..2]);
            for (int frame = 0; frame < 70; frame++) Photographer.Take(shown, Side, Side).Dispose();
            var crowded = Row([.. pictures[..2], .. pictures[6..]]);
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

    /// <summary>
    /// A fighter's sheet lies on a page, and its fall dissolves it from a texture of its own: while the sheet is shown from
    /// the page, that texture stays past the long wait, so that the next fall takes nothing in; unshown, it goes.
    /// </summary>
    [LinuxFact]
    public void ADissolvedPictureKeepsItsOwnTextureWhileShownFromAPage()
    {
        static long BytesAfter(int frames, DrawList list)
        {
            for (int i = 0; i < frames; i++) Photographer.Take(list, 1, 1).Dispose();
            return Photographer.TextureBytes;
        }
        const int Bytes = Side * Side * 4;
        Texture sheet = new(Side, Side, () => Enumerable.Repeat((byte)128, Bytes).ToArray()) { Mipmapped = true };
        DrawList Showing(float dissolve)
        {
            var list = new DrawList();
            var state = new DrawState(sheet) { Effect = dissolve > 0 ? Effect.Dissolve : Effect.None, EffectAmount = dissolve };
            AddBox(list, state, Screen, Rgba.White);
            return list;
        }

        long before = BytesAfter(1830, new DrawList());
        Assert.Equal(before + TexturePages.PageBytes, BytesAfter(1, Showing(0)));
        Assert.Equal(before + TexturePages.PageBytes + Bytes, BytesAfter(1, Showing(0.5f)));
        Assert.Equal(before + TexturePages.PageBytes + Bytes, BytesAfter(1830, Showing(0)));
        Assert.Equal(before, BytesAfter(1830, new DrawList()));
        sheet.Destroy();
    }
}
