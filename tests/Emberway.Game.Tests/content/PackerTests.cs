/*
 * Runs the real packer over a small repository and checks what it writes, what it refuses and what
 * the engine loads back. Each test starts from the sources of the content field, may add or damage
 * files, packs, then looks at bundle names, faults or pixels. xUnit makes a new instance for each
 * test case, so no folder is shared, but the state of Bundles is static and is reset on disposal.
 */
namespace Emberway.Game.Tests.Content;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Assets;
using Emberway.Rules.Assets;

public sealed class PackerTests : IDisposable
{
    private const string Red = "<rect width='8' height='8' fill='#ff0000'/>";

    /// <summary>
    /// The sources form a chain: Panel uses the Dot node of near, whose image uses the dot sprite
    /// of far. Neither the _group folder above near nor deep below it names the bundle.
    /// </summary>
    private readonly ContentFolder content = new ContentFolder()
        .With("builtin/a.terms.csv", "term,en,cn,tw,ko\nL_ok,OK,好,好,확인\nL_day1,Mon,一,一,월")
        .WithSvg("far/dot.svg", "viewBox='0 0 8 8'", Red)
        .With("_group/near/deep/Dot.xml", "<Image sprite='dot'/>")
        .With("panel/Panel.xml", "<Node><Dot/><Label name='ok' term='L_ok'/></Node>");

    public void Dispose()
    {
        content.Dispose();
        Bundles.Reset();
    }

    [Fact]
    public void OnlyWhatChangedIsWrittenAgain()
    {
        Assert.Contains("panel", content.Pack());
        Assert.Empty(content.Pack());
        // The near bundle refers to the sprite by name, so a new drawing leaves it as it was.
        Assert.Equal(["far"], content.WithSvg("far/dot.svg", "viewBox='0 0 9 9'", Red).Pack());

        // No source changes here, so the packer must look at its output too to notice the damage.
        File.WriteAllText(content.Packed("data/near"), "damaged");
        Assert.Equal(["near"], content.Pack());

        // Losing the key file renews all three bundles; Superset allows further names in the
        // result.
        File.Delete(content.Packed("backend/" + BundleKeyFile.FileName));
        Assert.Superset(new HashSet<string> { "far", "near", "panel" }, content.Pack().ToHashSet());
    }

    [Fact]
    public void TheManifestFollowsReferencesAndNoKeyShipsWithTheGame()
    {
        content.Pack();

        // Panel never names far itself: the list includes indirect dependencies.
        Assert.Equal(["near", "far"], Open("StreamingAssets").Load<BundleManifest>("StreamingAssets")!.DependenciesOf("panel"));
        Assert.StartsWith("RCNE", File.ReadAllText(content.Packed("data/panel")));
        string key = BundleKeyFile.ReadFrom(content.Packed("backend"))!.resourceKeys[0].key!;
        Assert.DoesNotContain(Directory.GetFiles(content.Packed("data")), path => File.ReadAllText(path).Contains(key));
    }

    [Theory]
    [InlineData("panel/Bad.xml", "<Node>\n<Image name='x' sprite='dit'/></Node>", "dit")]
    [InlineData("panel/Bad.xml", "<Node>\n<Label name='x' term='L_okay'/></Node>", "L_okay")]
    [InlineData("panel/Bad.xml", "<Node>\n<Label name='x' repeat='2' term='L_day{n}'/></Node>", "L_day2")]
    [InlineData("panel/Bad.xml", "<Node>\n</Nod>", "Nod")]
    [InlineData("builtin/b.terms.csv", "term,en,cn,tw,ko\nL_no,No,不,,아니", "L_no")]
    [InlineData("builtin/b.terms.csv", "term,en,cn,tw,ko\nL_ok,a,b,c,d", "also defined")]
    [InlineData("com_data/Bad.csv", "@table ItemDataClassObject\nid,colour\n1,2", "colour")]
    [InlineData("com_data/Bad.csv", "@table ItemDataClassObject\nid,_useWay\n1,2\n3,two", "two", 4)]
    [InlineData("com_data/Bad.csv", "@table ItemDataClassObject\nid,name\n1,a,b", "cells", 3)]
    [InlineData("far/bad.svg", "<svg viewBox='0 0 8 8'>\n<rect fill='url(#gold)'/></svg>", "gold")]
    [InlineData("far/bad.svg", "<svg>\n<symbol id='a' viewBox='0 0 8 8' data-boarder='2'/></svg>", "boarder")]
    public void AMistakeStopsThePackWithFileAndLine(string path, string text, string named, int line = 2)
    {
        var fault = Assert.Single(content.With(path, text).TryPack().Faults);

        Assert.Equal(("content/" + path, line), (fault.File, fault.Line));
        Assert.Contains(named, fault.Problem);
        // One bad file holds back the output of the good ones too.
        Assert.False(Directory.Exists(content.Packed("data")));
    }

