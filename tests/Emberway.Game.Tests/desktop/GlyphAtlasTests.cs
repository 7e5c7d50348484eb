namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop.Glyphs;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;

public sealed class GlyphAtlasTests
{
    /// <summary>
    /// A page that fills has the labels take their letters again once it has lasted its frames, counted on the clock of
    /// the game that draws, which begins again at each start while one atlas serves games one after another (as the tests'
    /// and benches' does); but not a page that their letters, laid again, filled at once.
    /// </summary>
    [LinuxFact]
    public void AFilledPageHasTheLabelsTakeTheirLettersAgainInTheNextGameToo()
    {
        var atlas = new GlyphAtlas();
        var face = new FontFace("Noto Sans CJK SC", Bold: false);
        int codePoint = 0x4E00;
        void FillPage()
        {
            for (int pages = atlas.Pages; atlas.Pages == pages; codePoint++) atlas.Rasterise(face, codePoint, 48, 2);
        }
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) App.Step(1 / 60.0);
        }

        App.Start(new Host { Glyphs = atlas });
        atlas.Rasterise(face, codePoint++, 48, 2);
        Run(200);
        FillPage();
        Assert.Equal(1, atlas.Generation);

        App.Start(new Host { Glyphs = atlas });
        Run(100);
        FillPage();
        Assert.Equal(2, atlas.Generation);
        FillPage();
        Assert.Equal(2, atlas.Generation);
    }
}
