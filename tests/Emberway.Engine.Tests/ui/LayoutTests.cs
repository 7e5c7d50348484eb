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
        Assert.Equal(20 + 3 * 60 - 5 + 40, outer.Rect.Height, 1f);

        label.Text = "一";
        footer.SetActive(false);
        Step();
        Assert.Equal(20 + 60, outer.Rect.Height, 1f);
    }

    [Fact]
    public void ARowSharesWhatIsLeftAndLeavesAMovedChildAlone()
    {
        var row = Place("row", 600, 100).Add(new Row { Spacing = 20 }).Node;
        var icon = Place("icon", 80, 80, parent: row);
        var text = Place("text", 0, 40, parent: row).Add(new LayoutItem { Flex = 1 }).Node;
        Step();
        Assert.Equal(new Box(-200, -20, 500, 40), Canvases.BoxIn(text, row));

        icon.LocalPosition = default;
        Step();
        Assert.Equal(default, icon.LocalPosition);
    }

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
        Assert.Equal((0f, 30f), (column.Rect.Height, drawn.Rect.Height));

        Canvases.Settle();
        Assert.Equal(30f, column.Rect.Height);

        Place("row", 10, 30, parent: column);
        Step();
        Assert.Equal(30f, column.Rect.Height);
        hidden.Get<Canvas>()!.Enabled = true;
        Step();
        Assert.Equal(60f, column.Rect.Height);
    }

    private static Node Fitted(Node node, Component content)
    {
        node.Add(content);
        return node.Add(new SizeFitter { Height = true }).Node;
    }
}
