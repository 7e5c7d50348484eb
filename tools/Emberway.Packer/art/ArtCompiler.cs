using System.Xml.Linq;

namespace Emberway.Packer;

/// <summary>Turns SVG into textures, atlases and sprites: one atlas for each sheet, and one for the loose files of each folder.</summary>
internal sealed class ArtCompiler(IReadOnlyList<SourceFile> files, PackCache cache)
{
    public const string Extension = ".svg";

    private static readonly string[] Code = ["tools/Emberway.Packer/art", "src/Emberway.Engine/assets/art"];

    private readonly SourceFile[] shared = [.. files.Where(file => file.Bundle == "")];

    public IEnumerable<PackJob> Jobs()
    {
        var bySheet = files.Where(file => file.Bundle != "").ToLookup(IsSheet);
        foreach (var sheet in bySheet[true]) yield return new PackJob(sheet.Bundle, sheet.Path, () => CompileSheet(sheet));
        foreach (var folder in bySheet[false].GroupBy(file => Path.GetDirectoryName(file.Path)!))
        {
            string atlasName = string.Join('_', folder.Key.Split('/', '\\').Skip(1)) + "_sprites";
            yield return new PackJob(folder.First().Bundle, folder.Key, () => CompileLooseFiles(atlasName, [.. folder]));
        }
    }

    // These two look at the bytes, so that art that is in the cache is never parsed.
    private static bool IsSheet(SourceFile file) => file.Bytes.AsSpan().IndexOf("<symbol"u8) >= 0 || HasLayout(file);

    private static bool HasLayout(SourceFile file) => file.Bytes.AsSpan().IndexOf("data-layout="u8) >= 0;

    private IEnumerable<ContentFile> CompileLooseFiles(string atlasName, SourceFile[] loose) => Cached(loose, () =>
    {
        var scopes = loose.ToDictionary(file => (ContentFile)file, file => ScopeOf(file));
        List<Drawing> drawings = [.. loose.Select(file => new Drawing(file.Name, file, file.Xml, scopes[file]))];
        return PackSprites(atlasName, drawings, drawing => Documents(drawing, drawing.Layers, scopes[drawing.File]));
    });

    private IEnumerable<ContentFile> CompileSheet(SourceFile sheet)
    {
        if (HasLayout(sheet) && sheet.Xml.Attribute("data-layout") is { } layout)
        {
            var original = FindOriginal(sheet, layout);
            return Cached([sheet, original], () => [PaintVariant(sheet.Name, original, sheet, sheet.Xml)]);
        }

        return Cached([sheet], () =>
        {
            var scope = ScopeOf(sheet);
            var drawings = DrawingsOf(sheet, scope);
            var variants = sheet.Xml.Elements().Where(element => element.Is("variant")).ToList();
            if (sheet.Xml.Attribute("data-parts") == null)
            {
                if (variants.Count > 0) throw sheet.Error(variants[0], "only a sheet with data-parts has variants");
                return PackSprites(sheet.Name, drawings, drawing => Documents(drawing, drawing.Layers, scope));
            }
            return
            [
                .. PackAtlas(sheet.Name, drawings, drawing => Documents(drawing, drawing.Layers, scope)),
                .. variants.Select(variant => PaintVariant(IdOf(sheet, variant), sheet, sheet, variant)),
            ];
        });
    }

    private SourceFile FindOriginal(SourceFile variant, XAttribute layout) =>
        files.Where(file => file.Name == layout.Value && file.Bytes.AsSpan().IndexOf("data-parts="u8) >= 0).ToList() is [var only]
            ? only
            : throw variant.Error(layout, $"exactly one sheet with data-parts must be named '{layout.Value}'");

    /// <summary>The original's parts, recoloured by the variant, but for those that the variant draws anew or draws over.</summary>
    private ContentFile PaintVariant(string name, SourceFile original, SourceFile file, XElement variant)
    {
        var originalScope = ScopeOf(original);
        var scope = ScopeOf(file, original);
        var drawings = DrawingsOf(original, originalScope);
        var palette = new Palette(file, variant);
        var redrawn = variant.Elements().Where(element => element.Is("symbol")).ToDictionary(symbol => IdOf(file, symbol));
        if (redrawn.Keys.Except(drawings.Select(drawing => drawing.Name)).FirstOrDefault() is { } stray)
            throw file.Error(redrawn[stray], $"'{original.Name}' has no part '{stray}'");

        return new ContentFile(name, ".texture", file.Path, new AtlasPage(drawings).Paint(drawing =>
        {
            var recoloured = Documents(drawing, drawing.Layers.Select(layer => layer.Recoloured(palette)), scope);
            if (!redrawn.TryGetValue(drawing.Name, out var symbol)) return recoloured;

            var own = Documents(drawing, [new ArtLayer(file, symbol, [])], scope);
            return symbol.Attribute("data-from") == null ? own : recoloured.Concat(own);
        }));
    }

    /// <summary>Symbols inside defs, and those whose id begins with "_", are only there for others to use.</summary>
    private static List<Drawing> DrawingsOf(SourceFile sheet, SvgScope scope)
    {
        List<Drawing> drawings = [];
        foreach (var symbol in sheet.Xml.Descendants().Where(e => e.Is("symbol") && !e.Ancestors().Any(a => a.Is("defs") || a.Is("variant"))))
        {
            string id = IdOf(sheet, symbol);
            if (drawings.Exists(drawing => drawing.Name.Equals(id, StringComparison.OrdinalIgnoreCase)))
                throw sheet.Error(symbol, $"a second symbol is named '{id}'");
            if (!id.StartsWith('_')) drawings.Add(new Drawing(id, sheet, symbol, scope));
        }
        return drawings.Count > 0 ? drawings : throw sheet.Error(0, "the sheet has no symbol outside its defs");
    }

    private static List<ContentFile> PackSprites(string atlasName, List<Drawing> drawings, Func<Drawing, IEnumerable<string>> documentsOf)
    {
        List<ContentFile> packed = [];
        foreach (var page in drawings.GroupBy(drawing => drawing.StandsAlone ? drawing.Name : atlasName))
        {
            packed.AddRange(PackAtlas(page.Key, [.. page], documentsOf));
            byte[] pointer = System.Text.Encoding.UTF8.GetBytes(page.Key);
            packed.AddRange(page.Select(drawing => new ContentFile(drawing.Name, ".sprite", drawing.File.Path, pointer)));
        }
        return packed;
    }

    private static ContentFile[] PackAtlas(string name, List<Drawing> drawings, Func<Drawing, IEnumerable<string>> documentsOf)
    {
        var page = new AtlasPage(drawings);
        string path = drawings[0].File.Path;
        return [new ContentFile(name, ".atlas", path, page.Describe()), new ContentFile(name, ".texture", path, page.Paint(documentsOf))];
    }

    private static IEnumerable<string> Documents(Drawing frame, IEnumerable<ArtLayer> layers, SvgScope scope) => layers
        .Where(layer => layer.Element.HasElements)
        .Select(layer => new SvgComposer(layer, scope).Compose(frame.View, frame.Width, frame.Height));

    private static string IdOf(ContentFile file, XElement element) => element.Id() ?? throw file.Error(element, "this needs an id");

    private SvgScope ScopeOf(params SourceFile[] own) => new([.. own, .. shared]);

    private IReadOnlyList<ContentFile> Cached(SourceFile[] sources, Func<List<ContentFile>> make) =>
        cache.GetOrMake([.. sources, .. shared], Code, make);
}
