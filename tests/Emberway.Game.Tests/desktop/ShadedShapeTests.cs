namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

public sealed class ShadedShapeTests
{
    /// <summary>
    /// The middles of the kit's tray and of the lobby's navigation bar are upright gradients: drawn as shapes of their
    /// colours they read no texture, and each looks as its sprite does, at the sizes at which the game shows it, and faded.
    /// </summary>
    [LinuxFact]
    public void AnImageDrawnWithAPlainMiddleLooksAsItsSprite()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var canvas = new Node("canvas").Add<Canvas>().Node;
        var tray = Bundles.Search<Node>("Tray")!.Require<Image>();
        var bar = Bundles.Search<Node>("LobbyScreen")!.FindBelow("Navigation")!.Require<Image>();
        (Image Authored, Vector2 Size, float Alpha)[] cases =
        [
            (tray, new(1140, 784), 1), (tray, new(1056, 1500), 1), (tray, new(600, 400), 0.5f), (bar, new(1080, 148), 1),
        ];
        foreach (var (authored, size, alpha) in cases)
        {
            var name = $"{authored.Sprite?.Name} at {size}";
            Assert.NotEmpty(authored.PlainMiddle);
            var shown = new Node("shown", canvas);
            var image = shown.Add<Image>();
            (image.Sprite, image.Alpha, shown.Rect.Size) = (authored.Sprite, alpha, size);
            game.Run(1);
            var sprite = Draw(out var textured);
            image.PlainMiddle = authored.PlainMiddle;
            var plain = Draw(out var plainTextured);
            shown.Destroy();

            using var before = Photographer.Take(sprite, Display.Width, Display.Height);
            using var after = Photographer.Take(plain, Display.Width, Display.Height);
            var difference = Photographer.Difference.Between(before, after);
            Assert.True(difference is { Worst: <= 2, FarShare: 0 }, $"{name}: {difference}");
            Assert.True(plainTextured < textured / 2, $"{name}: {plainTextured} of {textured} pixels read the sprite");
        }
    }

    /// <summary>
    /// A glow that reckons its light at each pixel looks as the kit's glow sprite: round, stretched as the forge's halo is,
    /// faint as a torch's light, and added as the chest's light is. It reads no texture, and its few large triangles
    /// leave a software renderer few blocks of 4 by 4 pixels to shade twice along their edges.
    /// </summary>
    [LinuxFact]
    public void AGlowDrawnAsShadedTrianglesLooksAsTheGlowSprite()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var canvas = new Node("canvas").Add<Canvas>().Node;
        (Vector2 Size, Color Color, Blend Blend)[] cases =
        [
            (new(560, 300), Color.FromBytes(255, 215, 106, 128), Blend.Alpha), (new(220, 220), Color.FromBytes(255, 166, 60, 77), Blend.Alpha),
            (new(900, 900), Color.White, Blend.Alpha), (new(520, 380), Color.FromBytes(255, 233, 160, 200), Blend.Additive),
        ];
        foreach (var (size, color, blend) in cases)
        {
            var backdrop = new Node("backdrop", canvas);
            backdrop.Add<Image>().Color = Color.FromBytes(84, 70, 122);
            backdrop.Rect.Size = new Vector2(1200, 1200);
            var sprite = new Node("sprite", canvas);
            var image = sprite.Add<Image>();
            (image.Sprite, image.Color, image.Blend, sprite.Rect.Size) = (Bundles.Search<Sprite>("glow"), color, blend, size);
            game.Run(1);
            var pictured = Draw(out _);
            sprite.Destroy();
            var shaded = new Node("shaded", canvas);
            var glow = shaded.Add<Glow>();
            (glow.Color, glow.Blend, shaded.Rect.Size) = (color, blend, size);
            game.Run(1);
            var drawn = Draw(out var textured);
            shaded.Destroy();
            backdrop.Destroy();

            using var before = Photographer.Take(pictured, Display.Width, Display.Height);
            using var after = Photographer.Take(drawn, Display.Width, Display.Height);
            var difference = Photographer.Difference.Between(before, after);
            Assert.True(difference is { Worst: <= 3, FarShare: 0 }, $"{size} {blend}: {difference}");
            Assert.Equal(0, textured);
            Assert.InRange(drawn.Batches[^1].IndexCount / 3, 1, 6);
        }
    }

    /// <summary>
    /// The hit's red rim drawn as shaded rings looks as the picture of its gradient stretched over the screen: at the full
    /// screen, at the size from which a hit shrinks it, and at the faintness of a hit's flash.
    /// </summary>
    [LinuxFact]
    public void TheHitsRimDrawnAsShadedRingsLooksAsItsPicture()
    {
        using var game = new Scenario(seed: 1).BootEmpty();
        var canvas = new Node("canvas").Add<Canvas>().Node;
        var authored = Bundles.Search<Node>("Show_MainRoleHit")!.Require<Vignette>();
        (Vector2 Size, float Alpha)[] cases = [(new(1080, 1920), 1), (new(1188, 2112), 1), (new(1080, 1920), 0.32f)];
        foreach (var (size, alpha) in cases)
        {
            var backdrop = new Node("backdrop", canvas);
            backdrop.Add<Image>().Color = Color.FromBytes(120, 160, 110);
            backdrop.Rect.Size = new Vector2(1200, 2200);
            var sprite = new Node("sprite", canvas);
            var image = sprite.Add<Image>();
            (image.Sprite, image.Alpha, sprite.Rect.Size) = (Bundles.Search<Sprite>("hit_rim"), alpha, size);
            game.Run(1);
            var pictured = Draw(out _);
            sprite.Destroy();
            var shaded = new Node("shaded", canvas);
            var rim = shaded.Add<Vignette>();
            (rim.Stops, rim.Colors, rim.Alpha, shaded.Rect.Size) = (authored.Stops, authored.Colors, alpha, size);
            game.Run(1);
            var drawn = Draw(out var textured);
            shaded.Destroy();
            backdrop.Destroy();

            using var before = Photographer.Take(pictured, Display.Width, Display.Height);
            using var after = Photographer.Take(drawn, Display.Width, Display.Height);
            before.Save($"shots/rim-picture-{size.X}-{alpha}.png");
            after.Save($"shots/rim-shaded-{size.X}-{alpha}.png");
            var difference = Photographer.Difference.Between(before, after);
            Assert.True(difference is { Worst: <= 4, FarShare: 0 }, $"{size} {alpha}: {difference}"); // The picture's gradient is dithered.
            Assert.Equal(0, textured);
        }
    }

    /// <summary>The list, and how many pixels of it read a texture other than plain white.</summary>
    private static DrawList Draw(out double textured)
    {
        var list = new DrawList();
        App.Draw(list);
        textured = 0;
        foreach (var batch in list.Batches)
        {
            if (batch.State.Texture == Texture.White) continue;
            var indices = list.Indices.Slice(batch.FirstIndex, batch.IndexCount);
            for (int at = 0; at + 3 <= indices.Length; at += 3)
            {
                Vector2 a = Pixel(list, indices[at]), b = Pixel(list, indices[at + 1]), c = Pixel(list, indices[at + 2]);
                textured += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            }
        }
        return list;
    }

    private static Vector2 Pixel(DrawList list, int index)
    {
        var position = list.Vertices[index].Position;
        return (position.AsVector2() / position.W + Vector2.One) / 2 * new Vector2(Display.Width, Display.Height);
    }
}
