using System.Xml.Linq;

namespace Emberway.Packer.Art;

using Emberway.Core.Maths;
using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Art;

/// <summary>One sprite as authored: a symbol of a sheet, or a whole file.</summary>
internal sealed class Drawing
{
    /// <summary>A picture with a longer side would crowd an atlas, and gets a texture to itself.</summary>
    private const int MaxSharedSide = 1100;

    private const int MaxDerivations = 8;

    private static readonly string[] KnownSettings =
        ["border", "pivot", "scale", "unit", "texture", "parts", "from", "swap", "hue", "saturation", "lightness"];

    private readonly XElement element;

    public Drawing(string name, ContentFile file, XElement element, SvgScope scope, Palette? palette = null)
    {
        (Name, File, this.element) = (name, file, element);
        Layers = [.. LayersOf(file, element, scope).Select(layer => palette is null ? layer : layer.Recoloured(palette))];
        View = ReadView();
        float scale = file.Number(Setting("scale"), 1);
        Width = (int)MathF.Ceiling(View.Width * scale);
        Height = (int)MathF.Ceiling(View.Height * scale);
        if (Math.Min(Width, Height) < 1 || Math.Max(Width, Height) > TextureKind.MaxSide)
            throw file.Error(element, $"'{name}' would be {Width} x {Height} pixels");

        string? texture = Setting("texture")?.Value;
        if (texture is not (null or "standalone" or "repeat"))
            throw file.Error(element, "data-texture is 'standalone' or 'repeat'");
        Repeats = texture == "repeat";
        if (Repeats) (Width, Height) = (NearestPowerOfTwo(Width), NearestPowerOfTwo(Height));
        StandsAlone = texture is not null || Math.Max(Width, Height) > MaxSharedSide;
    }

    /// <summary>
    /// The side of a repeating picture: the nearest power of two, since a software renderer reads a repeating picture
    /// of such sides more cheaply, and the road and the ground beside it fill a third of the lobby's screen. The
    /// drawing is stretched to it as it is made, and its tiles cover the same ground, since they are placed in world units.
    /// </summary>
    private static int NearestPowerOfTwo(int side)
    {
        int below = 1 << BitOperations.Log2((uint)side), above = Math.Min(2 * below, TextureKind.MaxSide);
        return side - below < above - side ? below : above;
    }

    public string Name { get; }
    public ContentFile File { get; }

    /// <summary>What is painted, from the bottom up: the symbols that it derives from, then itself.</summary>
    public IReadOnlyList<ArtLayer> Layers { get; }

    /// <summary>The viewBox, in the drawing's own coordinates (y down).</summary>
    public Box View { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Repeats { get; }
    public bool StandsAlone { get; }

    /// <summary>Follows data-from. Each symbol's palette recolours it and everything under it.</summary>
    public static List<ArtLayer> LayersOf(ContentFile file, XElement element, SvgScope scope, int depth = 0)
    {
        CheckSettings(file, element);
        List<ArtLayer> layers = [];
        if (element.Attribute("data-from") is { } from)
        {
            if (!scope.TryFind(from.Value.TrimStart('#'), out var under) || depth > MaxDerivations)
                throw file.Error(from, $"there is no symbol '{from.Value}' to derive from");
            layers = LayersOf(under.File, under.Element, scope, depth + 1);
        }
        layers.Add(new ArtLayer(file, element, []));
        var palette = new Palette(file, element);
        return [.. layers.Select(layer => layer.Recoloured(palette))];
    }

    /// <summary>Cuts the frame down to some of its pixels, with a clear rim so that turned edges stay smooth.</summary>
    public void Trim(Box pixels)
    {
        const int rim = 2;
        var unitsPerPixel = View.Size / new Vector2(Width, Height);
        (Width, Height) = ((int)pixels.Width + 2 * rim, (int)pixels.Height + 2 * rim);
        View = new Box(View.Min + (pixels.Min - new Vector2(rim)) * unitsPerPixel, new Vector2(Width, Height) * unitsPerPixel);
    }

    public SpriteGeometry GeometryAt(Box uv)
    {
        var pivot = Setting("parts") is not null ? Vector2.Zero : View.Center;
        if (Setting("pivot") is { } authored) pivot = new Vector2(File.Numbers(authored, 2));
        pivot = (pivot - View.Min) / View.Size;

        var border = (Setting("border") is { } margins ? File.Numbers(margins, 1, 2, 4) : [0]) switch
        {
            [var all] => new Margins(all, all, all, all),
            [var x, var y] => new Margins(x, y, x, y),
            var each => new Margins(each[0], each[1], each[2], each[3]),
        };
        if (border.Horizontal > View.Width || border.Vertical > View.Height)
            throw File.Error(element, $"the borders of '{Name}' overlap");
        return new SpriteGeometry(uv, View.Size, new Vector2(pivot.X, 1 - pivot.Y), border, File.Number(Setting("unit"), 100));
    }

    private static void CheckSettings(ContentFile file, XElement element)
    {
        var unknown = element.AncestorsAndSelf().Attributes()
            .FirstOrDefault(a => a.Name.LocalName.StartsWith("data-")
            && !KnownSettings.Contains(a.Name.LocalName["data-".Length..]));
        if (unknown is not null) throw file.Error(unknown, $"unknown setting {unknown.Name}");
    }

    private XAttribute? Setting(string name) =>
        Layers.Select(layer => layer.Element.Attribute("data-" + name)).LastOrDefault(found => found is not null)
            ?? element.Setting(name);

    private Box ReadView()
    {
        if (Layers.LastOrDefault(layer => layer.Element.Attribute("viewBox") is not null) is { } framed)
        {
            float[] box = framed.File.Numbers(framed.Element.Attribute("viewBox")!, 4);
            return new Box(box[0], box[1], box[2], box[3]);
        }
        if (Setting("parts")?.Parent?.Attribute("viewBox") is { } whole && File.Numbers(whole, 4) is var frame)
            return new Box(frame[0], frame[1], frame[2], frame[3]);
        if (element.Attribute("width") is not { } width || element.Attribute("height") is not { } height)
            throw File.Error(element, $"'{Name}' needs a viewBox");
        return new Box(0, 0, File.Number(width, 0), File.Number(height, 0));
    }
}

/// <summary>The contents of one element, with the palettes that recolour them in turn.</summary>
internal sealed record ArtLayer(ContentFile File, XElement Element, IReadOnlyList<Palette> Palettes)
{
    public ArtLayer Recoloured(Palette palette) => this with { Palettes = [.. Palettes, palette] };

    public string Recolour(string text) => Palettes.Aggregate(text, (result, palette) => palette.Apply(result));
}
