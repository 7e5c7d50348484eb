using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Emberway.Engine.Assets;

/// <summary>Says which other bundle holds an asset that this bundle's content names.</summary>
public readonly record struct BundleImport(string Asset, string Bundle);

/// <summary>The stored form of a bundle: signature, version, checksum of the rest, then its name, imports and files.</summary>
public sealed record BundleFile(string Name, IReadOnlyList<ContentFile> Files, IReadOnlyList<BundleImport> Imports)
{
    private const byte Version = 1;
    private const int ChecksumOffset = 8;
    private const int HeaderSize = 12;
    private const int ChecksumPiece = 64 * 1024;

    /// <summary>The seven characters with which every unenciphered bundle begins.</summary>
    public static ReadOnlySpan<byte> Signature => "EMBRPAK"u8;

    public byte[] Write()
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(Signature);
        writer.Write(Version);
        writer.Write(0u);
        writer.Write(Name);
        writer.Write(Imports.Count);
        foreach (var import in Imports)
        {
            writer.Write(import.Asset);
            writer.Write(import.Bundle);
        }
        writer.Write(Files.Count);
        foreach (var file in Files)
        {
            writer.Write(file.Name);
            writer.Write(file.Extension);
            writer.Write(file.Path);
            writer.Write(file.Bytes.Length);
            writer.Write(file.Bytes);
        }

        byte[] bytes = stream.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(ChecksumOffset), Checksum(bytes.AsSpan(HeaderSize)));
        return bytes;
    }

    /// <exception cref="InvalidDataException">The bytes are not a whole, undamaged bundle.</exception>
    public static BundleFile Read(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Read(stream);
    }

    /// <summary>
    /// As <see cref="Read(byte[])"/>, from a stream that can seek, such as the file itself: the whole is never held at once,
    /// only each of its files, so that opening a large bundle leaves no array of its full size for the collector.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole, undamaged bundle.</exception>
    public static BundleFile Read(Stream stream)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        if (stream.Length < HeaderSize) throw new InvalidDataException("not a bundle");
        stream.Position = 0;
        stream.ReadExactly(header);
        if (!header.StartsWith(Signature)) throw new InvalidDataException("not a bundle");
        if (header[Signature.Length] != Version) throw new InvalidDataException("a bundle of another version");
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[ChecksumOffset..]) != Checksum(stream))
            throw new InvalidDataException("the bundle is cut short or damaged");

        stream.Position = HeaderSize;
        using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            string name = reader.ReadString();
            var imports = ReadList(reader, () => new BundleImport(reader.ReadString(), reader.ReadString()));
            var files = ReadList(reader, () =>
                new ContentFile(reader.ReadString(), reader.ReadString(), reader.ReadString(),
                    reader.ReadBytes(ReadCount(reader))));
            return new BundleFile(name, files, imports);
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            throw new InvalidDataException("the bundle's directory is damaged", e);
        }
    }

    private static List<T> ReadList<T>(BinaryReader reader, Func<T> readItem)
    {
        List<T> items = [];
        for (int left = ReadCount(reader); left > 0; left--) items.Add(readItem());
        return items;
    }

    /// <summary>No honest count exceeds the bytes that are left, which bounds every allocation by the file's size.</summary>
    private static int ReadCount(BinaryReader reader)
    {
        int count = reader.ReadInt32();
        return count >= 0 && count <= reader.BaseStream.Length - reader.BaseStream.Position
            ? count
            : throw new EndOfStreamException();
    }

    private static uint Checksum(ReadOnlySpan<byte> bytes) => Checksum(uint.MaxValue, bytes);

    /// <summary>The checksum of what follows the stream's position to its end, read in pieces below the large-object size.</summary>
    private static uint Checksum(Stream stream)
    {
        byte[] piece = ArrayPool<byte>.Shared.Rent(ChecksumPiece);
        try
        {
            uint crc = uint.MaxValue;
            int held = 0;
            for (int read; (read = stream.Read(piece, held, ChecksumPiece - held)) > 0;)
            {
                held += read;
                // Whole words only, but for the last piece, so that the sum is the one over the bytes in one span.
                int whole = held & ~7;
                crc = Checksum(crc, piece.AsSpan(0, whole));
                piece.AsSpan(whole, held - whole).CopyTo(piece);
                held -= whole;
            }
            return Checksum(crc, piece.AsSpan(0, held));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }

    private static uint Checksum(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (ulong word in MemoryMarshal.Cast<byte, ulong>(bytes)) crc = BitOperations.Crc32C(crc, word);
        foreach (byte last in bytes[(bytes.Length & ~7)..]) crc = BitOperations.Crc32C(crc, last);
        return crc;
    }
}
