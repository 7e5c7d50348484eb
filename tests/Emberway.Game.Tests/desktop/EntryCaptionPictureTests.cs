namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;
using SkiaSharp;

public sealed class EntryCaptionPictureTests
{
    private static readonly SKColor Rock = new(219, 216, 235);

    /// <summary>
    /// A side entry's caption, locked or open, reads over the lightest grey of the world's rocks: its letters stand in a
    /// dark rim as wide as the lobby's look draws it, on every side of the word. The Korean pass's two syllables, whose
    /// strokes lie closer together than a pixel, read as a pale smudge over a rock with the thinner rim they had.
    /// </summary>
    [LinuxFact]
    public void AnEntrysCaptionKeepsItsDarkRimOverTheLightestRock()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        Display.Resize(720, 1280);
        var canvas = new Node("canvas").Add<Canvas>();
        foreach (var (caption, locked) in ((string, bool)[])[("패스", true), ("패스", false), ("通行證", true), ("Pass", false)])
            AssertRimed(game, canvas, caption, locked);
    }

    private static void AssertRimed(Scenario game, Canvas canvas, string caption, bool locked)
    {
        var rock = new Node("rock", canvas.Node);
        rock.Add<Image>().Color = new Rgba(Rock.Red, Rock.Green, Rock.Blue);
        rock.Rect.Size = new Vector2(4000);
        var entry = Bundles.Search<Node>("EntryButton")!.Clone(canvas.Node);
        if (locked) Bundles.Search<Node>("EntryLock")!.Clone(entry).Name = "newgame_Mask";
        entry.Find("Label")!.Require<Label>().Text = caption;
        game.Run(30);
        using var picture = Photographer.Take();

        var text = Widgets.TextBox(entry.Find("Label")!.Require<Label>());
        int left = (int)text.X - 12, right = (int)text.Max.X + 12;
        int top = Display.Height - (int)text.Max.Y - 12, bottom = Display.Height - (int)text.Y + 12;
        // Along each row from the left and from the right, and up each column from below: the rock lies there on every
        // side, whereas above the caption lies the disc.
        var rims = new List<int>();
        for (int y = top; y <= bottom; y++)
        {
            var row = Enumerable.Range(left, right - left).Select(x => picture.GetPixel(x, y)).ToList();
            rims.Add(RimBefore(row));
            row.Reverse();
            rims.Add(RimBefore(row));
        }
        for (int x = left; x <= right; x++)
            rims.Add(RimBefore([.. Enumerable.Range(top, bottom - top).Select(y => picture.GetPixel(x, bottom - (y - top)))]));
        rims.RemoveAll(rim => rim == int.MaxValue);
        int rim = rims.Count == 0 ? 0 : rims.Min();
        // The lobby's look, in a window 720 wide, rims its captions' letters with three pixels or more.
        if (rim < 3) picture.Save($"shots/entry-caption-{locked}-{caption}.png");
        Assert.True(rims.Count > 0, $"{caption}: no letters found on the rock");
        Assert.True(rim >= 3, $"{caption}, locked {locked}: a rim of {rim} pixels between letter and rock");
        entry.Destroy();
        rock.Destroy();
    }

    /// <summary>How many pixels lie between the rock that a line begins on and the first of the letters' faces; none
    /// for a line that meets no face or does not begin on the rock.</summary>
    private static int RimBefore(List<SKColor> line)
    {
        int face = line.FindIndex(IsFace), offRock = line.FindIndex(colour => !IsRock(colour));
        return face < 0 || offRock == 0 ? int.MaxValue : face - offRock;
    }

    private static bool IsFace(SKColor colour) => colour is { Red: >= 240, Green: >= 240, Blue: >= 240 };

    private static bool IsRock(SKColor colour) =>
        Math.Abs(colour.Red - Rock.Red) + Math.Abs(colour.Green - Rock.Green) + Math.Abs(colour.Blue - Rock.Blue) < 40;
}
