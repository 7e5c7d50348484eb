/*
 * Converts textures to and from their packed bytes. Read first looks in a static table of textures
 * made earlier, held weakly so that the table keeps none of them alive, and calls Make only when
 * no usable one is left. Make parses the header and pieces at once, but gives the texture a
 * callback that runs Unpack later.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Emberway.Engine.Assets.Art;

using Emberway.Core.Assets;
using Emberway.Engine.App;

/// <summary>
/// A packed texture: width, height, whether it repeats, the table of its pieces after its length, then the pixels in
/// Brotli, unpacked only when drawn.
/// </summary>
public sealed class TextureKind : AssetKind<Texture>
{
    public const int MaxSide = 4096;

    private const int HeaderSize = 9;

    /// <summary>
    /// A texture outlives its bundle while something shows it. The bundle, opened again, must not make a second copy.
    /// </summary>
    private static readonly Dictionary<(string Path, string Name, int Hash), WeakReference<Texture>> made = [];

    public override string Extension => ".texture";
    public override string ListedExtension => ".png";

    public static byte[] Write(int width, int height, bool repeats, ReadOnlySpan<byte> pixels,
        ReadOnlySpan<byte> pieces = default)
    {
        int start = HeaderSize + pieces.Length;
        // Sized for the worst case, so that compression cannot run out of room; the unused tail is
        // cut off on return.
        byte[] bytes = new byte[start + BrotliEncoder.GetMaxCompressedLength(pixels.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), (ushort)height);
        bytes[4] = repeats ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), pieces.Length);
        pieces.CopyTo(bytes.AsSpan(HeaderSize));
        BrotliEncoder.TryCompress(pixels, bytes.AsSpan(start), out int written, quality: 3, window: 22);
        return bytes[..(start + written)];
    }

    public override Texture Read(AssetSource source)
    {
        var hash = new HashCode();
        hash.AddBytes(source.Bytes);
        // The content hash is part of the key, so that changed bytes under the same path and name
        // are not answered with the old texture.
        var key = (source.Path, source.Name, hash.ToHashCode());
        if (made.TryGetValue(key, out var earlier) && earlier.TryGetTarget(out var inUse) && !inUse.IsDestroyed) return inUse;

        var texture = Make(source);
        made[key] = new WeakReference<Texture>(texture);
        return texture;
    }

    [StartupHook]
    private static void ResetStatics() => made.Clear();

    private static Texture Make(AssetSource source)
    {
        byte[] bytes = source.Bytes;
        int width = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2));
        if (width is 0 or > MaxSide || height is 0 or > MaxSide) throw source.Error(0, $"no texture is {width} x {height}");
        // With 100 bytes of pieces the pixels start at 9 + 100 = 109; without pieces they start at
        // 9.
        int start = HeaderSize + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5));
        // The callback captures the whole packed array, which stays in memory as long as the
        // callback does.
        var texture = new Texture(width, height, pixels => Unpack(bytes.AsSpan(start), pixels))
        {
            Repeats = bytes[4] != 0, Mipmapped = true,
        };
        foreach (var piece in AtlasKind.ReadSprites(bytes[HeaderSize..start], texture)) texture.Pieces[piece.Name] = piece;
        return texture;
    }

    private static void Unpack(ReadOnlySpan<byte> packed, Span<byte> pixels)
    {
        if (BrotliDecoder.TryDecompress(packed, pixels, out int written) && written == pixels.Length) return;
        Log.Error("[Bundle] A texture's pixels are damaged.");
        // What was unpacked before the fault stays: if 300 of 400 bytes came out, the last 100
        // become zero.
        pixels[written..].Clear();
    }
}
