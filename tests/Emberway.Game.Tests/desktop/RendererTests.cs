namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Glyphs;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

public sealed partial class RendererTests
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
    public void ALargeFlatPictureReadsTheOneSizeThatItsReachChooses()
    {
        var picture = new Texture(Side, Side, () => new byte[Side * Side * 4]) { Mipmapped = true };
        var repeating = new Texture(Side, Side, () => new byte[Side * Side * 4]) { Mipmapped = true, Repeats = true };
        (string Name, Texture Texture, float Drawn, float FarDepth, int Level)[] cases =
        [
            ("full size", picture, Side, 1, 0),
            ("a third smaller", picture, Side * 0.75f, 1, 0),
            ("half", picture, Side / 2f, 1, 1),
            ("a quarter", picture, Side / 4f, 1, 2),
            ("on the edge between two sizes", picture, Side / 1.89f, 1, -1),
            ("in perspective", picture, Side, 2, -1),
            ("too small to draw apart", picture, 4, 1, -1),
            ("repeating", repeating, Side / 2f, 1, -1),
        ];
        var plan = new DrawPlan();
        foreach (var (name, texture, drawn, farDepth, level) in cases)
        {
            var list = new DrawList();
            Vertex Corner(float x, float y) => new(new Vector4(new Vector2(x, y) * drawn / Side * 2 - Vector2.One, 0, 1)
                * (y > 0 ? farDepth : 1), new Vector2(x, y), Rgba.White);
            list.AddQuad(new DrawState(texture), Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
            plan.Build(list, Screen.Size);
            Assert.True(level == Assert.Single(plan.Draws.ToArray()).Level, name);
        }
    }

    /// <summary>
    /// Small pictures may share a draw, but one of the same texture read at another size keeps its own: a full-size
    /// picture and a quarter-size one of it, each large enough to read one size, or the second too small to.
    /// </summary>
    [LinuxFact]
    public void PicturesOfOneTextureSharingDrawsEachReadTheirOwnSize()
    {
        const float screen = 128;
        var picture = new Texture(Side, Side, () => new byte[Side * Side * 4]) { Mipmapped = true };
        void Add(DrawList list, Box box, float uvExtent, Effect effect = Effect.None)
        {
            Vertex Corner(float x, float y) => new(new Vector4((box.Min + box.Size * new Vector2(x, y)) / screen * 2 - Vector2.One,
                0, 1), new Vector2(x, y) * uvExtent, Rgba.White);
            list.AddQuad(new DrawState(picture) { Effect = effect }, Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
        }

        foreach (var (drawn, level) in new[] { (16f, 2), (8f, -1) })
        {
            var list = new DrawList();
            Add(list, new Box(0, 0, 24, 24), 24f / Side);
            // Another batch between them, which shares with neither, keeps the two pictures' quads apart.
            Add(list, new Box(100, 0, 8, 8), 1, Effect.Grey);
            Add(list, new Box(64, 64, drawn, drawn), 1);
            var plan = new DrawPlan { SharesTextures = true };
            plan.Build(list, new Vector2(screen, screen));
            Assert.Equal([0, -1, level], plan.Draws.ToArray().Select(draw => draw.Level));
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
    /// A row of slots, each a frame with an icon of its own texture over it and a label over both, the frame and the label
    /// on one page, as the forge shows the pieces it made: each piece joins the earliest draw of its texture that nothing
    /// drawn since touches, so the row takes three draws and not two a slot, and looks as drawn in its order.
    /// </summary>
    [LinuxFact]
    public void ARowOfIconsOverFramesJoinsTheEarliestDrawsThatItMay()
    {
        // Translucent pictures share a page; an opaque one is drawn from its own texture.
        Texture frame = Solid(new(200, 0, 0, 200), mipmapped: true), label = Solid(new(0, 0, 200, 200), mipmapped: true);
        Texture icon = Solid(new(0, 255, 0), mipmapped: true);
        var slots = new DrawList { Background = new Rgba(0, 0, 100) };
        for (int slot = 0; slot < 5; slot++)
        {
            foreach (var (texture, inset) in new[] { (frame, 0), (icon, 2), (label, 4) })
                AddBox(slots, new DrawState(texture), new Box(2 + (slot * 12) + inset, 20 + inset, 10 - (2 * inset), 10 - inset), Rgba.White);
        }

        using var alone = Photographer.Take(slots, Side, Side, savesFill: false);
        using var paged = Photographer.Take(slots, Side, Side, readsOneSize: false);
        Assert.Equal(3, Photographer.DrawCalls);
        Assert.True(Photographer.Difference.Between(alone, paged).Worst <= 2);
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// Pieces turned at any angle, some clipped and some adding light, of four textures: regrouped, they look as they do
    /// drawn in their order, which a clear screen-wide piece after each keeps them in.
    /// </summary>
    [LinuxFact]
    public void TurnedClippedAndAddedPiecesKeepTheirOrderWhenRegrouped()
    {
        const int side = 128;
        Rgba[] colors = [new(255, 0, 0), new(0, 255, 0, 200), new(0, 0, 255), new(255, 255, 0, 128)];
        var textures = colors.Select((color, i) => Solid(color, mipmapped: i % 2 == 0)).ToArray();
        var apartState = new DrawState(Texture.White) { Effect = Effect.Grey };
        Vertex Clear(float x, float y) => new(new Vector4(x, y, 0, 1), default, default);
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            var random = new Random(seed);
            var background = new Rgba(20, 20, 20);
            DrawList regrouped = new() { Background = background }, inOrder = new() { Background = background };
            for (int i = 0; i < 120; i++)
            {
                var center = new Vector2(random.Next(0, side), random.Next(0, side));
                var half = new Vector2(random.Next(1, 14), random.Next(1, 4));
                var (sin, cos) = MathF.SinCos(random.NextSingle() * MathF.PI);
                var state = new DrawState(textures[random.Next(textures.Length)])
                {
                    Blend = random.Next(5) == 0 ? Blend.Additive : Blend.Alpha,
                    Clip = random.Next(4) == 0
                        ? new Box(random.Next(0, side / 2), random.Next(0, side / 2), side / 2, side / 3) : null,
                };
                var (across, up) = (new Vector2(cos, sin) * half.X, new Vector2(-sin, cos) * half.Y);
                Vertex Corner(float x, float y) => new(new Vector4((center + (x * across) + (y * up)) / side * 2 - Vector2.One,
                    0, 1), new Vector2(x + 1, y + 1) / 2, Rgba.White);
                regrouped.AddQuad(state, Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1));
                inOrder.AddQuad(state, Corner(-1, -1), Corner(1, -1), Corner(1, 1), Corner(-1, 1));
                inOrder.AddQuad(apartState, Clear(-1, -1), Clear(1, -1), Clear(1, 1), Clear(-1, 1));
            }

            using var expected = Photographer.Take(inOrder, side, side);
            using var picture = Photographer.Take(regrouped, side, side);
            Assert.True(Photographer.Difference.Between(expected, picture).Worst <= 2, $"seed {seed}");
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture, then pieces of two other textures in turns, then the first picture again apart from the first: it joins
    /// the first's draw unless one of those pieces touches it, however many they are and however far their draws reach.
    /// </summary>
    [LinuxFact]
    public void ABatchJoinsTheEarliestDrawPastManyPiecesThatDoNotTouchIt()
    {
        var screen = new Vector2(1000, 1000);
        Texture[] textures = [Solid(new Rgba(200, 0, 0)), Solid(new Rgba(0, 200, 0)), Solid(new Rgba(0, 0, 200))];
        void Add(DrawList list, Texture texture, Box box)
        {
            Vertex Corner(float x, float y) => new(new Vector4((box.Min + (box.Size * new Vector2(x, y))) / screen * 2 - Vector2.One,
                0, 1), new Vector2(x, y), Rgba.White);
            list.AddQuad(new DrawState(texture), Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
        }
        var again = new Box(500, 300, 10, 10);
        Box[] rows = [.. Enumerable.Range(0, 300).Select(i => new Box(i % 200 * 5, 900 + (i / 200 * 6), 4, 4)), new Box(990, 0, 10, 10)];
        (string Name, Box[] Between, int Draws)[] cases =
        [
            ("many small pieces round it", rows, 3),
            ("one of them across it", [.. rows[..250], new Box(505, 305, 4, 4), .. rows[250..]], 4),
            ("and a large piece beside it", [new Box(0, 600, 1000, 250), .. rows], 3),
            ("and a large piece across it", [new Box(0, 200, 1000, 300), .. rows], 4),
        ];
        var plan = new DrawPlan();
        foreach (var (name, between, draws) in cases)
        {
            var list = new DrawList();
            Add(list, textures[0], new Box(0, 0, 10, 10));
            for (int i = 0; i < between.Length; i++) Add(list, textures[1 + (i % 2)], between[i]);
            Add(list, textures[0], again);
            plan.Build(list, screen);
            Assert.True(plan.Draws.Length == draws, $"{name}: {plan.Draws.Length} draws");
        }
    }

    /// <summary>
    /// A crowd of thousands, each a body with a bar under it and a number over it, each of its own texture, spread over the
    /// screen: each batch looks at the pieces near it for an earlier draw to join, not at every piece of every draw that
    /// it passes, which took seconds.
    /// </summary>
    [LinuxFact]
    public void ACrowdOfThousandsIsPlannedInLittleTime()
    {
        var screen = new Vector2(1600, 1000);
        var pages = Enumerable.Range(0, 5).Select(i => Solid(new Rgba((byte)(50 * i), 0, 0))).ToArray();
        var random = new Random(1);
        var crowd = new DrawList();
        void Add(DrawState state, Vector2 at, Vector2 size)
        {
            Vertex Corner(float x, float y) => new(new Vector4((at + size * new Vector2(x, y)) / screen * 2 - Vector2.One, 0, 1),
                new Vector2(x, y), Rgba.White);
            crowd.AddQuad(state, Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
        }
        for (int i = 0; i < 12000; i++)
        {
            var at = new Vector2(random.Next(0, 1570), random.Next(0, 970));
            Add(new DrawState(pages[0]), at, new Vector2(24, 24));
            Add(new DrawState(pages[1]), at + new Vector2(0, 24), new Vector2(24, 4));
            Add(new DrawState(pages[2 + (i % 3)]), at + new Vector2(4, 8), new Vector2(12, 8));
        }

        var plan = new DrawPlan();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        plan.Build(crowd, screen);
        // Looking at every piece of every draw passed grows with the square of the crowd: about ten seconds here, where the
        // plan takes under a fifth of one.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 3);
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

    /// <summary>
    /// Fog reckoned at the corners and blended with the tint, where the plan finds that it comes out so, looks as fog
    /// reckoned at each pixel, with the triangles cut where the fog's start or end crosses them; where the tint and the
    /// fog both change much across a triangle, the pixels reckon it.
    /// </summary>
    [LinuxFact]
    public void FogReckonedAtTheCornersLooksAsFogReckonedAtEachPixel()
    {
        const int Texels = 16;
        var pixels = new byte[Texels * Texels * 4];
        for (int i = 0; i < Texels * Texels; i++)
        {
            byte alpha = (byte)(i % Texels * 16 + 15);
            pixels.AsSpan(i * 4, 4).Fill(alpha);
            pixels[i * 4] = (byte)(alpha * (i / Texels) / Texels);
        }
        var picture = new Texture(Texels, Texels, () => pixels);
        Rgba red = new(255, 60, 0), blue = new(40, 90, 255, 200), green = new(0, 255, 0, 160);
        var fog = new Fog(new Rgba(150, 170, 230), 4, 12);
        (string Name, Blend Blend, Rgba Top, Rgba Bottom, Rgba Wash, float NearDepth, float FarDepth, bool AtCorners)[] cases =
        [
            ("one depth, tinted unevenly", Blend.Alpha, red, blue, default, 8, 8, true),
            ("in perspective, evenly tinted", Blend.Alpha, blue, blue, green, 5, 11, true),
            ("in perspective, tinted unevenly", Blend.Alpha, red, blue, default, 5, 11, false),
            ("in perspective, tinted a little unevenly", Blend.Alpha, blue, blue with { B = 254 }, default, 5, 11, true),
            ("across the fog's start", Blend.Alpha, blue, blue, default, 2, 8, true),
            ("across the fog's end", Blend.Alpha, blue, blue, default, 8, 20, true),
            ("across both", Blend.Alpha, blue, blue, green, 1, 30, true),
            ("across both, tinted unevenly", Blend.Alpha, red, blue, default, 1, 30, false),
            ("wholly past its end, tinted unevenly", Blend.Alpha, red, blue, default, 13, 30, true),
            ("additive", Blend.Additive, red, red, default, 6, 10, true),
        ];
        var plan = new DrawPlan();
        foreach (var (name, blend, top, bottom, wash, near, far, atCorners) in cases)
        {
            var list = new DrawList { Background = new(30, 20, 60) };
            Vertex Corner(float x, float y) => new(new Vector4(new Vector2(x, y) * 1.8f - new Vector2(0.9f), 0, 1) * (y > 0 ? far : near),
                new Vector2(x, y), y > 0 ? bottom : top, wash);
            list.AddQuad(new DrawState(picture) { Blend = blend, Fog = fog }, Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
            plan.Build(list, Screen.Size);
            Assert.True(atCorners == Assert.Single(plan.Draws.ToArray()).FogsPerCorner, name);

            using var perPixel = Photographer.Take(list, Side, Side, fogsPerCorner: false);
            Assert.Equal(0, Photographer.CornerFogDraws);
            using var drawn = Photographer.Take(list, Side, Side);
            Assert.Equal(atCorners ? 1 : 0, Photographer.CornerFogDraws);
            var difference = Photographer.Difference.Between(perPixel, drawn);
            Assert.True(difference.Worst <= 1, $"{name}: {difference}");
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

    /// <summary>
    /// Past a budget, the copies that no frame has drawn for a while go at once, the longest undrawn first, instead of after
    /// the long wait; while drawn lately they stay whatever they hold, so that a page opened again soon has its pictures.
    /// </summary>
    [LinuxFact]
    public void PastTheirBudgetTheLongestUndrawnCopiesGoFirst()
    {
        static long BytesAfter(int frames, DrawList list)
        {
            for (int i = 0; i < frames; i++) Photographer.Take(list, 1, 1).Dispose();
            return Photographer.TextureBytes;
        }
        static DrawList Showing(Texture skin)
        {
            var list = new DrawList();
            AddBox(list, new DrawState(skin), Screen, Rgba.White);
            return list;
        }

        // Opaque skins keep textures of their own, each three fifths of the budget.
        int side = (int)Math.Sqrt(GpuTextures.HiddenBytesKept * 3 / 5 / 4), bytes = side * side * 4;
        var skins = Enumerable.Range(0, 3)
            .Select(_ => new Texture(side, side, () => Enumerable.Repeat((byte)255, bytes).ToArray()) { Mipmapped = true })
            .ToArray();
        long before = BytesAfter(1830, new DrawList());
        foreach (var skin in skins) BytesAfter(1, Showing(skin));
        Assert.Equal(before + (3 * bytes), BytesAfter(4 * 60, new DrawList()));
        Assert.Equal(before + bytes, BytesAfter(2 * 60, new DrawList()));
        // What stays is the last drawn, which comes back with nothing more to take in.
        Assert.Equal(before + bytes, BytesAfter(1, Showing(skins[^1])));
        foreach (var skin in skins) skin.Destroy();
    }

    /// <summary>
    /// A closed panel's pictures are never destroyed, for they outlive their bundle: once they are long undrawn, nothing
    /// of the renderer may hold them, or their packed pixels stay for good. So go an opaque one, which the pages turn
    /// away, and one that found no room on a full page.
    /// </summary>
    [LinuxFact]
    public void APictureLongUndrawnIsNoLongerHeldByTheRenderer()
    {
        Photographer.ForgetTexturePages();
        var held = DrawnOnce(Photographer.TextureBytes);
        for (int frame = 0; frame < 1830; frame++) Photographer.Take(new DrawList(), 1, 1).Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.All(held, picture => Assert.False(picture.TryGetTarget(out _)));
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// Six pictures of 1000 fill a page beside the room kept for glyphs, so that a seventh finds no room; with them, an
    /// opaque one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    /// <param name="before">What the renderer held before, of earlier pictures.</param>
    private static WeakReference<Texture>[] DrawnOnce(long before)
    {
        var pictures = Enumerable.Range(0, 7).Select(_ => BusyPicture(1000, 1000).Picture)
            .Append(new Texture(Side, Side, () => Enumerable.Repeat((byte)255, Side * Side * 4).ToArray()) { Mipmapped = true })
            .ToArray();
        var list = new DrawList();
        foreach (var picture in pictures) AddBox(list, new DrawState(picture), Screen, Rgba.White);
        // Drawn at full size, the seventh takes no smaller copy's place either.
        Photographer.Take(list, 1000, 1000).Dispose();
        Assert.Equal(before + TexturePages.PageBytes + (1000 * 1000 * 4) + (Side * Side * 4), Photographer.TextureBytes);
        return [.. pictures.Select(picture => new WeakReference<Texture>(picture))];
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
