/*
 * Checks that Zip reads archives packed in several ways, rejects a truncated one and places entry
 * names only below a given folder. The archives are built in memory: Archive uses the framework's
 * writer and, for deflate64, lets Remethod patch the headers. Zip64 writes each record by hand,
 * with a checksum from Crc32, so that a reader has to take sizes and offset from the zip64 fields.
 */
using System.IO.Compression;
using System.Text;

namespace Emberway.Engine.Tests.Platform;

public sealed class ZipTests
{
    private static readonly byte[] Text = Encoding.UTF8.GetBytes("ember ember ember ember, ember way");

    [Theory]
    [InlineData("stored")]
    [InlineData("deflate")]
    [InlineData("deflate64")]
    [InlineData("zip64")]
    public void EntriesComeInArchiveOrderWhateverTheirPackingOrHeaders(string kind)
    {
        byte[] archive = kind == "zip64" ? Zip64("pkg/a.txt", Text) : Archive(kind);
        var items = Zip.Read(archive).ToList();
        Assert.Equal(kind == "zip64" ? ["pkg/a.txt"] : ["pkg/", "pkg/a.txt", "b.bin"], items.Select(item => item.Name));
        // Single also fails if the name is missing or comes twice.
        Assert.Equal(Text, items.Single(item => item.Name == "pkg/a.txt").Data);
        Assert.All(items, item => Assert.Equal(item.IsFolder, item.Data.Length == 0));
    }

    [Fact]
    public void ADamagedArchiveThrows()
    {
        byte[] archive = Archive("deflate");
        // The end record takes the last 22 bytes, so cutting 30 removes it and bites 8 bytes into
        // the directory. ToList runs the reading to its end, wherever the exception arises.
        Assert.Throws<InvalidDataException>(() => Zip.Read(archive[..^30]).ToList());
    }

    [Theory]
    [InlineData("a/b.txt", "a/b.txt")]
    [InlineData("a/../b.txt", "b.txt")]
    [InlineData("../b.txt", null)]
    [InlineData("a/../../b.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("..", null)]
    [InlineData("", null)]
    public void AnEntryIsPlacedOnlyBelowTheFolder(string name, string? expected)
    {
        // The folder is passed with a trailing slash, which must not change the resulting path.
        string folder = Path.Combine(Path.GetTempPath(), "downloads");
        Assert.Equal(expected is null ? null : Path.Combine(folder, expected), Zip.PlaceBelow(folder + "/", name));
    }

    private static byte[] Archive(string kind)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var level = kind == "stored" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            zip.CreateEntry("pkg/");
            using (var stream = zip.CreateEntry("pkg/a.txt", level).Open()) stream.Write(Text);
            using (var stream = zip.CreateEntry("b.bin", level).Open()) stream.Write([1, 2, 3]);
        }
        // The archive writes its directory when disposed, so the bytes are complete only after the
        // using block.
        byte[] bytes = memory.ToArray();

        // Short deflate data without the longest match is also valid deflate64: only the method number differs.
        if (kind == "deflate64") Assert.True(Remethod(bytes, from: 8, to: 9) >= 4);
        return bytes;
    }

    /// <summary>
    /// Tries every offset for a local or a directory header signature, whose method number lies 8
    /// or 10 bytes further on, and returns how many it changed. Two packed files have one header of
    /// each kind, hence the caller's minimum of 4. The loop bound keeps the two bytes at i + 10
    /// inside the array.
    /// </summary>
    private static int Remethod(byte[] zip, ushort from, ushort to)
    {
        int changed = 0;
        for (int i = 0; i + 12 < zip.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(zip, i);
            int at = signature == 0x04034b50 ? i + 8 : signature == 0x02014b50 ? i + 10 : -1;
            if (at < 0 || BitConverter.ToUInt16(zip, at) != from) continue;
            BitConverter.TryWriteBytes(zip.AsSpan(at), to);
            changed++;
        }
        return changed;
    }

    /// <summary>One stored entry whose sizes and offset are all in zip64 fields.</summary>
    private static byte[] Zip64(string name, byte[] data)
    {
        var memory = new MemoryStream();
        var w = new BinaryWriter(memory);
        byte[] fileName = Encoding.UTF8.GetBytes(name);
        uint crc = Crc32(data);
        // Writes the run of fields that both header kinds share, from the version needed to the
        // name length. Sizes of all ones send the reader to the zip64 extra field.
        void Common()
        {
            w.Write((ushort)45); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)0x21);
            w.Write(crc); w.Write(uint.MaxValue); w.Write(uint.MaxValue); w.Write((ushort)fileName.Length);
        }

        // The extra field is 20 bytes: a 4-byte tag and length, then two 8-byte sizes.
        w.Write(0x04034b50u); Common(); w.Write((ushort)20);
        w.Write(fileName); w.Write((ushort)1); w.Write((ushort)16); w.Write((long)data.Length); w.Write((long)data.Length);
        w.Write(data);

        long directory = memory.Position;
        // Here the extra field is 28 bytes, as the entry's offset follows the sizes; it is 0
        // because the local header opens the stream.
        w.Write(0x02014b50u); w.Write((ushort)45); Common(); w.Write((ushort)28); w.Write((ushort)0); w.Write((ushort)0);
        w.Write((ushort)0); w.Write(0u); w.Write(uint.MaxValue);
        w.Write(fileName); w.Write((ushort)1); w.Write((ushort)24); w.Write((long)data.Length); w.Write((long)data.Length);
        w.Write(0L);
        long directorySize = memory.Position - directory, end64 = memory.Position;

        // 44 counts the bytes of this record after the length itself: 2 + 2 + 4 + 4 + 4 * 8.
        w.Write(0x06064b50u); w.Write(44L); w.Write((ushort)45); w.Write((ushort)45); w.Write(0u); w.Write(0u);
        w.Write(1L); w.Write(1L); w.Write(directorySize); w.Write(directory);
        w.Write(0x07064b50u); w.Write(0u); w.Write(end64); w.Write(1u);
        // The saturated counts, size and offset leave the zip64 record, found through the locator
        // before this one, as the only source.
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write(ushort.MaxValue); w.Write(ushort.MaxValue);
        w.Write(uint.MaxValue); w.Write(uint.MaxValue); w.Write((ushort)0);
        return memory.ToArray();
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = uint.MaxValue;
        foreach (byte b in data)
        {
            crc ^= b;
            // The negated low bit is a mask of all ones or zero, so the polynomial is applied only
            // when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
