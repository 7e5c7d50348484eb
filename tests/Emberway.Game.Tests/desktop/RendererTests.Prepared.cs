namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

// New pictures unpacked ahead, off the game's thread, while uploads are spread.
public sealed partial class RendererTests
{
    [LinuxFact]
    public void NewPicturesUnpackedAheadOffTheDrawingThreadShowExactlyAsThoseUnpackedWhenDrawn()
    {
        // As a bundle's pictures are: unpacked into the room that the reader lends. A translucent sheet with an empty
        // band, which goes onto a page and is cut round that band; an opaque one, drawn from its own texture; and one too
        // large for a page, with an empty band too. Once settled, the sheet on the page starts to dissolve, which reads it
        // from a texture of its own.
        var unpackedOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        Texture Picture(int side, bool opaque, int seed) => new(side, side, pixels =>
        {
            unpackedOn.Add(Environment.CurrentManagedThreadId);
            var random = new Random(seed);
            for (int at = 0; at < pixels.Length; at += 4)
            {
                int x = at / 4 % side;
                byte alpha = opaque ? (byte)255 : x < side / 3 ? (byte)0 : (byte)random.Next(64, 256);
                for (int channel = 0; channel < 3; channel++) pixels[at + channel] = (byte)(random.Next(256) * alpha / 255);
                pixels[at + 3] = alpha;
            }
        })
        { Mipmapped = true };

        (byte[] Settled, byte[] Dissolving) Drawn(bool spread)
        {
            Photographer.ForgetTexturePages();
            Photographer.SpreadUploads(spread);
            Texture sheet = Picture(300, opaque: false, 1), opaque = Picture(240, opaque: true, 2);
            Texture large = Picture(1300, opaque: false, 3);
            DrawList Scene(Effect effect)
            {
                var list = new DrawList { Background = new Rgba(0, 0, 100) };
                AddTextured(list, new DrawState(sheet) { Effect = effect, EffectAmount = 0.3f }, new Box(2, 2, 30, 24));
                AddTextured(list, new DrawState(opaque), new Box(34, 4, 26, 26));
                AddTextured(list, new DrawState(large), new Box(4, 34, 56, 28));
                return list;
            }

            var (settled, dissolving) = (Scene(Effect.None), Scene(Effect.Dissolve));
            for (int frame = 0; frame < 6; frame++) Photographer.Take(settled, Side, Side).Dispose();
            using var still = Photographer.Take(settled, Side, Side);
            for (int frame = 0; frame < 3; frame++) Photographer.Take(dissolving, Side, Side).Dispose();
            using var dissolved = Photographer.Take(dissolving, Side, Side);
            return (still.Bytes, dissolved.Bytes);
        }

        Photographer.WaitForPreparedPictures(true);
        try
        {
            var drawnAsUnpacked = Drawn(spread: false);
            int drawingThread = unpackedOn.First();
            unpackedOn.Clear();
            var drawnAsPrepared = Drawn(spread: true);
            Assert.Equal(4, unpackedOn.Count); // Once each, and the sheet again to dissolve: the uploads took them prepared.
            Assert.DoesNotContain(drawingThread, unpackedOn);
            Assert.Equal(drawnAsUnpacked.Settled, drawnAsPrepared.Settled);
            Assert.Equal(drawnAsUnpacked.Dissolving, drawnAsPrepared.Dissolving);
            Assert.NotEqual(drawnAsPrepared.Settled, drawnAsPrepared.Dissolving);
        }
        finally
        {
            Photographer.WaitForPreparedPictures(false);
            Photographer.SpreadUploads(false);
        }
    }
}
