namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Desktop.Glyphs;
using Emberway.Desktop.Rendering;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Lobby.UI;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;
using SkiaSharp;

public sealed class LobbyPictureTests : GameTest
{
    /// <summary>
    /// Each test compares pictures of one frame. The renderer's pages may be full of what earlier tests in this process
    /// drew: a picture that finds no room is drawn from its own texture, and the page is emptied after the first picture,
    /// so that the second, drawn from the page, differs at every edge. Each test begins as on a fresh renderer.
    /// </summary>
    public LobbyPictureTests() => Photographer.ForgetTexturePages();

    [LinuxFact]
    public void TheLobbyLooksTheSameWhetherTheRendererSavesFillOrNot()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);

        using var before = Photographer.Take(list, Display.Width, Display.Height, savesFill: false);
        using var after = Photographer.Take(list, Display.Width, Display.Height, savesFill: true);
        Assert.False(Photographer.ClearedScreen, "The land's sky and ground leave nothing to clear");
        before.Save("shots/lobby-before.png");
        after.Save("shots/lobby-after.png");

        // Within a few levels, for what rounding in another order and smaller copies made on a page may change.
        var difference = Photographer.Difference.Between(before, after);
        Assert.True(difference is { Mean: < 0.05, FarShare: < 1e-3 }, difference.ToString());
    }

    /// <summary>
    /// A shrunk picture read from the nearest of its smaller copies alone, as the renderer reads it, and blended from the two
    /// nearest, as it did: the same lobby, but for a little more or less sharpness along outlines. Enlarged side by side
    /// the two show no difference to the eye; measured, they part by a mean of 0.19 levels a channel, 0.4% of channels
    /// by more than a few and none by more than about 50, nearly all along the land's and the interface's outlines.
    /// The bounds leave a margin over that, and catch a picture that reads the wrong size or a misplaced copy.
    /// </summary>
    [LinuxFact]
    public void TheLobbyLooksTheSameWhetherShrunkPicturesBlendTwoSizesOrReadOne()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);

        using var blended = Photographer.Take(list, Display.Width, Display.Height, blendsLevels: true);
        using var nearest = Photographer.Take(list, Display.Width, Display.Height);
        blended.Save("shots/lobby-levels-blended.png");
        nearest.Save("shots/lobby-level-nearest.png");
        var difference = Photographer.Difference.Between(blended, nearest);
        Assert.True(difference is { Mean: < 0.25, FarShare: < 0.006, Worst: <= 80 }, difference.ToString());
    }

    /// <summary>
    /// The land's sheet and the interface's pictures leave much of their quads transparent: cut round what shows, the lobby
    /// is drawn from more triangles and fewer pixels, and looks as before.
    /// </summary>
    [LinuxFact]
    public void TheLobbyLooksTheSameWithTheEmptyPartsOfItsQuadsLeftOut()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);

        using var whole = Photographer.Take(list, Display.Width, Display.Height, cutsEmptyParts: false);
        int wholeTriangles = Photographer.Triangles;
        using var cut = Photographer.Take(list, Display.Width, Display.Height);
        Assert.True(Photographer.Triangles > wholeTriangles, $"{Photographer.Triangles} triangles against {wholeTriangles}");
        var difference = Photographer.Difference.Between(whole, cut);
        Assert.True(difference is { Worst: <= 2 }, difference.ToString());
    }

    /// <summary>
    /// Where every pixel of a large draw reads the same size of its picture, reading that size alone changes nothing: the
    /// interface's panels and the land's upright pictures take that path, the land's ground in perspective does not.
    /// </summary>
    [LinuxFact]
    public void TheLobbyLooksTheSameWhereDrawsReadOneSizeOfTheirPictures()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);

        using var reckoned = Photographer.Take(list, Display.Width, Display.Height, readsOneSize: false);
        Assert.Equal(0, Photographer.OneSizeDraws);
        using var oneSize = Photographer.Take(list, Display.Width, Display.Height);
        Assert.True(Photographer.OneSizeDraws >= 5, $"{Photographer.OneSizeDraws} of {Photographer.DrawCalls}");
        // The same texels and weights, but for a level of rounding in a few channels.
        var difference = Photographer.Difference.Between(reckoned, oneSize);
        Assert.True(difference is { Worst: <= 1 }, difference.ToString());
    }

    /// <summary>
    /// The land's fogged props, figures, layers and ground are fogged at their corners, folded into their tint, and look
    /// as when each pixel reckons its fog: measured, no channel moves by more than a level.
    /// </summary>
    [LinuxFact]
    public void TheLobbyLooksTheSameWhereFogIsReckonedAtTheCorners()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);

        using var perPixel = Photographer.Take(list, Display.Width, Display.Height, fogsPerCorner: false);
        Assert.Equal(0, Photographer.CornerFogDraws);
        using var atCorners = Photographer.Take(list, Display.Width, Display.Height);
        Assert.True(Photographer.CornerFogDraws >= 3, $"{Photographer.CornerFogDraws} of {Photographer.DrawCalls}");
        perPixel.Save("shots/lobby-fog-per-pixel.png");
        atCorners.Save("shots/lobby-fog-at-corners.png");
        var difference = Photographer.Difference.Between(perPixel, atCorners);
        Assert.True(difference is { Worst: <= 2, Mean: < 0.01 }, difference.ToString());
    }

    /// <summary>
    /// A label drawn the same for some frames is drawn from a picture of its outlines and faces laid over each other,
    /// one quad instead of two a glyph, and looks as its glyphs do: the picture reads each texel as the filter does.
    /// </summary>
    [LinuxFact]
    public void TheLobbyLooksTheSameWhetherStillLabelsDrawFromPicturesOrGlyphs() => AssertStillLabelsLookAsTheirGlyphs();

    /// <summary>
    /// An earlier game in the process whose lobby drew its labels from pictures left their page all but full, without having
    /// found it full. The next game's lobby, drawn again and again in one frame, still draws its still labels from pictures:
    /// a game starts on an empty page.
    /// </summary>
    [LinuxFact]
    public void StillLabelsDrawFromPicturesAfterAnEarlierGameFilledTheirPage()
    {
        Game.EnterLobby();
        for (int frame = 0; frame < 12; frame++)
        {
            Game.Run(1);
            App.Draw(new DrawList());
        }

        Game.Dispose();
        Game = new Scenario();
        AssertStillLabelsLookAsTheirGlyphs();
    }

    /// <summary>
    /// A long session fills the glyph atlas's first page with the letters of what it showed, some of them those of the
    /// lobby's labels. Labels made after that, whose other letters are rasterised then, still draw from pictures: each lies
    /// on one page, as a picture is made from one texture.
    /// </summary>
    [LinuxFact]
    public void StillLabelsDrawFromPicturesAfterTheGlyphAtlasFilledAPage()
    {
        var asked = new GlyphsAsked(new GlyphAtlas());
        Game.Host = Game.Host with { Glyphs = asked };
        Game.EnterLobby();
        Game.Run(2);
        App.Draw(new DrawList());
        Game.Dispose();

        var atlas = new GlyphAtlas();
        foreach (var (face, codePoint, size, outline) in asked.Glyphs.Where((_, i) => i % 2 == 0)) atlas.Rasterise(face, codePoint, size, outline);
        for (int codePoint = 0x4E00; atlas.Pages < 2; codePoint++) atlas.Rasterise(asked.Glyphs[0].Face, codePoint, 48, 2);
        Game = new Scenario();
        Game.Host = Game.Host with { Glyphs = atlas };
        AssertStillLabelsLookAsTheirGlyphs();
    }

    /// <summary>
    /// Once the glyph atlas fills a page, the labels on screen take their letters again from the next one, so that the
    /// screen draws from one glyph page, as the texture page keeps room for, rather than from the full one beside the next,
    /// whose letters a label that changes takes. Both are drawn as glyphs, as in a large window those labels are that have
    /// more pixels than a picture may.
    /// </summary>
    [LinuxFact]
    public void LabelsDrawFromOneGlyphPageOnceTheAtlasFillsOne()
    {
        var atlas = new GlyphAtlas();
        Game.Host = Game.Host with { Glyphs = atlas };
        var list = new DrawList();
        try
        {
            Label.DrawsStillAsPictures = false;
            Game.EnterLobby();
            var parent = Game.Find("Box_NowLevel");
            Label Shown(string text)
            {
                var node = new Node(text, parent);
                node.Rect.Size = new Vector2(300, 60);
                return node.Add(new Label { Text = text, FontSize = 40 });
            }

            Shown("一二三");
            var changing = Shown("四五六");
            Game.Run(1);
            App.Draw(list);
            Game.Run(2);
            var face = new FontFace("Noto Sans CJK SC", Bold: false);
            for (int codePoint = 0x4E00; atlas.Pages < 2; codePoint++) atlas.Rasterise(face, codePoint, 48, 2);
            changing.Text = "七八九";
            Game.Step();
            App.Draw(list);
            var glyphPages = list.Batches.ToArray().Select(batch => batch.State.Texture).Where(texture => texture.HoldsGlyphs);
            Assert.Single(glyphPages.Distinct());
        }
        finally
        {
            Label.DrawsStillAsPictures = true;
        }
    }

    /// <summary>Hands out the glyphs of another source, and notes which were asked for, in order.</summary>
    private sealed class GlyphsAsked(IGlyphSource source) : IGlyphSource
    {
        private readonly HashSet<(FontFace, int, int, int)> seen = [];

        public List<(FontFace Face, int CodePoint, int Size, int Outline)> Glyphs { get; } = [];

        public int Generation => source.Generation;

        public float Advance(FontFace face, int codePoint) => source.Advance(face, codePoint);

        public Glyph Rasterise(FontFace face, int codePoint, int size, int outline)
        {
            if (seen.Add((face, codePoint, size, outline))) Glyphs.Add((face, codePoint, size, outline));
            return source.Rasterise(face, codePoint, size, outline);
        }
    }

    private void AssertStillLabelsLookAsTheirGlyphs()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        try
        {
            // Drawn as often either way, so that a label whose scale settles meanwhile is crisp in both.
            Label.DrawsStillAsPictures = false;
            for (int frame = 0; frame < 12; frame++) App.Draw(list);
            int glyphQuads = CountQuads(list, "glyphs");
            using var glyphs = Photographer.Take(list, Display.Width, Display.Height);
            int glyphDraws = Photographer.DrawCalls;
            Label.DrawsStillAsPictures = true;
            for (int frame = 0; frame < 12; frame++) App.Draw(list);
            int pictureQuads = CountQuads(list, "glyphs");
            Assert.True(pictureQuads < glyphQuads / 3, $"{pictureQuads} quads of lettering against {glyphQuads}");
            using var pictures = Photographer.Take(list, Display.Width, Display.Height);
            glyphs.Save("shots/lobby-labels-glyphs.png");
            pictures.Save("shots/lobby-labels-pictures.png");
            var difference = Photographer.Difference.Between(glyphs, pictures);
            Assert.True(difference is { Worst: <= 2, Mean: < 0.01 }, difference.ToString());
            // The pictures share a page with the glyphs, so lettering draws in as few draws as before.
            Assert.True(Photographer.DrawCalls <= glyphDraws, $"{Photographer.DrawCalls} draws against {glyphDraws}");
        }
        finally
        {
            Label.DrawsStillAsPictures = true;
        }
    }

    /// <summary>
    /// A page covers the screen above the navigation, whose bar covers the rest: the world under them is not drawn, and
    /// the picture is the same as with it drawn. Closed, the world comes back.
    /// </summary>
    [LinuxFact]
    public void NothingOfTheWorldIsDrawnUnderAPageThatCoversTheScreen()
    {
        Game.EnterLobby();
        Game.Run(2);
        AssertNothingOfTheWorldIsDrawnUnderTheMall();
    }

    /// <summary>
    /// The glyph atlas, shared by the games of a process, has its page all but full of what earlier games showed: the
    /// first frame that draws the mall fills it, and the labels laid before take their letters again from the next page
    /// in the frame after. The world is still not drawn under the page, and the interface over it is the same.
    /// </summary>
    [LinuxFact]
    public void NothingOfTheWorldIsDrawnUnderAPageThatCoversTheScreenWhenItsLettersFillAGlyphPage()
    {
        // The page is begun seconds before the mall is first drawn, and left with room for a few large letters.
        var face = new FontFace("Noto Sans CJK SC", Bold: false);
        var probe = new GlyphAtlas();
        int fit = 0;
        for (; probe.Pages < 2; fit++) probe.Rasterise(face, 0x4E00 + fit, 48, 2);
        var atlas = new GlyphAtlas();
        Game.Host = Game.Host with { Glyphs = atlas };
        Game.EnterLobby();
        for (int codePoint = 0x4E00; codePoint < 0x4E00 + fit - 5; codePoint++) atlas.Rasterise(face, codePoint, 48, 2);
        Game.Run(3);
        AssertNothingOfTheWorldIsDrawnUnderTheMall();
        Assert.Equal(2, atlas.Pages);
    }

    private void AssertNothingOfTheWorldIsDrawnUnderTheMall()
    {
        var lobby = LobbyManager.me!;
        lobby.CallMall();
        Game.WaitUntil(() => Game.Shows("M_Mall/dim"));
        Game.Run(1);
        Assert.True(ScreenCover.HidesScreen(), "The page and the bar cover the screen");

        // As the game draws every frame, one is drawn before, world and all, in which the labels lay their letters. Else the
        // first of the two compared lays them, and a glyph page that fills as it does has the labels laid before take
        // theirs again in the second, from the next page: the same interface, drawn in other batches.
        DrawnWithoutCovers();
        var covered = new DrawList();
        App.Draw(covered);
        var drawn = DrawnWithoutCovers();

        // With the covers forgotten the world is drawn first, and then the very same interface.
        int world = drawn.Batches.Length - covered.Batches.Length;
        Assert.True(world > 0, "The world draws something when nothing covers it");
        Assert.Equal(
            covered.Batches.ToArray().Select(batch => batch.State),
            drawn.Batches[world..].ToArray().Select(batch => batch.State));

        using var without = Photographer.Take(covered, Display.Width, Display.Height);
        using var with = Photographer.Take(drawn, Display.Width, Display.Height);
        without.Save("shots/page-without-world.png");
        with.Save("shots/page-over-world.png");
        Assert.Equal(0, CountDifferentPixels(without, with));

        lobby.CloseMall();
        Game.WaitUntil(() => !ScreenCover.HidesScreen());
        var closed = new DrawList();
        App.Draw(closed);
        Assert.Equal(0, closed.CoveredFrom); // The land's sky, which the world draws first, is back.
    }

    /// <summary>
    /// In the lobby the forge's wall and the bar under it cover the lower part of the screen: the world is cut to the road
    /// above them, and the picture is the same as with all of it drawn.
    /// </summary>
    [LinuxFact]
    public void TheWorldIsCutToTheRoadAboveTheForgesWall()
    {
        Game.EnterLobby();
        Game.Run(2);
        var open = ScreenCover.OpenBand();
        Assert.True(open is { Y: > 0 } band && band.Max.Y == Display.Height && band.Height < 0.7f * Display.Height, $"Open: {open}");

        var cut = new DrawList();
        App.Draw(cut);
        var whole = DrawnWithoutCovers();

        int world = cut.Batches.ToArray().Count(batch => batch.State.Clip == open);
        Assert.True(world > 0, "The world's draws are cut to the road");
        Assert.Equal(
            cut.Batches[..world].ToArray().Select(batch => batch.State with { Clip = null }),
            whole.Batches[..world].ToArray().Select(batch => batch.State));

        // Cut or not, the world's batches join into as few draws. Uncut, the world's last draw may also take in the first
        // picture after it that shares its textures, so only the draws that begin within the world are counted.
        var plan = new DrawPlan();
        plan.Build(cut, new Vector2(Display.Width, Display.Height));
        int worldEnd = plan.Draws.ToArray().Where(draw => draw.State.Clip == open).Max(draw => draw.FirstVertex + draw.VertexCount);
        int draws = plan.Draws.ToArray().Count(draw => draw.FirstVertex < worldEnd);
        plan.Build(whole, new Vector2(Display.Width, Display.Height));
        Assert.Equal(plan.Draws.ToArray().Count(draw => draw.FirstVertex < worldEnd), draws);

        // The renderer learns where each picture shows as it takes it in, and cuts its quads round that from the next
        // frame on, so both pictures come after one that took them in.
        Photographer.Take(whole, Display.Width, Display.Height).Dispose();
        using var without = Photographer.Take(cut, Display.Width, Display.Height);
        using var with = Photographer.Take(whole, Display.Width, Display.Height);
        without.Save("shots/lobby-world-cut.png");
        with.Save("shots/lobby-world-whole.png");
        Assert.Equal(0, CountDifferentPixels(without, with));
    }

    /// <summary>
    /// The red rim of a hit covers the screen beneath the lobby's interface: it is drawn only above the forge's wall, and
    /// the picture is the same as with all of it drawn.
    /// </summary>
    [LinuxFact]
    public void TheHitsRimIsCutToTheRoadAboveTheForgesWall()
    {
        Game.EnterLobby();
        Game.Run(2);
        var rim = Scenes.Find("Show_MainRoleHit")!;
        var open = ScreenCover.OpenBand();
        var hidden = new DrawList();
        App.Draw(hidden);
        rim.Require<Graphic>().Alpha = 1;

        var cut = new DrawList();
        App.Draw(cut);
        rim.Require<UnderCovers>().Enabled = false;
        var whole = new DrawList();
        App.Draw(whole);
        Assert.Equal(open, RimState(cut, hidden).Clip);
        Assert.Null(RimState(whole, hidden).Clip);

        Photographer.Take(whole, Display.Width, Display.Height).Dispose();
        using var without = Photographer.Take(cut, Display.Width, Display.Height);
        using var with = Photographer.Take(whole, Display.Width, Display.Height);
        without.Save("shots/lobby-rim-cut.png");
        with.Save("shots/lobby-rim-whole.png");
        Assert.Equal(0, CountDifferentPixels(without, with));
    }

    /// <summary>
    /// Drawn at half its width and height, or at the share at which the window draws while it is out of focus, and
    /// stretched, the lobby is the same picture, only softer: every clip lands where it would.
    /// </summary>
    [LinuxFact]
    public void TheLobbyDrawnAtHalfResolutionIsTheSamePictureSofter()
    {
        Game.EnterLobby();
        Game.Run(2);
        var list = new DrawList();
        App.Draw(list);
        Assert.Contains(list.Batches.ToArray(), batch => batch.State.Clip is not null);

        using var sharp = Photographer.Take(list, Display.Width, Display.Height);
        foreach (var (resolution, name) in new[] { (0.5f, "half"), (FrameLoop.UnfocusedResolution, "unfocused") })
        {
            using var soft = Photographer.Take(list, Display.Width, Display.Height, resolution: resolution);
            soft.Save($"shots/lobby-{name}-resolution.png");
            var difference = Photographer.Difference.Between(sharp, soft);
            Assert.True(difference is { Mean: < 6, FarShare: < 0.2 }, $"{name}: {difference}");
        }
    }

    /// <summary>
    /// A player who keeps the game beside her work sees it out of focus most of the time: in a small window as in a large
    /// one, its least labels must read there, only a little softer. Drawn at 3/8 of its size and stretched, a large
    /// window's lobby parted from the sharp one by a mean of 5 levels a channel, 14% of channels by more than a few, and
    /// the labels under the entries smeared; at half size, 3.9 and 12%. A small window's, drawn at least 400 pixels down,
    /// parted by 5.3 and 15%.
    /// </summary>
    [LinuxFact]
    public void OutOfFocusTheLobbysLabelsStayNearlyAsSharpInAnyWindow()
    {
        Game.EnterLobby();
        // A small window's lobby has more detail to a pixel, and loses more of it.
        foreach (var (width, height, mean, far) in ((int, int, double, double)[])[(441, 784, 3.3, 0.11), (810, 1080, 2.5, 0.08)])
        {
            Display.Resize(width, height);
            Game.Run(2);
            var list = new DrawList();
            App.Draw(list);

            using var sharp = Photographer.Take(list, Display.Width, Display.Height);
            using var soft = Photographer.Take(list, Display.Width, Display.Height, resolution: FrameLoop.UnfocusedResolution);
            soft.Save($"shots/lobby-{height}-unfocused.png");
            var difference = Photographer.Difference.Between(sharp, soft);
            Assert.True(difference.Mean < mean && difference.FarShare < far, $"{width} by {height}: {difference}");
        }
    }

    /// <summary>
    /// The forge's wall is laid out for a phone's width: in a window as wide as the game lets it be, its bricks run on past
    /// the torches to either side instead of leaving the wall plain there. In a phone's window they lie beyond the screen,
    /// and the picture is the very same with them or without. Only the lower half is compared, that of the wall: the fight's
    /// sparks above it draw anew with each list. The renderer cuts a picture's quads round what shows only from the frame
    /// after it takes the picture in, and the first picture in a new window's size differs along the land's outlines,
    /// which the smaller fight of a narrow window brings down into the lower half: both pictures come after one that took
    /// the frame in.
    /// </summary>
    [LinuxFact]
    public void TheWallsBricksRunOnPastTheTorchesOnlyInAWindowWiderThanAPhone()
    {
        Game.EnterLobby();
        foreach (var (width, height, wide) in new[] { (540, 960, false), (600, 800, true) })
        {
            Display.Resize(width, height);
            Game.Run(2);
            Node[] bricks = [Game.Find("bricksLeft"), Game.Find("bricksRight")];
            Drawn().Dispose();
            using var with = Drawn();
            foreach (var brick in bricks) brick.SetActive(false);
            using var without = Drawn();
            foreach (var brick in bricks) brick.SetActive(true);
            int left = CountDifferentPixels(with, without, new(0, height / 2, width / 2, height / 2));
            int right = CountDifferentPixels(with, without, new(width / 2, height / 2, width - width / 2, height / 2));
            if (wide) Assert.True(left > 500 && right > 500, $"{width}x{height}: {left} and {right} pixels");
            else Assert.True(left + right == 0, $"{width}x{height}: {left + right} pixels");
        }

        static SKBitmap Drawn()
        {
            var list = new DrawList();
            App.Draw(list);
            return Photographer.Take(list, Display.Width, Display.Height);
        }
    }

    /// <summary>The state of the batch that draws the first corner that a list holds beyond the same list without it.</summary>
    private static DrawState RimState(DrawList shown, DrawList hidden)
    {
        int first = shown.Vertices.CommonPrefixLength(hidden.Vertices);
        Assert.True(shown.Vertices.Length > hidden.Vertices.Length, "The rim adds corners");
        return shown.Batches.ToArray().Last(batch => shown.Indices[batch.FirstIndex] <= first).State;
    }

    /// <summary>The frame as it is drawn with no cover declared.</summary>
    private static DrawList DrawnWithoutCovers()
    {
        var covers = Scenes.FindAll<ScreenCover>();
        foreach (var cover in covers) cover.Enabled = false;
        var drawn = new DrawList();
        App.Draw(drawn);
        foreach (var cover in covers) cover.Enabled = true;
        return drawn;
    }

    /// <summary>The pixels that differ, within <paramref name="within"/> if given.</summary>
    private static int CountQuads(DrawList list, string texture) =>
        list.Batches.ToArray().Where(batch => batch.State.Texture.Name == texture).Sum(batch => batch.IndexCount / 6);

    private static int CountDifferentPixels(SKBitmap a, SKBitmap b, Box? within = null)
    {
        ReadOnlySpan<byte> first = a.GetPixelSpan(), second = b.GetPixelSpan();
        var box = within ?? new Box(0, 0, a.Width, a.Height);
        int different = 0;
        for (int i = 0; i < first.Length; i += 4)
        {
            int column = i / 4 % a.Width, row = i / 4 / a.Width;
            if (box.Contains(new Vector2(column, row)) && !first.Slice(i, 4).SequenceEqual(second.Slice(i, 4))) different++;
        }
        return different;
    }
}
