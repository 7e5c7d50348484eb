namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing.Scenario;

/// <summary>A player taps a side entry's caption as readily as its icon.</summary>
public sealed class EntryCaptionTapScenarios : BattleScenario
{
    private static readonly string[] Columns = ["LeftUp", "LeftNext", "Offers", "RightUp"];

    /// <summary>
    /// In a new player's lobby, where some entries are still locked, each caption's word takes the tap for
    /// what the middle of its disc does: the entry, or its lock's tip. In the longer languages, in a phone's window and a
    /// wide one.
    /// </summary>
    [Theory]
    [InlineData("en-US", 360, 640)]
    [InlineData("ko-KR", 1280, 720)]
    [InlineData("zh-CN", 720, 1280)]
    public void ACaptionTakesTheTapThatItsDiscTakes(string locale, int width, int height)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(1, 1);
        Display.Resize(width, height);
        Game.Run(0.5);
        int locked = 0, open = 0;
        foreach (var entry in Columns.SelectMany(column => Game.Find(column).Children).Where(Widgets.IsShown))
        {
            var disc = TakerAt(Canvases.ScreenCenter(entry));
            Assert.True(disc is not null && disc.IsWithin(entry), entry.Name);
            _ = disc == entry ? open++ : locked++;
            var caption = Widgets.TextBox(entry.Find("Label")!.Require<Label>());
            // The word's middle, and its lower half, which lies further from the disc and the lock's margin.
            foreach (var point in (Vector2[])[caption.Center, caption.Center with { Y = caption.Y + caption.Height / 4 }])
                Assert.True(TakerAt(point) == disc, $"{entry.Name}'s caption at {point}");
        }
        Assert.True(locked > 0 && open > 0, $"{locked} locked, {open} open");
    }

    /// <summary>
    /// Where a caption reaches over the disc of the row below, open or locked, that disc, drawn in front, keeps its tap,
    /// and the caption beside that disc keeps taking its own entry's.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNextRowsDiscKeepsItsTapWhereACaptionReachesOverIt(bool nextLocked)
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        Display.Resize(720, 1280);
        var canvas = new Node("canvas").Add<Canvas>();
        var (upper, lower) = (Entry(canvas, 100), Entry(canvas, -20));
        if (nextLocked) Bundles.Search<Node>("EntryLock")!.Clone(lower).Name = "newgame_Mask";
        game.Run(0.5);
        var caption = Canvases.ScreenBox(upper.Find("Label")!);
        var over = caption.Intersect(Canvases.ScreenBox(lower));
        Assert.False(over.IsEmpty);
        Assert.Equal(TakerAt(Canvases.ScreenCenter(lower)), TakerAt(over.Center));
        // The caption is wider than the disc with its margin.
        Assert.Equal(upper, TakerAt(new Vector2(caption.X + 1, over.Center.Y)));
    }

    /// <summary>A tap on the word opens the entry's page, as one on its icon does.</summary>
    [Fact]
    public void TappingTheTasksCaptionOpensTheTasks()
    {
        StartAt(1, 1);
        Game.TapAt(Widgets.TextBox(Game.Find("btn_out_task/Label").Require<Label>()).Center);
        Game.WaitUntil(() => Game.Shows("btn_close"), seconds: 5);
    }

    /// <summary>An entry whose disc stands so high, from the middle of the screen, that the one above reaches over it.</summary>
    private static Node Entry(Canvas canvas, float y)
    {
        var entry = Bundles.Search<Node>("EntryButton")!.Clone(canvas.Node);
        entry.Rect.AnchoredPosition = new Vector2(0, y);
        entry.Find("Label")!.Require<Label>().Text = "Supplies";
        return entry;
    }

    private static Node? TakerAt(Vector2 point)
    {
        for (var node = Canvases.HitTest(point); node is not null; node = node.Parent)
            if (node.Get<Button>() is { IsActiveAndEnabled: true }) return node;
        return null;
    }
}
