namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;
using SkiaSharp;

public sealed class CrowdedPageTests
{
    private const int Size = 512;

    /// <summary>
    /// A large picture that finds no room at its full size on a crowded page takes the place of its first smaller copy
    /// there, or of its second where that alone fits, while its draws read no larger one: it then joins the page's draw,
    /// and reads the very texels of its own texture at each of the copies that the page holds. A draw that reads a larger
    /// copy, before or after, is drawn from its own texture.
    /// </summary>
    [LinuxFact]
    public void APictureDrawnFarBelowItsSizeLiesOnACrowdedPageAsASmallerCopy()
    {
        // Six translucent pictures of 1000 leave a page, beside the room kept for glyphs, the room of one more, and too
        // little for one of 1103 by 1150; a further one of 600 leaves too little for its first smaller copy. A quarter of
        // each is drawn, in the same state as the picture, so that the two join in one draw, and no smaller than the
        // page's last copy.
        var (picture, _) = RendererTests.BusyPicture(1103, 1150);
        var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
        var beside = RendererTests.BusyPicture(600, 600).Picture;

        // Each scale with whether the picture is read blended from two sizes, and whether it is drawn from the page. Read
        // from the nearest size, it reads its full size at 0.7, its first smaller copy at 0.4 and 0.28, its third at 0.12 and
        // its fifth, the page's last, at 0.06; blended at 0.4, its full size too.
        (string Name, Texture[] Fillers, (float Scale, bool Blends, bool OnPage)[] Draws)[] cases =
        [
            ("room for the first smaller copy", fillers,
                [(0.7f, false, false), (0.28f, false, true), (0.4f, false, true), (0.4f, true, false), (0.12f, true, true),
                    (0.06f, false, true), (0.7f, false, false)]),
            ("room for the second", [.. fillers, beside],
                [(0.28f, false, false), (0.12f, false, true), (0.06f, true, true), (0.28f, false, false)]),
        ];
        foreach (var (name, crowding, draws) in cases)
        {
            Photographer.ForgetTexturePages();
            foreach (var (scale, blends, onPage) in draws)
            {
                var list = new DrawList { Background = new Rgba(0, 0, 100) };
                for (int i = 0; i < crowding.Length; i++)
                    AddTextured(list, crowding[i], new Box(10 + (i % 6 * 84), 340 + (i / 6 * 84), 80, 80), blends, reach: 0.5f);
                AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends);
                using var alone = Photographer.Take(list, Size, Size, savesFill: false, blendsLevels: false);
                // Draws of one size alone would part the page's draw, which here tells whether the picture lies on the page.
                using var paged = Photographer.Take(list, Size, Size, blendsLevels: false, readsOneSize: false);
                string at = $"{name}, at {scale}{(blends ? " blended" : "")}";
                Assert.True(Photographer.DrawCalls == (onPage ? 1 : 2), $"{at}: {Photographer.DrawCalls} draws");
                var difference = Photographer.Difference.Between(alone, paged);
                Assert.True(difference.Worst <= 2, $"{at}: {difference}");
            }
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture placed late as its second smaller copy, whose draw then reads its first, as a sheet of icons placed at
    /// rest whose icons pop in larger: it moves to a place of that copy in the room of pictures no longer drawn, and is
    /// drawn from the page, as from its own texture. While those pictures are still drawn, it draws from its own.
    /// </summary>
    [LinuxFact]
    public void APictureHeldSmallerMovesToALargerCopyInTheRoomOfPicturesNoLongerDrawn()
    {
        var (picture, _) = RendererTests.BusyPicture(1103, 1150);
        var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
        var beside = RendererTests.BusyPicture(600, 600).Picture;
        DrawList Drawing(float scale, int drawnFillers, bool withBeside)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            for (int i = 0; i < drawnFillers; i++)
                AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
            if (withBeside) AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends: false);
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.Take(Drawing(0.12f, 6, withBeside: true), Size, Size, blendsLevels: false).Dispose();
        Photographer.Take(Drawing(0.28f, 6, withBeside: true), Size, Size, blendsLevels: false, readsOneSize: false).Dispose();
        Assert.Equal(2, Photographer.DrawCalls);
        // The one beside and a filler are no longer drawn, and after a while their room is there to take.
        for (int frame = 0; frame < 310; frame++) Photographer.Take(Drawing(0.12f, 5, withBeside: false), Size, Size, blendsLevels: false).Dispose();
        // It moves once the frame that reads the larger copy is drawn.
        Photographer.Take(Drawing(0.28f, 5, withBeside: false), Size, Size, blendsLevels: false, readsOneSize: false).Dispose();
        using var paged = Photographer.Take(Drawing(0.28f, 5, withBeside: false), Size, Size, blendsLevels: false,
            readsOneSize: false);
        Assert.Equal(1, Photographer.DrawCalls);
        using var alone = Photographer.Take(Drawing(0.28f, 5, withBeside: false), Size, Size, savesFill: false,
            blendsLevels: false);
        var difference = Photographer.Difference.Between(alone, paged);
        Assert.True(difference.Worst <= 2, difference.ToString());
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture held as its second smaller copy that one frame draws both small and larger, or before another picture
    /// undrawn a while that shows again after it, as a panel opened again does, while new pictures are spread over frames.
    /// The move leaves every draw of that frame as it was planned: the earlier small one reads the place that the picture
    /// had, which nothing takes over, and the one shown again keeps its room and shows. The frame after, the picture is
    /// drawn from the page where it moved.
    /// </summary>
    [LinuxFact]
    public void AMoveToALargerCopyLeavesTheFrameThatAsksForItAsPlanned()
    {
        (string Name, bool Small, bool Beside, bool Moves)[] cases =
        [
            ("drawn small before it", true, false, true),
            ("the one beside shown again after it", false, true, false),
        ];
        foreach (var (name, small, withBeside, moves) in cases)
        {
            // Pictures of their own for each case, which no texture of their own from a case before draws.
            var (picture, _) = RendererTests.BusyPicture(1103, 1150);
            var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
            // Beside the room kept for glyphs, it leaves the room of the picture's second smaller copy right of it, where
            // its first, placed in that room once the one beside is no longer drawn, would cover the second's place.
            var beside = RendererTests.BusyPicture(500, 500).Picture;
            // The small draw lies apart from the larger one, in a batch of its own planned before the fillers'; the one
            // beside is placed before the picture, and shown again after it.
            DrawList Drawing(float scale, bool besideFirst = false, bool besideLast = false, bool drawnSmall = false)
            {
                var list = new DrawList { Background = new Rgba(0, 0, 100) };
                if (drawnSmall) AddTextured(list, picture, new Box(340, 5.6f, 1103 * 0.12f, 1150 * 0.12f), blends: false);
                for (int i = 0; i < fillers.Length; i++)
                    AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
                if (besideFirst) AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
                AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends: false);
                if (besideLast) AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
                return list;
            }

            Photographer.ForgetTexturePages();
            Photographer.Take(Drawing(0.12f, besideFirst: true), Size, Size, blendsLevels: false).Dispose();
            for (int frame = 0; frame < 310; frame++) Photographer.Take(Drawing(0.12f), Size, Size, blendsLevels: false).Dispose();
            var moving = Drawing(0.28f, besideLast: withBeside, drawnSmall: small);
            SKBitmap paged;
            Photographer.SpreadUploads(true);
            try
            {
                paged = Photographer.Take(moving, Size, Size, blendsLevels: false, readsOneSize: false);
            }
            finally
            {
                Photographer.SpreadUploads(false);
            }
            using (paged)
            using (var alone = Photographer.Take(moving, Size, Size, savesFill: false, blendsLevels: false))
            {
                var difference = Photographer.Difference.Between(alone, paged);
                Assert.True(difference.Worst <= 2, $"{name}: {difference}");
            }
            Photographer.Take(moving, Size, Size, blendsLevels: false, readsOneSize: false).Dispose();
            Assert.True(Photographer.DrawCalls == (moves ? 1 : 2), $"{name}: {Photographer.DrawCalls} draws after");
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture unpacked for each reader, as a bundle's are, held as its second smaller copy and read at its first once
    /// the room is there: its pixels for the move are unpacked on the pool's threads, as a new picture's are, while it is
    /// drawn from its own texture, and it moves as soon as they are made, whether the upload waits for them or not.
    /// </summary>
    [LinuxFact]
    public void APictureMovesToALargerCopyWithPixelsUnpackedOffTheDrawingThread()
    {
        foreach (bool waits in new[] { true, false })
        {
            var (busy, pixels) = RendererTests.BusyPicture(1103, 1150);
            var unpackedOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
            var picture = new Texture(busy.Width, busy.Height, room =>
            {
                unpackedOn.Enqueue(Environment.CurrentManagedThreadId);
                pixels.CopyTo(room);
            })
            { Mipmapped = true };
            var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
            var beside = RendererTests.BusyPicture(600, 600).Picture;
            DrawList Drawing(float scale, bool withBeside = false)
            {
                var list = new DrawList { Background = new Rgba(0, 0, 100) };
                for (int i = 0; i < 5; i++)
                    AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
                if (withBeside) AddTextured(list, fillers[5], new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
                if (withBeside) AddTextured(list, beside, new Box(94, 424, 80, 80), blends: false, reach: 0.5f);
                AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends: false);
                return list;
            }

            Photographer.ForgetTexturePages();
            Photographer.Take(Drawing(0.12f, withBeside: true), Size, Size, blendsLevels: false).Dispose();
            int drawingThread = unpackedOn.Single();
            // Read larger while the room is still held, it is given its own texture, which it keeps until the move.
            for (int frame = 0; frame < 310; frame++)
                Photographer.Take(Drawing(frame == 200 ? 0.28f : 0.12f), Size, Size, blendsLevels: false).Dispose();
            unpackedOn.Clear();
            Photographer.WaitForPreparedPictures(waits);
            int frames = 0;
            try
            {
                do Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false).Dispose();
                while (Photographer.DrawCalls > 1 && ++frames < 30);
            }
            finally
            {
                Photographer.WaitForPreparedPictures(false);
            }
            Assert.True(Photographer.DrawCalls == 1, $"waits {waits}: {Photographer.DrawCalls} draws after {frames} frames");
            Assert.True(unpackedOn.Count == 1 && !unpackedOn.Contains(drawingThread),
                $"waits {waits}: unpacked {unpackedOn.Count} times, on the drawing thread {unpackedOn.Count(on => on == drawingThread)}");
            using var paged = Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false);
            using var alone = Photographer.Take(Drawing(0.28f), Size, Size, savesFill: false, blendsLevels: false);
            Assert.True(Photographer.Difference.Between(alone, paged).Worst <= 2, $"waits {waits}");
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture held smaller and read larger on a page that has no room for it, as the fight's effects are on a crowded
    /// screen, is tried again each sweep: a try that finds no room takes nothing of the collected heap.
    /// </summary>
    [LinuxFact]
    public void AMoveThatFindsNoRoomAllocatesNothing()
    {
        var (picture, _) = RendererTests.BusyPicture(1103, 1150);
        var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
        var beside = RendererTests.BusyPicture(600, 600).Picture;
        DrawList Drawing(float scale)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            for (int i = 0; i < fillers.Length; i++)
                AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends: false);
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.Take(Drawing(0.12f), Size, Size, blendsLevels: false).Dispose();
        for (int frame = 0; frame < 40; frame++) Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false).Dispose();
        // Two sweeps, each with one try again; the frames are alike but for that.
        var drawn = new List<long>();
        for (int frame = 0; frame < 2 * 30; frame++)
        {
            Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false).Dispose();
            drawn.Add(Photographer.DrawnBytes);
        }
        Assert.Equal(2, Photographer.DrawCalls);
        Assert.True(drawn.Max() - drawn.Min() < 512, $"{drawn.Min()} to {drawn.Max()} bytes a frame: {string.Join(' ', drawn)}");
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture drawn from its own texture for want of room, changed since, and tried again on the page at a smaller copy
    /// that finds no room either: the pixels that the page unpacked for the try refresh its own texture, and are not
    /// unpacked a second time for the draw.
    /// </summary>
    [LinuxFact]
    public void AChangedPictureThatAgainFindsNoRoomIsUnpackedOnce()
    {
        var (busy, pixels) = RendererTests.BusyPicture(1103, 1150);
        int reads = 0;
        var picture = new Texture(busy.Width, busy.Height, () =>
        {
            reads++;
            return pixels;
        })
        { Mipmapped = true };
        // Six of 1000 and one of 1000 by 980 fill the page but for the room kept for glyphs.
        var fillers = Enumerable.Range(0, 7).Select(i => RendererTests.BusyPicture(1000, i < 6 ? 1000 : 980).Picture).ToArray();
        DrawList At(float scale)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            for (int i = 0; i < fillers.Length; i++)
                AddTextured(list, fillers[i], new Box(10 + (i % 6 * 84), 340 + (i / 6 * 84), 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends: false);
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.Take(At(0.28f), Size, Size, blendsLevels: false).Dispose(); // No room even for its first smaller copy.
        Array.Reverse(pixels);
        picture.MarkChanged();
        reads = 0;
        using var paged = Photographer.Take(At(0.12f), Size, Size, blendsLevels: false); // It tries its second.
        Assert.Equal((1, 2), (reads, Photographer.DrawCalls));
        using var alone = Photographer.Take(At(0.12f), Size, Size, savesFill: false, blendsLevels: false);
        Assert.Equal(1, reads);
        Assert.True(Photographer.Difference.Between(alone, paged).Worst <= 2);
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// The room for unpacking is for pictures made anew for each reader: one whose owner holds its pixels, such as a page of
    /// glyphs, is read where it lies, on a page or on a texture of its own, and leaves no room behind it.
    /// </summary>
    [LinuxFact]
    public void OnlyAPictureMadeForEachReaderTakesRoomToUnpack()
    {
        var empty = new DrawList();
        for (int frame = 0; frame < 70; frame++) Photographer.Take(empty, 8, 8).Dispose(); // Earlier pictures' room is let go.
        Assert.Equal(0, Photographer.UnpackedBytes);
        var held = RendererTests.BusyPicture(300, 200).Pixels;
        foreach (bool mipmapped in new[] { false, true })
        {
            Photographer.Take(Drawing(new Texture(300, 200, () => held) { Mipmapped = mipmapped }), 64, 64).Dispose();
            Assert.Equal(0, Photographer.UnpackedBytes);
        }
        Photographer.Take(Drawing(new Texture(300, 200, pixels => held.CopyTo(pixels)) { Mipmapped = true }), 64, 64).Dispose();
        Assert.Equal(held.Length, Photographer.UnpackedBytes);

        static DrawList Drawing(Texture texture)
        {
            var list = new DrawList();
            AddTextured(list, texture, new Box(0, 0, 64, 64), blends: false);
            return list;
        }
    }

    /// <param name="box">In pixels of the picture taken.</param>
    /// <param name="reach">How far across and down the picture the box shows.</param>
    private static void AddTextured(DrawList list, Texture texture, Box box, bool blends, float reach = 1)
    {
        Vertex Corner(float x, float y) => new(
            new Vector4((box.Min + box.Size * new Vector2(x, y)) / Size * 2 - Vector2.One, 0, 1), new Vector2(x, y) * reach,
            Rgba.White);
        list.AddQuad(new DrawState(texture) { BlendsLevels = blends }, Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 1));
    }
}
