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
        if (bytes.Length < HeaderSize || !bytes.AsSpan().StartsWith(Signature)) throw new InvalidDataException("not a bundle");
        if (bytes[Signature.Length] != Version) throw new InvalidDataException("a bundle of another version");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(ChecksumOffset)) != Checksum(bytes.AsSpan(HeaderSize)))
            throw new InvalidDataException("the bundle is cut short or damaged");

        using var reader = new BinaryReader(new MemoryStream(bytes, HeaderSize, bytes.Length - HeaderSize));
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

    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint crc = uint.MaxValue;
        foreach (ulong word in MemoryMarshal.Cast<byte, ulong>(bytes)) crc = BitOperations.Crc32C(crc, word);
        foreach (byte last in bytes[(bytes.Length & ~7)..]) crc = BitOperations.Crc32C(crc, last);
        return crc;
    }
}
