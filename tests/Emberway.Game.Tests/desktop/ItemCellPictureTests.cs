namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;
using SkiaSharp;

public sealed class ItemCellPictureTests
{
    /// <summary>
    /// Between its corners a quality's cell is the same all along its top and its bottom edge, at the sizes at which the
    /// game shows cells: the rows just inside its outline, above the shine and below the light, hold one colour. A cell
    /// shrunk below its picture squeezed those edges, and the smaller copies that the renderer then read blurred the
    /// outline into a dark band across the middle of each.
    /// </summary>
    [LinuxFact]
    public void AnItemCellIsEvenAlongItsEdgesAtEverySizeItIsShown()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var canvas = new Node("canvas").Add<Canvas>();
        foreach (float size in (float[])[92, 104, 124, 150, 208])
        {
            var cells = new List<Node>();
            for (int quality = 0; quality < 8; quality++)
            {
                var cell = new Node($"cell{quality}", canvas.Node);
                cell.Add<Image>().Sprite = Bundles.Search<Sprite>($"itemBg_Q{quality}");
                cell.Rect.Size = new Vector2(size);
                cell.Rect.AnchoredPosition = new Vector2((quality % 4 - 1.5f) * (size + 24), (0.5f - quality / 4) * (size + 24));
                cells.Add(cell);
            }
            game.Run(1);
            using var picture = Photographer.Take();

            float scale = canvas.Scale;
            // The middle of the screen lies between the cells: a row read there would be even however the cells look.
            var between = picture.GetPixel(Display.Width / 2, Display.Height / 2);
            foreach (var cell in cells)
            {
                var place = cell.Rect.AnchoredPosition;
                int Column(float fromLeft) => (int)(Display.Width / 2f + (place.X - size / 2 + fromLeft) * scale);
                int Row(float fromTop) => (int)(Display.Height / 2f - (place.Y + size / 2 - fromTop) * scale);
                foreach (float fromTop in (float[])[9, size - 9])
                {
                    var colours = Enumerable.Range(Column(24), Column(size - 24) - Column(24))
                        .Select(x => picture.GetPixel(x, Row(fromTop))).ToList();
                    Assert.True(Spread([colours[0], between]) > 3, $"{cell.Name} at {size}, {fromTop} from its top: not on the cell");
                    int spread = Spread(colours);
                    if (spread > 3) picture.Save($"shots/item-cells-{size}.png");
                    Assert.True(spread <= 3, $"{cell.Name} at {size}, {fromTop} from its top: colours apart by {spread}");
                }
            }
            foreach (var cell in cells) cell.Destroy();
        }
    }

    /// <summary>How far apart the colours lie, in the channel that differs most.</summary>
    private static int Spread(List<SKColor> colours) =>
        new Func<SKColor, byte>[] { c => c.Red, c => c.Green, c => c.Blue }
            .Max(channel => colours.Max(channel) - colours.Min(channel));
}
