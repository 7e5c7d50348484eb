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
    /// drawn from its own texture, and it moves as soon as they are made, whether the upload waits for them or not. An
    /// unpacking that fails is begun again, rather than keeping the move, and every move after it, waiting for good.
    /// </summary>
    [LinuxFact]
    public void APictureMovesToALargerCopyWithPixelsUnpackedOffTheDrawingThread()
    {
        foreach (var (waits, failsOnce) in new[] { (true, false), (false, false), (true, true) })
        {
            int drawingThread = -1, failures = failsOnce ? 1 : 0;
            var (picture, unpackedOn) = UnpackedForEachReader(() => Environment.CurrentManagedThreadId != drawingThread
                && drawingThread >= 0 && Interlocked.Decrement(ref failures) >= 0);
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
            drawingThread = unpackedOn.Single();
            for (int frame = 0; frame < 310; frame++)
                Photographer.Take(Drawing(0.12f), Size, Size, blendsLevels: false).Dispose();
            // Drawn larger from its own texture, as when read larger while the room was still held, it keeps that texture
            // until the move.
            Photographer.Take(Drawing(0.28f), Size, Size, savesFill: false, blendsLevels: false).Dispose();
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
            string at = $"waits {waits}{(failsOnce ? ", failing once" : "")}";
            Assert.True(Photographer.DrawCalls == 1, $"{at}: {Photographer.DrawCalls} draws after {frames} frames");
            Assert.True(unpackedOn.Count == (failsOnce ? 2 : 1) && !unpackedOn.Contains(drawingThread),
                $"{at}: unpacked {unpackedOn.Count} times, on the drawing thread {unpackedOn.Count(on => on == drawingThread)}");
            using var paged = Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false);
            using var alone = Photographer.Take(Drawing(0.28f), Size, Size, savesFill: false, blendsLevels: false);
            Assert.True(Photographer.Difference.Between(alone, paged).Worst <= 2, at);
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture unpacked for each reader, held as its second smaller copy on a page with no room for a larger one, and then
    /// read at its first, as an icon of a sheet placed late pops: its own texture waits for its pixels, unpacked on the
    /// pool's threads, and meanwhile the draw reads the page's copy, never a blank one. Once they are there it is drawn
    /// from its own texture, the very picture, and nothing is unpacked on the drawing thread.
    /// </summary>
    [LinuxFact]
    public void APictureReadLargerThanItsPageHoldsIsUnpackedOffTheDrawingThread()
    {
        var (picture, unpackedOn) = UnpackedForEachReader();
        var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
        var beside = RendererTests.BusyPicture(600, 600).Picture;
        var box = new Box(3.3f, 5.6f, 1103 * 0.28f, 1150 * 0.28f);
        DrawList Drawing(float scale)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            for (int i = 0; i < fillers.Length; i++)
                AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, picture, box with { Width = 1103 * scale, Height = 1150 * scale }, blends: false);
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.Take(Drawing(0.12f), Size, Size, blendsLevels: false).Dispose();
        int drawingThread = unpackedOn.Single();
        unpackedOn.Clear();
        int frames = 0;
        do
        {
            using var shown = Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false);
            int background = BackgroundPoints(shown, box);
            Assert.True(background < 20, $"Frame {frames}: {background} points of the picture show the background.");
        }
        while (Photographer.DrawCalls == 1 && ++frames < 200);
        Assert.True(Photographer.DrawCalls == 2, $"{Photographer.DrawCalls} draws after {frames} frames");
        Assert.True(unpackedOn.Count == 1 && !unpackedOn.Contains(drawingThread),
            $"unpacked {unpackedOn.Count} times, on the drawing thread {unpackedOn.Count(on => on == drawingThread)}");
        using var paged = Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false);
        using var alone = Photographer.Take(Drawing(0.28f), Size, Size, savesFill: false, blendsLevels: false);
        Assert.True(Photographer.Difference.Between(alone, paged).Worst <= 2);
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture held as its second smaller copy on a page with no room for a larger one and read at its first, whose own
    /// texture the frame may take in, planned before a new picture that then takes the frame's share of uploads, as an icon
    /// pops while a panel opens with new sheets: it is drawn from its own texture in that very frame, not blank.
    /// </summary>
    [LinuxFact]
    public void APictureReadLargerKeepsItsLeaveToBeTakenInWhileLaterPicturesTakeTheFramesShare()
    {
        var (picture, _) = RendererTests.BusyPicture(1103, 1150);
        var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
        var beside = RendererTests.BusyPicture(600, 600).Picture;
        var box = new Box(3.3f, 5.6f, 1103 * 0.28f, 1150 * 0.28f);
        DrawList Drawing(float scale, Texture? newOne = null)
        {
            var list = new DrawList { Background = new Rgba(0, 0, 100) };
            for (int i = 0; i < fillers.Length; i++)
                AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
            AddTextured(list, picture, box with { Width = 1103 * scale, Height = 1150 * scale }, blends: false);
            if (newOne is not null) AddTextured(list, newOne, new Box(400, 424, 80, 80), blends: false);
            return list;
        }

        Photographer.ForgetTexturePages();
        Photographer.Take(Drawing(0.12f), Size, Size, blendsLevels: false).Dispose();
        SKBitmap shown;
        Photographer.SpreadUploads(true);
        try
        {
            // More than a frame's share, taken in as it is planned, after the picture's draw.
            shown = Photographer.Take(Drawing(0.28f, RendererTests.BusyPicture(700, 700).Picture), Size, Size,
                blendsLevels: false, readsOneSize: false);
        }
        finally
        {
            Photographer.SpreadUploads(false);
        }
        using (shown)
        {
            int background = BackgroundPoints(shown, box);
            Assert.True(background < 20, $"{background} points of the picture show the background.");
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture unpacked for each reader whose unpacking on the pool's threads fails each time, held smaller on a page
    /// with no room for a larger copy and read larger frame after frame, or with the room to move there: it is begun a few
    /// times, each failure logged, not at every frame for good, and is drawn from the page's copy meanwhile, never blank.
    /// Given up, it stays there, and is not looked for room again.
    /// </summary>
    [LinuxFact]
    public void APictureThatCannotBeUnpackedAheadIsTriedAFewTimesOnly()
    {
        foreach (bool roomThere in new[] { false, true })
        {
            int drawingThread = -1;
            var (picture, unpackedOn) = UnpackedForEachReader(() =>
                drawingThread >= 0 && Environment.CurrentManagedThreadId != drawingThread);
            var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
            var beside = RendererTests.BusyPicture(600, 600).Picture;
            var box = new Box(3.3f, 5.6f, 1103 * 0.28f, 1150 * 0.28f);
            DrawList Drawing(float scale, bool withBeside)
            {
                var list = new DrawList { Background = new Rgba(0, 0, 100) };
                for (int i = 0; i < (withBeside ? 6 : 5); i++)
                    AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
                if (withBeside) AddTextured(list, beside, new Box(10, 424, 80, 80), blends: false, reach: 0.5f);
                AddTextured(list, picture, box with { Width = 1103 * scale, Height = 1150 * scale }, blends: false);
                return list;
            }

            Photographer.ForgetTexturePages();
            Photographer.Take(Drawing(0.12f, withBeside: true), Size, Size, blendsLevels: false).Dispose();
            drawingThread = unpackedOn.Single();
            if (roomThere)
            {
                for (int frame = 0; frame < 310; frame++)
                    Photographer.Take(Drawing(0.12f, withBeside: false), Size, Size, blendsLevels: false).Dispose();
            }
            unpackedOn.Clear();
            int looksGivenUp = 0;
            Photographer.WaitForPreparedPictures(true);
            try
            {
                for (int frame = 0; frame < 120; frame++)
                {
                    if (frame == 60) looksGivenUp = Photographer.Enlargements.Looks;
                    using var shown = Photographer.Take(Drawing(0.28f, withBeside: !roomThere), Size, Size,
                        blendsLevels: false, readsOneSize: false);
                    int background = BackgroundPoints(shown, box);
                    Assert.True(background < 20, $"room {roomThere}, frame {frame}: {background} points show the background.");
                }
            }
            finally
            {
                Photographer.WaitForPreparedPictures(false);
            }
            // Given up, it is not looked for room again either.
            Assert.True(Photographer.Enlargements.Looks == looksGivenUp, $"room {roomThere}: looked for again once given up");
            Assert.True(unpackedOn.Count is >= 1 and <= 3 && !unpackedOn.Contains(drawingThread),
                $"room {roomThere}: unpacked {unpackedOn.Count} times, on the drawing thread {unpackedOn.Count(on => on == drawingThread)}");
        }
        Photographer.ForgetTexturePages();
    }

    /// <summary>
    /// A picture held smaller and read larger on a page that has no room for it, as the fight's effects are on a crowded
    /// screen: it is not looked for again while nothing could have made the room, however long it is read larger. A picture
    /// that leaves the page brings a look, which, finding no room, takes nothing of the collected heap; one that makes the
    /// room, by leaving or by going undrawn long enough, brings the move.
    /// </summary>
    [LinuxFact]
    public void AMoveThatFindsNoRoomIsLookedForAgainOnlyOnceRoomMayBeThere()
    {
        (string Name, bool Destroyed)[] cases = [("the one beside destroyed", true), ("the one beside no longer drawn", false)];
        foreach (var (name, destroyed) in cases)
        {
            var (picture, _) = RendererTests.BusyPicture(1103, 1150);
            var fillers = Enumerable.Range(0, 6).Select(_ => RendererTests.BusyPicture(1000, 1000).Picture).ToArray();
            var beside = RendererTests.BusyPicture(600, 600).Picture;
            var crumb = RendererTests.BusyPicture(100, 100).Picture;
            bool besideDrawn = true;
            DrawList Drawing(float scale)
            {
                var list = new DrawList { Background = new Rgba(0, 0, 100) };
                for (int i = 0; i < fillers.Length; i++)
                    AddTextured(list, fillers[i], new Box(10 + (i * 84), 340, 80, 80), blends: false, reach: 0.5f);
                foreach (var (i, other) in new[] { beside, crumb }.Index())
                {
                    if (!other.IsDestroyed && (other != beside || besideDrawn))
                        AddTextured(list, other, new Box(10 + (i * 84), 424, 80, 80), blends: false, reach: 0.5f);
                }
                AddTextured(list, picture, new Box(3.3f, 5.6f, 1103 * scale, 1150 * scale), blends: false);
                return list;
            }
            (int Looks, int Moves) Since((int Looks, int Moves) before) =>
                (Photographer.Enlargements.Looks - before.Looks, Photographer.Enlargements.Moves - before.Moves);
            int Frames(int most, Func<bool> until)
            {
                int frames = 0;
                while (!until() && frames++ < most)
                    Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false).Dispose();
                return frames;
            }

            Photographer.ForgetTexturePages();
            Photographer.Take(Drawing(0.12f), Size, Size, blendsLevels: false).Dispose();
            var start = Photographer.Enlargements;
            Frames(40, () => false);
            Assert.Equal((1, 0), Since(start));

            // Three sweeps with nothing changed: no look again.
            Frames(90, () => false);
            Assert.True(Since(start) == (1, 0), $"{name}: {Since(start)} looks and moves while nothing changed");

            // A picture that leaves brings a look, which finds no room and allocates nothing in its frame.
            crumb.Destroy();
            Frames(40, () => Since(start).Looks == 2);
            Assert.True(Since(start) == (2, 0) && Photographer.DrawCalls == 2, $"{name}: {Since(start)} after a picture left");
            Assert.True(Photographer.DrawnBytes < 512, $"{name}: the look's frame allocated {Photographer.DrawnBytes} bytes");

            var before = Photographer.Enlargements;
            if (destroyed) beside.Destroy();
            besideDrawn = false;
            int waited = Frames(400, () => Since(before).Moves == 1);
            Assert.True(Since(before) is ( <= 2, 1), $"{name}: {Since(before)} looks and moves in {waited} frames");
            using var paged = Photographer.Take(Drawing(0.28f), Size, Size, blendsLevels: false, readsOneSize: false);
            Assert.Equal(1, Photographer.DrawCalls);
            using var alone = Photographer.Take(Drawing(0.28f), Size, Size, savesFill: false, blendsLevels: false);
            Assert.True(Photographer.Difference.Between(alone, paged).Worst <= 2, name);
        }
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

    /// <summary>How many points on a grid inside a picture's box, but for its translucent corner, show the background.</summary>
    private static int BackgroundPoints(SKBitmap shown, Box box)
    {
        int background = 0;
        for (int y = (int)box.Y + 8; y < box.Max.Y - 8; y += 4)
            for (int x = (int)box.X + 40; x < box.Max.X - 8; x += 4)
                background += shown.GetPixel(x, Size - 1 - y) == new SKColor(0, 0, 100) ? 1 : 0;
        return background;
    }

    /// <summary>A busy picture unpacked anew for each reader, as a bundle's are, with the threads that unpacked it.</summary>
    /// <param name="fails">Whether an unpacking fails, as a bundle that cannot be read does.</param>
    private static (Texture Picture, System.Collections.Concurrent.ConcurrentQueue<int> UnpackedOn) UnpackedForEachReader(
        Func<bool>? fails = null)
    {
        var (busy, pixels) = RendererTests.BusyPicture(1103, 1150);
        var unpackedOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var picture = new Texture(busy.Width, busy.Height, room =>
        {
            unpackedOn.Enqueue(Environment.CurrentManagedThreadId);
            if (fails?.Invoke() == true) throw new InvalidDataException("the bundle could not be read");
            pixels.CopyTo(room);
        })
        { Mipmapped = true };
        return (picture, unpackedOn);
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
