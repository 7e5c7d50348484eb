namespace Emberway.Engine.Tests.Text;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tests.UI;
using Emberway.Engine.Text;
using Emberway.Engine.UI;

public sealed class TextTests() : InterfaceTest(new RecordingGlyphs())
{
    private const string Header = "term,en,cn,tw,ko\n";

    private static List<int> RasterisedSizes => ((RecordingGlyphs)App.Host.Glyphs).Sizes;

    [Theory]
    [InlineData("a<color=#FF0000>b<#00FF0080>c</color>d</color>e", "a b:FF0000 c:00FF00 d:FF0000 e")]
    [InlineData("<size=50%>a</size>b<size=20>c", "a*0.5 b c*2")]
    [InlineData("a<br></color></size>b", "a \n b")]
    [InlineData("<b><#x>1<2", "< b > < # x > 1 < 2")]
    public void TagsStyleLettersAndAnythingElseIsText(string text, string expected)
    {
        List<Letter> letters = [];
        RichText.Parse(text, 10, readTags: true, letters);
        Assert.Equal(expected, string.Join(' ', letters.Select(letter => (char)letter.CodePoint
            + (letter.Color is { } c ? $":{((Color)c).ToHex()}" : "")
            + (letter.Scale == 1 ? "" : $"*{letter.Scale}"))));
    }

    [Theory]
    [InlineData("one two six", "one |two six")]
    [InlineData("abc de fghij", "abc de |fghij")]
    [InlineData("abcdefghij", "abcdefg|hij")]
    [InlineData("一二三四五六", "一二三四|五六")]
    [InlineData("一二三四。五", "一二三|四。五")]
    [InlineData("一二三四五\n一", "一二三|四五\n|一")]
    [InlineData("가나 다라마", "가나 |다라마")]
    [InlineData("가나 다 라", "가나 |다 라")]
    [InlineData("a\n\nb", "a\n|\n|b")]
    [InlineData("one tw\u00A0×6", "one |tw\u00A0×6")]
    [InlineData("一二三\u00A0×6", "一|二三\u00A0×6")]
    [InlineData("一\u2060二：三\u2060四", "一\u2060二：|三\u2060四")]
    public void LinesBreakWhereAReaderExpects(string text, string expected)
    {
        var layout = new TextLayout();
        layout.SetText(text, default, 10, readTags: true);
        layout.Break(4);
        Assert.Equal(expected, string.Join('|', layout.Lines.ToArray().Select(line => text[line.Start..line.End])));
    }

    /// <summary>Ideographs are joined so that no line ends inside them; spaces, Latin words and figures need no joiner.</summary>
    [Theory]
    [InlineData("登录游戏", "登\u2060录\u2060游\u2060戏")]
    [InlineData("Watch a video", "Watch a video")]
    [InlineData("방치 보상", "방치 보상")]
    [InlineData("一 二x3", "一 二\u2060x3")]
    public void AWordHeldTogetherGetsAJoinerWhereALineCouldEnd(string text, string expected) =>
        Assert.Equal(expected, LineBreaks.KeepTogether(text));

    [Theory]
    [InlineData("一二", false, 60, false)]
    [InlineData("一二三四五", false, 40, false)]
    [InlineData("一二三四五六七八", true, 46, false)]
    [InlineData("一二三四五六七八九十一二", false, 18, true)]
    public void ATextShrinksToFit(string text, bool wrap, float size, bool overflows)
    {
        var label = Place("label", 200, 100).Add(new Label { Text = text, FontSize = 60, Wrap = wrap });
        Assert.Equal((size, overflows), (label.FittedFontSize, label.Overflows));
    }

    [Fact]
    public void OnlyTheVisibleCharactersAreDrawnEachOverItsOutline()
    {
        Place("label", 400, 100).Add(new Label { Text = "<#ff0000>abc", Outline = 0.1f, VisibleCharacters = 2 });
        Assert.Equal([0, 0, 255, 255], Draw().Vertices.ToArray().Chunk(4).Select(quad => (int)quad[0].Tint.R));
    }

