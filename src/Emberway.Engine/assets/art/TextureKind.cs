using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberway.Engine;

/// <summary>A packed texture: width, height, whether it repeats, then the pixels in Brotli, unpacked only when drawn.</summary>
public sealed class TextureKind : AssetKind<Texture>
{
    public const int MaxSide = 4096;

    private const int HeaderSize = 5;

    public override string Extension => ".texture";
    public override string ListedExtension => ".png";

    public static byte[] Write(int width, int height, bool repeats, ReadOnlySpan<byte> pixels)
    {
        byte[] bytes = new byte[HeaderSize + BrotliEncoder.GetMaxCompressedLength(pixels.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)height);
        bytes[4] = repeats ? (byte)1 : (byte)0;
        BrotliEncoder.TryCompress(pixels, bytes.AsSpan(HeaderSize), out int written, quality: 3, window: 22);
        return bytes[..(HeaderSize + written)];
    }

    public override Texture Read(AssetSource source)
    {
        byte[] bytes = source.Bytes;
        int width = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2));
        if (width is 0 or > MaxSide || height is 0 or > MaxSide) throw source.Error(0, $"no texture is {width} x {height}");
        return new Texture(width, height, () => Unpack(bytes, width * height * 4)) { Repeats = bytes[4] != 0, Mipmapped = true };
    }

    private static byte[] Unpack(byte[] bytes, int length)
    {
        byte[] pixels = new byte[length];
        if (!BrotliDecoder.TryDecompress(bytes.AsSpan(HeaderSize), pixels, out _)) Log.Error("[Bundle] A texture's pixels are damaged.");
        return pixels;
    }
}
