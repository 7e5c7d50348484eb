namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

// Changed rows: a picture on a page that says which of its rows changed, as a glyph page does, has those rows alone
// written again, and reads as a whole copy of it would.
public sealed partial class RendererTests
{
    [Fact]
    public void APictureKnowsWhichRowsChangedSinceEachVersion()
    {
        var picture = new Texture(16, 50, () => new byte[16 * 50 * 4]);
        Assert.Equal((0, 50), picture.RowsChangedSince(-1)); // Before it says which, any row may have changed.
        picture.MarkRowsChanged(10, 3);
        int afterFirst = picture.Version;
        picture.MarkRowsChanged(41, 20); // Past the end: up to the last row.
        Assert.Equal((0, 0), picture.RowsChangedSince(picture.Version));
        Assert.Equal((40, 50), picture.RowsChangedSince(afterFirst));
        Assert.Equal((8, 50), picture.RowsChangedSince(afterFirst - 1));
        Assert.Equal((0, 50), picture.RowsChangedSince(afterFirst - 2));
        picture.MarkChanged();
        Assert.Equal((0, 50), picture.RowsChangedSince(picture.Version - 1));
    }

    /// <summary>
    /// Rows changed in a band are written with the smaller copies' rows that follow from them, and nothing else: the page
    /// reads at every scale just as when the changed picture is copied whole, and rows changed without being said to keep
    /// what the page had. A picture of an odd height, with and without smaller copies of its own, whose band lies within
    /// it, at its top, or at its end, where the padding below follows from its last row.
    /// </summary>
    [LinuxFact]
    public void ChangedRowsAloneAreWrittenAndReadAsAWholeCopy()
    {
        const int Width = 203, Height = 118, Size = 256;
        const float Unit = (float)Side / Size;
        (string Name, int First, int Count)[] bands = [("within", 37, 11), ("at the top", 0, 5), ("at the end", 109, 9)];
        foreach (bool mipmapped in new[] { false, true })
            foreach (var (name, first, count) in bands)
            {
                var (busy, original) = BusyPicture(Width, Height);
                byte[] pixels = [], expected = [.. original];
                var picture = new Texture(Width, Height, () => pixels) { Mipmapped = mipmapped };
                var whole = new Texture(Width, Height, () => expected) { Mipmapped = mipmapped };
                DrawList Drawn(Texture texture, float scale)
                {
                    var list = new DrawList { Background = new(0, 0, 100) };
                    AddTextured(list, new DrawState(texture), new Box(3.3f * Unit, 5.6f * Unit, Width * scale * Unit, Height * scale * Unit));
                    return list;
                }

                // The band's rows are inverted in both, and the others of its blocks of eight; the rows around those change
                // too, unsaid, in the picture alone.
                int top = first / 8 * 8, bottom = Math.Min(Height, (first + count + 7) / 8 * 8);
                void Change(byte[] target, bool withUnsaid)
                {
                    for (int at = 0; at < target.Length; at += 4)
                    {
                        int row = at / 4 / Width;
                        bool inBand = row >= top && row < bottom;
                        bool unsaid = withUnsaid && ((row < top && row >= top - 12) || (row >= bottom && row < bottom + 12));
                        for (int channel = 0; channel < 3 && (inBand || unsaid); channel++)
                            target[at + channel] = (byte)(target[at + 3] - target[at + channel]);
                    }
                }
                Change(expected, withUnsaid: false);

                foreach (float scale in new[] { 1f, 0.5f, 0.37f, 0.25f, 0.12f })
                {
                    pixels = [.. original];
                    Photographer.ForgetTexturePages();
                    Photographer.Take(Drawn(picture, 1), Size, Size, blendsLevels: false).Dispose();
                    Change(pixels, withUnsaid: true);
                    picture.MarkRowsChanged(first, count);
                    using var banded = Photographer.Take(Drawn(picture, scale), Size, Size, blendsLevels: false);
                    Photographer.ForgetTexturePages();
                    using var copied = Photographer.Take(Drawn(whole, scale), Size, Size, blendsLevels: false);
                    Assert.True(banded.GetPixelSpan().SequenceEqual(copied.GetPixelSpan()),
                        $"{(mipmapped ? "With" : "Without")} smaller copies, band {name}, at {scale}: " +
                        Photographer.Difference.Between(banded, copied));
                }
                busy.Destroy();
                picture.Destroy();
                whole.Destroy();
            }
    }
}
