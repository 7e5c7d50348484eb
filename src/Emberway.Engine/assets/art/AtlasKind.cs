using System.Runtime.InteropServices;

namespace Emberway.Engine.Assets.Art;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>Where a sprite lies in its atlas and how it is to be drawn; see <see cref="Sprite"/>.</summary>
public readonly record struct SpriteGeometry(Box Uv, Vector2 Size, Vector2 Pivot, Margins Border, float PixelsPerUnit);

/// <summary>A packed atlas: the name and geometry of each sprite. Its texture is the asset of the same name.</summary>
public sealed class AtlasKind : AssetKind<Atlas>
{
    public override string Extension => ".atlas";

    public static byte[] Write(IEnumerable<(string Name, SpriteGeometry Geometry)> sprites)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        foreach (var (name, geometry) in sprites)
        {
            writer.Write(name);
            writer.Write(MemoryMarshal.AsBytes([geometry]));
        }
        return stream.ToArray();
    }

    public override Atlas Read(AssetSource source)
    {
        var texture = source.Find<Texture>(source.Name);
        return new Atlas(texture, ReadSprites(source.Bytes, texture));
    }

    internal static List<Sprite> ReadSprites(byte[] table, Texture texture)
    {
        using var reader = new BinaryReader(new MemoryStream(table));
        List<Sprite> sprites = [];
        while (reader.BaseStream.Position < table.Length)
        {
            string name = reader.ReadString();
            var (uv, size, pivot, border, pixelsPerUnit) =
                MemoryMarshal.Read<SpriteGeometry>(reader.ReadBytes(Marshal.SizeOf<SpriteGeometry>()));
            sprites.Add(new Sprite(texture, uv, size)
            {
                Name = name, Pivot = pivot, Border = border, PixelsPerUnit = pixelsPerUnit,
            });
        }
        return sprites;
    }
}

/// <summary>Makes a sprite of an atlas known under its own name. The file holds the name of the atlas.</summary>
public sealed class SpriteKind : AssetKind<Sprite>
{
    public override string Extension => ".sprite";
    public override string ListedExtension => ".png";

    public override Sprite Read(AssetSource source) =>
        source.Find<Atlas>(source.Text).Find(source.Name) ?? throw source.Error(0, $"its atlas lacks '{source.Name}'");
}
