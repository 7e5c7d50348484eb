/*
 * Checks how rows, columns, grids, size fitters and width caps size and place nodes, and when they
 * do so again after a change. Each test builds a small tree with Place, often giving a node its
 * content and a fitter through Fitted. It then runs either Step, which is one frame, or
 * Canvases.Settle, which lays out on demand, and compares the resulting rects. Sizes read before
 * one of these two calls would be the old ones.
 */
namespace Emberway.Engine.Tests.UI;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Layout;

public sealed class LayoutTests : InterfaceTest
{
    [Fact]
    public void NestedFittersFollowAWrappedTextWithinOneFrame()
    {
        var padding = new Margins(10, 10, 10, 10);
        var outer = Fitted(Place("outer", 220, 0), new Column { Padding = padding, Spacing = -5, FillAcross = true });
        var inner = Fitted(Place("inner", 0, 0, parent: outer), new Column { FillAcross = true });
        var label = new Label { Text = "一二三四五六七八九", FontSize = 50, Wrap = true };
        Fitted(Place("text", 0, 0, parent: inner), label);
        var footer = Place("footer", 10, 40, parent: outer);
        Place("background", 999, 999, parent: outer).Add(new LayoutItem { Ignore = true });
        Step();
        // Padding leaves 200 of the 220 across for the text, which wraps into three lines of 60,
        // so the sum is 20 + 180 - 5 + 40 = 235. The one spacing of -5 lies between inner and
        // footer; the ignored background adds neither its 999 nor a gap.
        Assert.Equal(20 + 3 * 60 - 5 + 40, outer.Rect.Height, 1f);

        label.Text = "一";
        footer.SetActive(false);
        Step();
        // The inactive footer takes its 40 and the spacing with it, leaving the padding and one
        // line. A single Step must carry the change from the label through inner to outer.
        Assert.Equal(20 + 60, outer.Rect.Height, 1f);
    }

    [Fact]
    public void ARowSharesWhatIsLeftAndLeavesAMovedChildAlone()
    {
        var row = Place("row", 600, 100).Add(new Row { Spacing = 20 }).Node;
        var icon = Place("icon", 80, 80, parent: row);
        var text = Place("text", 0, 40, parent: row).Add(new LayoutItem { Flex = 1 }).Node;
        Step();
        // Icon and spacing take 100 of the 600, so the flexible text gets the other 500 and starts
        // at -300 + 100 = -200. Its height stays 40, centred on the row.
        Assert.Equal(new Box(-200, -20, 500, 40), Canvases.BoxIn(text, row));

        // The row had centred the icon at -300 + 40 = -260. Moving a child must not by itself make
        // the row lay out again and pull it back.
        icon.LocalPosition = default;
        Step();
        Assert.Equal(default, icon.LocalPosition);
    }

    /// <summary>
    /// Three cells of 100 fit into 350. Two cells make one row with centres at -50 and 50. Seven
    /// make rows of 3, 3 and 1, so the height is 3 * 100 + 2 * 10 = 320 and the second cell, whose
    /// X is the one compared, sits at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 50)]
    [InlineData(7, 320, 0)]
    public void AGridWrapsAndCentres(int cells, float height, float lastX)
    {
        var grid = Fitted(Place("grid", 350, 0), new Grid { Spacing = new Vector2(0, 10) });
        for (int i = 0; i < cells; i++) Place("cell", 1, 1, parent: grid);
        Canvases.Settle();
        Assert.Equal((height, lastX), (grid.Rect.Height, grid.Children[1].LocalPosition.X));
    }

    [Fact]
    public void ALayoutUnderADisabledCanvasWaitsUntilItIsSeenOrSettledOnDemand()
    {
        var hidden = new Node("hidden").Add(new Canvas { Enabled = false }).Node;
        var column = Fitted(Place("column", 200, 0, parent: hidden), new Column());
        var ownOrder = Place("own order", 0, 0, parent: hidden).Add(new Canvas { OwnOrder = true }).Node;
        var drawn = Fitted(Place("drawn", 200, 0, parent: ownOrder), new Column());
        Place("row", 10, 30, parent: column);
        Place("row", 10, 30, parent: drawn);
        Step();
        // The column's nearest canvas is disabled, so the frame passes it over. The other column
        // has a nearer canvas with OwnOrder, which is laid out although the canvas above it is
        // disabled.
        Assert.Equal((0f, 30f), (column.Rect.Height, drawn.Rect.Height));

        // Settle reaches the hidden column too, but only for this call: the row added next waits
        // again until the canvas is enabled.
        Canvases.Settle();
        Assert.Equal(30f, column.Rect.Height);

        Place("row", 10, 30, parent: column);
        Step();
        Assert.Equal(30f, column.Rect.Height);
        hidden.Get<Canvas>()!.Enabled = true;
        Step();
        Assert.Equal(60f, column.Rect.Height);
    }

    [Fact]
    public void ALayoutThatADisabledCanvasHidSettlesOnceThatCanvasIsGone()
    {
        var holder = new Node("holder").Add(new Canvas { Enabled = false }).Node;
        var column = Fitted(Place("column", 200, 0, parent: holder), new Column());
        Place("row", 10, 30, parent: column);
        Step();
        Assert.Equal(0f, column.Rect.Height);

        // Removing the canvas, rather than enabling it, must also release the waiting layout.
        holder.Require<Canvas>().DestroyComponent();
        Step();
        Step();
        Assert.Null(holder.Get<Canvas>());
        Assert.Equal(30f, column.Rect.Height);
    }

