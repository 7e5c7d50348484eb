/*
 * Runs LogFile against a temporary folder or an in-memory disk and reads back what was kept, to
 * pin down its size bound and how it reports lines it could not write. xUnit makes a new instance
 * for each test, so each has a folder of its own, which Dispose deletes with its contents. Text in
 * real files is read only after the log's using scope has ended.
 */
namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("emberway-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheLogStaysBoundedOverManyRunsAndEndsWithTheNewestLine()
    {
        for (int run = 0; run < 20; run++)
        {
            // Each run opens the log again on the same folder and closes it before the next, so
            // the bound must hold across reopenings too.
            using var log = new LogFile(folder, limit: 1000);
            for (int line = 0; line < 9; line++) log.Write(LogLevel.Info, $"line {run}.{line}", null);
        }

        // Files are joined in name order, so the newest line must be in the one that sorts last.
        // The 180 lines take at least 15 characters each, 2700 in all, so staying within 2100
        // proves that old ones were dropped.
        string kept = string.Concat(Directory.GetFiles(folder).Order().Select(File.ReadAllText));
        Assert.InRange(kept.Length, 1000, 2100);
        Assert.EndsWith("Info: line 19.8\n", kept);
    }

    [Fact]
    public void ALogThatCannotBeWrittenResumesWhenItCan()
    {
        // A directory standing at the log's own path makes the first write fail, until it is
        // deleted below.
        string path = Directory.CreateDirectory(Path.Combine(folder, LogFile.Name)).FullName;
        using (var log = new LogFile(folder))
        {
            log.Write(LogLevel.Info, "lost", null);
            Directory.Delete(path);
            log.Write(LogLevel.Info, "kept", null);
        }
        Assert.Collection(File.ReadAllLines(path),
            notice => Assert.EndsWith("Warning: 1 lines of the log were lost, since they could not be written", notice),
            line => Assert.EndsWith("kept", line));
    }

    /// <summary>
    /// A line that a full disk takes only part of is cut off again, so that the log never ends in half a line; the first
    /// line written once there is room again says how many were lost.
    /// </summary>
    [Fact]
    public void ALineThatTheDiskHasNoRoomForIsDroppedWholeAndTheNextThatFitsSaysSo()
    {
        // 100 bytes hold the first short line, but not one with 200 letters.
        var disk = new FillingDisk(room: 100);
        using (var log = new LogFile(folder, open: _ => disk))
        {
            log.Write(LogLevel.Info, "first", null);
            log.Write(LogLevel.Info, new string('x', 200), null);
            Assert.EndsWith("Info: first\n", disk.Text);
            log.Write(LogLevel.Warning, new string('y', 200), null);
            Assert.EndsWith("Info: first\n", disk.Text);

            disk.Room = 10_000;
            log.Write(LogLevel.Info, "after", null);
        }

        Assert.Collection(disk.Text.Split('\n'),
            line => Assert.EndsWith("Info: first", line),
            line => Assert.EndsWith("Warning: 2 lines of the log were lost, since they could not be written", line),
            line => Assert.EndsWith("Info: after", line),
            last => Assert.Equal("", last));
    }

    /// <summary>A file on a disk with <see cref="Room"/> bytes left: a write takes what fits, and then fails as a full disk does.</summary>
    private sealed class FillingDisk(int room) : MemoryStream
    {
        public int Room { get; set; } = room;

        /// <summary>
        /// ToArray works on a closed MemoryStream, so the text can still be read after the log's
        /// using block.
        /// </summary>
        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // With 60 bytes of room and 230 to write, 60 go in, Room falls to 0 and the exception
            // leaves half a line behind.
            int taken = Math.Min(Room, count);
            base.Write(buffer, offset, taken);
            Room -= taken;
            if (taken < count) throw new IOException("No space left on device");
        }

        public override void SetLength(long value)
        {
            // Cutting from 100 bytes to 40 gives 60 back. This must come before the base call,
            // which changes Length.
            Room += (int)Math.Max(0, Length - value);
            base.SetLength(value);
        }
    }
}