    /// <summary>
    /// A label drawn the same for ten frames is drawn from one picture of its outlines and faces; one whose text changes,
    /// or that is faded (its outline would show through its face), stays glyphs, an outline and a face each.
    /// </summary>
    [Theory]
    [InlineData("still", 1)]
    [InlineData("counting", 4)]
    [InlineData("faded", 4)]
    public void ALabelDrawnTheSameForSomeFramesIsDrawnFromOnePictureOfItself(string label, int quads)
    {
        var text = Place("label", 400, 100).Add(new Label { Text = "ab", Outline = 0.1f });
        if (label == "faded") text.Node.Add<Fader>().Alpha = 0.5f;
        var list = Draw();
        Assert.Equal(4, list.Vertices.Length / 4);
        for (int frame = 0; frame < 12; frame++)
        {
            if (label == "counting") text.Text = frame % 2 == 0 ? "ab" : "cd";
            list = Draw();
        }

        Assert.Equal(quads, list.Vertices.Length / 4);
    }

    /// <summary>
    /// More still labels than the pictures' page holds: those left out stay glyphs until the page is begun afresh, and no
    /// frame draws two pictures from one place of it, where one label would show another's words: drawn once a frame, twice
    /// in one frame, or once after frames that were stepped undrawn, as the catch-up after a minimised window steps them.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 1)]
    public void NoFrameReadsOnePlaceOfThePicturesPageForTwoLabels(int stepsPerDraw, int drawsPerFrame)
    {
        for (int i = 0; i < 20; i++) StillLabel(i, "abcdefg", Root);
        int most = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            Step(stepsPerDraw);
            for (int draw = 0; draw < drawsPerFrame; draw++) most = Math.Max(most, PicturesDrawnEachFromAPlaceOfItsOwn(frame));
        }