    [Fact]
    public void ALayoutAndAFitterFollowTheFirstLayoutItemAndContentOfTheirNodesAsTheyComeAndGo()
    {
        var column = Fitted(Place("column", 200, 0), new Column());
        var first = Place("first", 10, 30, parent: column);
        Place("second", 10, 30, parent: column);
        Step();
        Assert.Equal(60f, column.Rect.Height);

        // The first of two items rules, then the one left once it goes.
        var ignored = first.Add(new LayoutItem { Ignore = true });
        first.Add(new LayoutItem { Preferred = new Vector2(0, 50) });
        Step();
        Assert.Equal(30f, column.Rect.Height);
        ignored.DestroyComponent();
        Step();
        Step();
        // The remaining item's preferred height of 50 replaces the first node's own 30, so the
        // column is 50 + 30 = 80.
        Assert.Equal(80f, column.Rect.Height);

        // A fitter whose layout is gone keeps its size, and fits the next content that comes.
        column.Require<Column>().DestroyComponent();
        Step();
        // Hiding a child would shrink a layout, yet with none left the fitter stays at 80. It also
        // leaves the second child alone in the coming Row, which is why that ends at 30 and not
        // 50.
        first.SetActive(false);
        Step();
        Assert.Equal(80f, column.Rect.Height);
        column.Add(new Row());
        Step();
        Assert.Equal(30f, column.Rect.Height);
    }

    [Fact]
    public void AShortListGrowsItsRowsToFillItsViewAsFarAsAllowedAndShrinksBack()
    {
        var view = Place("view", 300, 300);
        var list = Place("list", 300, 0, parent: view).Add(new Column { GrowsTo = 1.5f, FillAcross = true }).Node;
        list.Add(new SizeFitter { Height = true, FillsParent = true });
        var rows = Enumerable.Range(0, 3)
            .Select(_ => Place("row", 10, 100, parent: list).Add(new LayoutItem { Preferred = new Vector2(0, 100) }).Node).ToArray();

        // Each view height after the last, so that rows grown for a taller view must come back.
        foreach (var (viewHeight, rowHeight, listHeight) in (ReadOnlySpan<(float, float, float)>)
                 [(300, 100, 300), (390, 130, 390), (600, 150, 600), (200, 100, 300), (330, 110, 330)])
        {
            // Three rows of 100 need 300. At 390 each grows to 130. At 600 growth stops at 1.5
            // times, so the rows take 450 while FillsParent holds the list at 600. At 200 the rows
            // keep their 100 and the list is taller than its view.
            view.Rect.Size = new Vector2(300, viewHeight);
            Canvases.Settle();
            Step();
            Assert.Equal((rowHeight, listHeight), (rows[2].Rect.Height, list.Rect.Height));
            // Y grows upwards, so the third row lies two row heights below the first; this proves
            // that rows are moved as well as resized.
            Assert.Equal(-2 * rowHeight, Canvases.BoxIn(rows[2], list).Y - Canvases.BoxIn(rows[0], list).Y, 0.5f);
        }
    }

    [Fact]
    public void AGridGrowsItsCellsToFillItsRoomAsFarAsAllowed()
    {
        var grid = Place("grid", 250, 260).Add(new Grid { Cell = new Vector2(100), Spacing = new Vector2(10), GrowsTo = 1.2f }).Node;
        for (int i = 0; i < 4; i++) Place("cell", 1, 1, parent: grid);
        Canvases.Settle();
        // With two columns and two rows, the room allows (250 - 10) / 2 = 120 across and (260 -
        // 10) / 2 = 125 down, and 1.2 times 100 stops both at 120.
        Assert.InRange(Vector2.Distance(new Vector2(120, 120), grid.Children[3].Rect.Size), 0, 0.01f);

        // Zero turns growth off, and the cells must return to their authored 100 instead of
        // keeping the grown size.
        grid.Get<Grid>()!.GrowsTo = 0;
        Canvases.Settle();
        Assert.InRange(Vector2.Distance(new Vector2(100, 100), grid.Children[3].Rect.Size), 0, 0.01f);
    }

    /// <summary>
    /// Margins of -12 make the panel 24 wider than its parent: 1000 gives 1024, 1080 meets the cap
    /// of 1104 exactly, and 1500 would give 1524 but is held at the cap.
    /// </summary>
    [Theory]
    [InlineData(1000, 1024)]
    [InlineData(1080, 1104)]
    [InlineData(1500, 1104)]
    public void ACappedPanelKeepsItsMarginsUpToItsWidthAndThenStaysInTheMiddle(float across, float width)
    {
        var parent = Place("screen", across, 900);
        var panel = Place("panel", 0, 0, parent: parent);
        panel.Rect.Stretch(new Margins(-12, 0, -12, 0));
        panel.Add(new WidthCap { Most = 1104 });
        Canvases.Settle();
        Assert.Equal((width, 0f), (panel.Rect.Width, Canvases.BoxIn(panel, parent).Center.X));

        // Narrowed again, it takes its authored margins back.
        parent.Rect.Size = new Vector2(600, 900);
        Canvases.Settle();
        Assert.Equal(624, panel.Rect.Width, 0.01f);
    }

    /// <summary>
    /// Adds the content and then a fitter for the height only, so the width stays what Place or a
    /// parent's layout makes it.
    /// </summary>
    private static Node Fitted(Node node, Component content)
    {
        node.Add(content);
        return node.Add(new SizeFitter { Height = true }).Node;
    }
}
