using System.Runtime.CompilerServices;

namespace Emberway.Engine.Tests.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.UI.Layout;

public sealed class CanvasTests : InterfaceTest
{
    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(540, 1200, 1080, 2400)]
    [InlineData(800, 960, 1600, 1920)]
    public void TheWholeDesignFitsAnyWindow(int width, int height, float unitsWide, float unitsHigh)
    {
        Place("all", 0, 0).Add<Image>().Node.Rect.Stretch();
        Display.Resize(width, height);
        Step();
        Assert.Equal(new Vector2(unitsWide, unitsHigh), Root.Rect.Size);
        Assert.Equal(new Box(0, 0, width, height), Extent(Draw()));
    }

    [Fact]
    public void HitsRunFromFrontToBackAcrossCanvases()
    {
        var top = new Node("top").Add(new Canvas { Order = 5 }).Node;
        var under = new Node("under").Add(new Canvas { Order = -1 }).Node;
        Tile("child", 50, 50, parent: Tile("parent", 100, 100));
        Tile("later", 100, 100);
        Tile("beside", 100, 100, x: 200);
        Tile("popup", 100, 100, parent: top);
        Tile("back", 100, 100, parent: under);
        Tile("sunk", 100, 100, parent: top).Add(new Canvas { OwnOrder = true, Order = -2 });
        var hits = Canvases.HitTestAll(Display.Size / 2);
        Assert.Equal(["popup", "later", "child", "parent", "back", "sunk"], hits.Select(n => n.Name));
    }

    /// <summary>
    /// A caption that stands for its picture hands its hit to what lies at the picture's middle, a mask over it say; a
    /// picture drawn in front of the caption keeps its own, and a cover that lies over the picture's middle from elsewhere
    /// leaves the hit to the mask beneath it, not to the caption, whose hit would reach the picture's own button.
    /// </summary>
    [Fact]
    public void ACaptionThatStandsForItsPictureTakesThePicturesHit()
    {
        var picture = Tile("picture", 100, 100, y: 100);
        Tile("mask", 100, 100, parent: picture);
        var caption = Tile("caption", 140, 60, y: -60, parent: picture);
        caption.Require<Image>().StandsForParent = true;
        var next = Tile("next", 100, 100, y: -20);
        Step();
        string? At(Vector2 point) => Canvases.HitTest(point)?.Name;
        var overlap = Canvases.ScreenBox(caption).Intersect(Canvases.ScreenBox(next));
        var clear = new Vector2(overlap.Center.X, (overlap.Max.Y + Canvases.ScreenBox(picture).Y) / 2);
        Assert.Equal(("mask", "next"), (At(clear), At(overlap.Center)));

        Tile("cover", 20, 20, y: 100);
        Assert.Equal("mask", At(clear));
    }

    /// <summary>
    /// A copy of a template's raised panel lifts its own subtree, not the template's; a screen's canvas moved inside another
    /// is only a switch there; a canvas taken off lets its subtree fall back among its siblings.
    /// </summary>
    [Fact]
    public void WhatLiesInFrontFollowsWhereEachCanvasStandsNow()
    {
        var template = Node.NewTemplate("raised");
        template.Add(new Canvas { OwnOrder = true, Order = 5 });
        Tile("face", 100, 100, parent: template);
        var raised = template.Clone(Root);
        var screen = new Node("screen").Add(new Canvas { Order = 7 }).Node;
        Tile("page", 100, 100, parent: screen);
        Tile("cover", 100, 100);
        string? Front() => Canvases.HitTest(Display.Size / 2)?.Name;
        Assert.Equal("page", Front());

        screen.SetParent(Root, keepWorld: true);
        screen.SiblingIndex = 0;
        Assert.Equal("face", Front());

        raised.Require<Canvas>().DestroyComponent();
        Step();
        Assert.Equal("cover", Front());
        Assert.Equal(["cover", "face", "page"], Canvases.HitTestAll(Display.Size / 2).Select(n => n.Name));
    }

    [Theory]
    [InlineData("canvas off", false, false)]
    [InlineData("inner canvas off", false, false)]
    [InlineData("scale 0", false, false)]
    [InlineData("clipped away", false, false)]
    [InlineData("faded out", false, true)]
    [InlineData("passes the pointer", true, false)]
    public void ASubtreeCanBeHiddenFromEyeAndPointer(string how, bool drawn, bool hit)
    {
        var holder = Place("holder", 100, 100);
        var tile = Tile("tile", 100, 100, x: 300, parent: holder);
        var point = Canvases.ScreenCenter(tile);
        if (how == "canvas off") Root.Require<Canvas>().Enabled = false;
        if (how == "inner canvas off") holder.Add(new Canvas { Enabled = false });
        if (how == "scale 0") holder.LocalScale = Vector3.Zero;
        if (how == "clipped away") holder.Add<Clipper>();
        if (how == "faded out") holder.Add(new Fader { Alpha = 0 });
        if (how == "passes the pointer") holder.Add(new Fader { TakesPointer = false });
        Assert.Equal((drawn, hit), (Draw().Vertices.Length > 0, Canvases.HitTest(point) == tile));
    }

    /// <summary>
    /// A picture marked as lying under the covers is drawn only in the band that the covers drawn after it leave open: a
    /// bar at the screen's foot on a later canvas cuts it, one at its head on an earlier canvas, which it lies over, does
    /// not. Covered whole, it is not drawn at all.
    /// </summary>
    [Fact]
    public void APictureUnderTheCoversIsDrawnOnlyWhereTheyLeaveItOpen()
    {
        var rim = Place("rim", 0, 0).Add<Image>().Node;
        rim.Rect.Stretch();
        rim.Add<UnderCovers>();
        var earlier = new Node("earlier").Add(new Canvas { Order = -1 }).Node;
        var later = new Node("later").Add(new Canvas { Order = 5 }).Node;
        Tile("head", 1080, 400, y: 760, parent: earlier).Add<ScreenCover>();
        var foot = Tile("foot", 1080, 400, y: -760, parent: later);
        foot.Add<ScreenCover>();
        Step();
        var cut = Draw().Batches.ToArray().Where(batch => batch.State.Clip is not null).Select(batch => batch.State.Clip);
        Assert.Equal([new Box(0, 200, 540, 760)], cut);

        foot.Rect.Size = new Vector2(1080, 1920);
        foot.Rect.AnchoredPosition = Vector2.Zero;
        Step();
        Assert.Equal(8, Draw().Vertices.Length); // The head's and the foot's quads alone.
    }

    [Theory]
    [InlineData(Fill.None, 0.25f, 170, 430, 200, 100)]
    [InlineData(Fill.FromLeft, 0.25f, 170, 430, 50, 100)]
    [InlineData(Fill.ShrinkFromLeft, 0.25f, 170, 430, 50, 100)]
    [InlineData(Fill.FromTop, 0.5f, 170, 480, 200, 50)]
    [InlineData(Fill.Clockwise, 0.25f, 270, 480, 100, 50)]
    [InlineData(Fill.Anticlockwise, 0.5f, 170, 430, 100, 100)]
    public void AFillShowsItsShare(Fill fill, float amount, float x, float y, float width, float height)
    {
        var sprite = new Sprite(Texture.White, new Box(0, 0, 1, 1), new Vector2(100)) { Border = new Margins(20, 20, 20, 20) };
        Place("bar", 400, 200).Add(new Image { Sprite = sprite, Fill = fill, Amount = amount });
        Assert.Equal(new Box(x, y, width, height), Extent(Draw()));
    }

    /// <summary>
    /// A fill from the left cuts its nine-slice where the amount reaches, through the round end of a full bar; a shrinking
    /// one lays it whole in that share, so that the picture's right border ends it.
    /// </summary>
    [Theory]
    [InlineData(Fill.FromLeft, 0.3333f)]
    [InlineData(Fill.ShrinkFromLeft, 1)]
    public void AShrinkingFillEndsInItsPicturesRightBorder(Fill fill, float rightU)
    {
        var sprite = new Sprite(Texture.White, new Box(0, 0, 1, 1), new Vector2(100)) { Border = new Margins(20, 20, 20, 20) };
        Place("bar", 400, 200).Add(new Image { Sprite = sprite, Fill = fill, Amount = 0.25f });
        var corners = Draw().Vertices.ToArray();
        float right = corners.Max(corner => corner.Position.X);
        Assert.Equal(rightU, corners.Where(corner => corner.Position.X == right).Max(corner => corner.Uv.X), 3);
    }

    /// <summary>
    /// A picture whose size changes from frame to frame, as in a popup's opening or a pulse, asks to be read blended from
    /// two of its sizes, and from one again a few frames after it settles; one that only moves, or is drawn twice in a
    /// frame, or shows at a new size after a while unseen, never asks.
    /// </summary>
    [Fact]
    public void APictureChangingSizeBlendsTwoOfItsSizesUntilItSettles()
    {
        var tile = Tile("tile", 100, 100);
        bool Blends() => Draw().Batches.ToArray() is [{ State.BlendsLevels: var blends }] ? blends : throw new InvalidOperationException();
        var seen = new List<bool>();
        void Frame(Action change)
        {
            change();
            Step();
            seen.Add(Blends());
            Assert.Equal(seen[^1], Blends());
        }

        Frame(() => { });
        for (int i = 0; i < 3; i++) Frame(() => tile.LocalScale *= 1.01f);
        for (int i = 0; i < 12; i++) Frame(() => tile.Rect.AnchoredPosition += new Vector2(5, 0));
        Assert.Equal([false, true, true, true, .. Enumerable.Repeat(true, 10), false, false], seen);

        tile.SetActive(false);
        for (int i = 0; i < 20; i++) Step();
        tile.SetActive(true);
        tile.LocalScale *= 2;
        Step();
        Assert.False(Blends());
    }

    [Fact]
    public void AMovingInterfaceAllocatesNothing()
    {
        var under = Place("under", 0, 0);
        under.Rect.Stretch();
        under.Add<Image>();
        under.Add<UnderCovers>();
        var column = Place("column", 400, 0);
        column.Add<Column>();
        column.Add(new SizeFitter { Height = true });
        var row = Tile("row", 400, 100, parent: column).Add<Button>().Node;
        var label = row.Add(new Label { Text = "<#ff0000>12", Outline = 0.1f });
        Tile("bar", 1080, 200, y: -860).Add<ScreenCover>();
        var list = new DrawList();
        long before = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            if (frame == 20) before = GC.GetAllocatedBytesForCurrentThread();
            Input.MovePointer(Display.Size / 2 + new Vector2(frame % 10 * 5));
            label.Node.LocalScale = new Vector3(1 + frame / 100f);
            label.Alpha = 1 - frame / 100f;
            Step();
            App.Draw(list);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AGraphicThatThrowsDoesNotBlankTheRest()
    {
        Place("broken", 10, 10).Add<BrokenGraphic>();
        Tile("later", 100, 100);

        Assert.False(Draw().Vertices.IsEmpty);
        TakeError("boom");
    }

    /// <summary>
    /// A hit test keeps nothing that it found, nor what it looked through for a caption's picture: once destroyed, what was
    /// touched is the collector's, though no touch has come since.
    /// </summary>
    [Fact]
    public void AHitTestKeepsNoneOfWhatItFound()
    {
        var touched = TouchAndDestroy();
        Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(touched.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference TouchAndDestroy()
    {
        var picture = Tile("picture", 100, 100);
        var caption = Tile("caption", 100, 40, parent: picture);
        caption.Require<Image>().StandsForParent = true;
        Step();
        Assert.Equal(caption, Canvases.HitTest(Canvases.ScreenCenter(caption)));
        picture.Destroy();
        return new(picture);
    }

    private sealed class BrokenGraphic : Graphic
    {
        protected override void Draw(Painter painter) => throw new InvalidOperationException("boom");
    }
}