        Assert.InRange(most, 1, 19);
    }

    /// <summary>
    /// A new game in the same process starts on an empty page, though the last game left pictures on it and began it
    /// afresh at a later frame of its clock: its labels, drawn again and again in its first frame as a test draws them, all
    /// find room, and the page is begun afresh only between frames.
    /// </summary>
    [Fact]
    public void ANewGameInTheSameProcessStartsOnAnEmptyPicturesPage()
    {
        var labels = Enumerable.Range(0, 20).Select(i => StillLabel(i, "abcdefg", Root)).ToList();
        for (int frame = 0; frame < 150; frame++)
        {
            // Fewer labels than the page holds, so that it is begun afresh at last for these alone and left part empty.
            if (frame == 80) labels.Skip(2).ToList().ForEach(label => label.Node.Destroy());
            Step();
            Draw();
        }

        var host = App.Host;
        App.Shutdown();
        App.Start(host);
        var canvas = new Node("canvas").Add<Canvas>().Node;
        // As many as the page holds.
        for (int i = 0; i < 12; i++) StillLabel(i, "hijklmn", canvas);
        int pictures = 0;
        for (int draw = 0; draw < 12; draw++) pictures = PicturesDrawnEachFromAPlaceOfItsOwn(draw);
        Assert.Equal(12, pictures);

        for (int i = 12; i < 20; i++) StillLabel(i, "hijklmn", canvas);
        for (int frame = 0; frame < 90; frame++)
        {
            Step();
            PicturesDrawnEachFromAPlaceOfItsOwn(frame);
        }
    }

    [Theory]
    [InlineData(21)] // 5.775 pixels a letter on this half-size screen
    [InlineData(23)]
    [InlineData(33)]
    public void TheSameLetterStandsAsFarFromTheOneBeforeAllAlongTheLine(float fontSize)
    {
        Place("label", 400, 100).Add(new Label { Text = "aaaaaaaa", FontSize = fontSize });
        var lefts = Draw().Vertices.ToArray().Chunk(4)
            .Select(quad => quad.Min(corner => (corner.Position.AsVector2().X + 1) / 2 * Display.Size.X)).ToArray();
        var steps = lefts.Zip(lefts.Skip(1), (left, next) => next - left).ToArray();

        Assert.Equal(7, steps.Length);
        Assert.All(steps, step => Assert.Equal(steps[0], step, 0.01f));
    }

    [Fact]
    public void GlyphsAreRasterisedForTheWindowAndForAScaleOnlyOnceItRests()
    {
        var node = Place("label", 400, 100).Add(new Label { Text = "a", FontSize = 40 }).Node;
        for (int frame = 0; frame < 30; frame++)
        {
            if (frame == 25) Display.Resize(1080, 1920);
            node.LocalScale = new Vector3(MathF.Min(2, 1 + frame / 10f));
            Step();
            Draw();
        }

        Assert.Equal([20, 40, 80], RasterisedSizes);
    }

    [Fact]
    public void ATermFollowsTheLanguageUntilATextReplacesIt()
    {
        Localization.Add(Parse(Header + "L_ok,\"Yes, \"\"go\"\"\\nnow\",好,好,네\n"));
        var label = Place("label", 400, 100).Add(new Label { Term = "L_ok" });
        Assert.Equal("Yes, \"go\"\nnow", label.Text);
        Localization.Language = Localization.Korean;
        Localization.Language = "Vietnam";
        Assert.Equal("네", label.Node.Clone(Root).Require<Label>().Text);
        label.Text = "12";
        Localization.Language = Localization.English;
        Assert.Equal(("12", null), (label.Text, Localization.Find("L_missing")));
    }

    /// <summary>The log keeps to English: a reason that the player reads in her language is logged in English.</summary>
    [Theory]
    [InlineData("서버에 연결하지 못했습니다", "Could not reach the server")]
    [InlineData("서버에 연결하지 못했습니다 (link failed: 503)", "Could not reach the server (link failed: 503)")]
    [InlineData("L_net", "Could not reach the server")]
    [InlineData("服务器连接失败", "Could not reach the server")]
    [InlineData("서버에 연결하지 못했습니다다", "서버에 연결하지 못했습니다다")]
    [InlineData("arena_rate_limited", "arena_rate_limited")]
    public void AReasonShownInTheLanguageIsLoggedInEnglish(string shown, string logged)
    {
        Localization.Add(Parse(Header + "L_net,Could not reach the server,服务器连接失败,伺服器連線失敗,서버에 연결하지 못했습니다\n"
            + "服务器连接失败,Could not reach the server,服务器连接失败,伺服器連線失敗,서버에 연결하지 못했습니다\n"));
        Localization.Language = Localization.Korean;
        Assert.Equal(logged, Localization.InEnglish(shown));
    }

    /// <summary>
    /// A cost label, a term's text with its count filled in, is logged in English whole: not as a shorter term that it
    /// begins with and the rest in the player's language, and with what was filled in turned too where it is a term's.
    /// </summary>
    [Theory]
    [InlineData("양조 · 물약 100", "Brew · 100 potions")]
    [InlineData("양조 · 물약 1", "Brew · 1 potion")]
    [InlineData("물약 100 · 2일 03:00", "100 potions · 2d 03:00")]
    [InlineData("양조 · 물약 100 (server)", "Brew · 100 potions (server)")]
    [InlineData("양조", "Brew")]
    [InlineData("양조 중", "Brew 중")]
    [InlineData("물약", "물약")]
    public void ACostLabelInTheLanguageIsLoggedInEnglishThroughout(string shown, string logged)
    {
        Localization.Add(Parse(Header + "L_brew,Brew,酿造,釀造,양조\n"
            + "L_start_cost,Brew · [f1] potions,酿造 · [f1] 药水,釀造 · [f1] 藥水,양조 · 물약 [f1]\n"
            + "L_start_cost_one,Brew · 1 potion,酿造 · 1 药水,釀造 · 1 藥水,양조 · 물약 1\n"
            + "L_cost_time,[f1] potions · [f2],[f1] 药水 · [f2],[f1] 藥水 · [f2],물약 [f1] · [f2]\n"
            + "L_days_time,[f1]d [f2],[f1]天 [f2],[f1]天 [f2],[f1]일 [f2]\n"
            + "L_number,[f1],[f1],[f1],[f1]\n"));
        Localization.Language = Localization.Korean;
        Assert.Equal(logged, Localization.InEnglish(shown));
    }

    /// <summary>
    /// A line of many parts that each fit a term filled in is logged in a moment: what is filled in is turned one level
    /// deep, and a line of twelve parts took seconds when every level was.
    /// </summary>
    [Fact]
    public void ALineOfManyFilledInPartsIsLoggedInAMoment()
    {
        Localization.Add(Parse(Header + "L_seconds,[f1] s,[f1]秒,[f1]秒,[f1]초\n"
            + "L_bonus,[f2] +[f1],[f2] +[f1],[f2] +[f1],[f2] +[f1]\n"));
        Localization.Language = Localization.Korean;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string logged = Localization.InEnglish(string.Join(" +", Enumerable.Range(1, 12).Select(part => $"{part}초")));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 1);
        Assert.StartsWith("1 s +2 s +", logged);
    }

    [Theory]
    [InlineData("L_a,a,b,,d", "2: 'L_a' lacks Chinese (Taiwan)")]
    [InlineData("L_a,a, b,c,d,e", "2: 6 cells")]
    [InlineData("L_a,\"a,b,c,d", "2: a quote")]
    [InlineData("L_a,a,b,c,d\n\nL_a,a,b,c,d", "4: 'L_a' is defined twice")]
    public void AFaultyTermTableNamesTheLine(string rows, string expected) =>
        Assert.StartsWith(expected, Assert.Throws<FormatException>(() => Parse(Header + rows)).Message);

    private static TermTable Parse(string csv) =>
        TermTable.Parse(csv, (line, message) => new FormatException($"{line}: {message}"));

    /// <summary>One of a column of labels, each as large as the others, that the pictures' page holds twelve of.</summary>
    private Label StillLabel(int row, string text, Node parent) =>
        Place($"label{row}", 500, 90, y: 900 - (row * 95), parent: parent).Add(new Label { Text = $"{text}{(char)('a' + row)}", FontSize = 100 });

    /// <summary>Draws a frame and requires that no two pictures in it read one place of the page; the pictures drawn.</summary>
    private static int PicturesDrawnEachFromAPlaceOfItsOwn(int frame)
    {
        var list = Draw();
        var places = list.Batches.ToArray().Where(batch => batch.State.Texture.Name == "glyphs")
            .SelectMany(batch => list.Indices.Slice(batch.FirstIndex, batch.IndexCount).ToArray().Chunk(6))
            .Select(quad => Box.FromCorners(
                quad.Select(i => list.Vertices[i].Uv).Aggregate(Vector2.Min), quad.Select(i => list.Vertices[i].Uv).Aggregate(Vector2.Max)))
            .ToList();
        var shared = places.SelectMany((a, i) => places.Skip(i + 1).Where(b => a.Overlaps(b)).Select(b => (a, b)));
        Assert.True(!shared.Any(), $"frame {frame}: {shared.Count()} pairs of pictures read one place, the first at {shared.FirstOrDefault().a.Min}");
        return places.Count;
    }

    private sealed class RecordingGlyphs : IGlyphSource
    {
        private readonly BlockGlyphs blocks = new();

        public List<int> Sizes { get; } = [];
        public int Generation => 0;

        public float Advance(FontFace face, int codePoint) => blocks.Advance(face, codePoint);

        public Glyph Rasterise(FontFace face, int codePoint, int size, int outline)
        {
            Sizes.Add(size);
            return blocks.Rasterise(face, codePoint, size, outline);
        }
    }
}