    [Fact]
    public void ASheetGivesSpritesWithTheirSettingsAndVariants()
    {
        content.WithSvg("shared.svg", "", $"<defs><g id='square'>{Red}</g></defs>").WithSvg("far/sheet.svg", "", """
            <symbol id="plain" viewBox="0 0 8 8" data-border="1 2" data-pivot="2 8" data-scale="2"><use href="#square"/></symbol>
            <symbol id="variant" data-from="plain" data-swap="#ff0000=#0000ff">
              <rect width="8" height="2" fill="#00ff00"/></symbol>
            """).Pack();
        var bundle = Open("far");
        Sprite plain = bundle.Load<Sprite>("PLAIN.png")!, variant = bundle.Load<Sprite>("variant")!;

        // The variant takes these from plain. The pivot "2 8" in a box of 8 gives 2/8 = 0.25
        // across and 1 - 8/8 = 0 up, as the sheet counts down from the top and the engine up from
        // the bottom.
        Assert.Equal((new Vector2(8), new Vector2(0.25f, 0), new Margins(1, 2, 1, 2)),
            (variant.Size, variant.Pivot, variant.Border));
        Assert.Equal(16, plain.Uv.Width * plain.Texture.Width, 0.01);
        Assert.Equal([255, 0, 0, 255], Pixel(plain, 0.5f));
        Assert.Equal([0, 0, 255, 255], Pixel(variant, 0.5f));
        // 0.1 of 8 units is 0.8, inside the variant's own green strip, 2 high, which is painted
        // over the swapped square.
        Assert.Equal([0, 255, 0, 255], Pixel(variant, 0.1f));
    }

    /// <summary>
    /// A repeating picture is made at the nearest sides that are powers of two, stretched to them, which a software
    /// renderer reads more cheaply: its tiles keep their size in the world and their look.
    /// </summary>
    [Fact]
    public void ARepeatingPictureIsMadeAtSidesThatArePowersOfTwo()
    {
        content.WithSvg("far/ground.svg", "", """
            <symbol id="road" viewBox="0 0 900 600" data-texture="repeat">
              <rect width="450" height="600" fill="#ff0000"/><rect x="450" width="450" height="600" fill="#0000ff"/></symbol>
            <symbol id="plates" viewBox="0 0 600 600" data-texture="repeat" data-scale="0.75"><rect width="600" height="600" fill="#ff0000"/></symbol>
            """).Pack();
        var bundle = Open("far");
        Sprite road = bundle.Load<Sprite>("road")!, plates = bundle.Load<Sprite>("plates")!;

        // 900 is nearer to 1024 than to 512, and 600 nearer to 512 than to 1024.
        Assert.Equal((1024, 512, true), (road.Texture.Width, road.Texture.Height, road.Texture.Repeats));
        Assert.Equal((512, 512), (plates.Texture.Width, plates.Texture.Height));
        Assert.Equal((new Vector2(900, 600), new Box(0, 0, 1, 1)), (road.Size, road.Uv));
        // The colours meet at 450 / 900 * 1024 = 512, so these pixels lie two to either side of
        // the seam.
        Assert.Equal([255, 0, 0, 255], PixelAt(road.Texture, 510, 256));
        Assert.Equal([0, 0, 255, 255], PixelAt(road.Texture, 514, 256));
    }

    private Bundle Open(string name) => Bundle.FromFile(content.Packed("plain/" + name))!;

    /// <summary>
    /// The value of down runs from 0 at the sprite's top to 1 at its bottom, within its own part of
    /// the texture.
    /// </summary>
    private static byte[] Pixel(Sprite sprite, float down)
    {
        var texture = sprite.Texture;
        int x = (int)(sprite.Uv.Center.X * texture.Width), y = (int)((sprite.Uv.Y + sprite.Uv.Height * down) * texture.Height);
        return PixelAt(texture, x, y);
    }

    private static byte[] PixelAt(Texture texture, int x, int y) =>
        texture.ReadPixels().AsSpan((y * texture.Width + x) * 4, 4).ToArray();
}
