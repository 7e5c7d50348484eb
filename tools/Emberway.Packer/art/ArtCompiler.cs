/*
 * Plans the art jobs and carries them out. Jobs sorts the files of bundles into sheets and loose
 * files, and each job asks the cache before it draws. Plain sheets and loose files go through
 * PackSprites, which yields an atlas, a texture and one small pointer file per sprite; a sheet
 * with data-parts goes through PackFigure, which yields textures that carry their own table of
 * pieces. Both turn drawings into SVG text with Documents and leave layout and painting to
 * AtlasPage.
 */
using System.Xml.Linq;

namespace Emberway.Packer.Art;

using Emberway.Engine.Assets;

/// <summary>
/// Turns SVG into textures, atlases and sprites: one atlas for each sheet, and one for the loose files of each folder.
/// </summary>
internal sealed class ArtCompiler(IReadOnlyList<SourceFile> files, PackCache cache)
{
    public const string Extension = ".svg";

    /// <summary>
    /// Given to the cache with the sources, as the code on which the pictures depend.
    /// </summary>
    private static readonly string[] Code = ["tools/Emberway.Packer/art", "src/Emberway.Engine/assets/art"];

    /// <summary>
    /// These get no job of their own, but ScopeOf adds them to every scope and Cached to every list
    /// of sources, so each result counts as depending on them.
    /// </summary>
    private readonly SourceFile[] shared = [.. files.Where(file => file.Bundle == "")];

    public IEnumerable<PackJob> Jobs()
    {
        var bySheet = files.Where(file => file.Bundle != "").ToLookup(IsSheet);
        foreach (var sheet in bySheet[true]) yield return new PackJob(sheet.Bundle, sheet.Path, () => CompileSheet(sheet));
        foreach (var folder in bySheet[false].GroupBy(file => Path.GetDirectoryName(file.Path)!))
        {
            // Files in content/ui/icons go into "ui_icons_sprites". Both separators are split on
            // because GetDirectoryName may change "/" to the platform's own.
            string atlasName = string.Join('_', folder.Key.Split('/', '\\').Skip(1)) + "_sprites";
            yield return new PackJob(folder.First().Bundle, folder.Key, () => CompileLooseFiles(atlasName, [.. folder]));
        }
    }

    // These two look at the bytes, so that art that is in the cache is never parsed.
    private static bool IsSheet(SourceFile file) => file.Bytes.AsSpan().IndexOf("<symbol"u8) >= 0 || HasParts(file);

    private static bool HasParts(SourceFile file) => file.Bytes.AsSpan().IndexOf("data-parts="u8) >= 0;

    private IEnumerable<ContentFile> CompileLooseFiles(string atlasName, SourceFile[] loose) => Cached(loose, () =>
    {
        // Each loose file sees itself and the shared files, but not its neighbours in the folder.
        var scopes = loose.ToDictionary(file => (ContentFile)file, file => ScopeOf(file));
        List<Drawing> drawings = [.. loose.Select(file => new Drawing(file.Name, file, file.Xml, scopes[file]))];
        return PackSprites(atlasName, drawings, drawing => Documents(drawing, drawing.Layers, scopes[drawing.File]));
    });

    private IEnumerable<ContentFile> CompileSheet(SourceFile sheet)
    {
        if (HasParts(sheet))
        {
            // Lenders are both in the scope and among the cache's sources, so an edit to a lender
            // also remakes the figures that borrow from it.
            SourceFile[] sources = [sheet, .. LendersOf(sheet)];
            return Cached(sources, () => PackFigure(sheet, ScopeOf(sources)));
        }

        return Cached([sheet], () =>
        {
            if (sheet.Xml.Elements().FirstOrDefault(element => element.Is("variant")) is { } variant)
                throw sheet.Error(variant, "only a sheet with data-parts has variants");
            var scope = ScopeOf(sheet);
            return PackSprites(sheet.Name, DrawingsOf(sheet, scope), drawing => Documents(drawing, drawing.Layers, scope));
        });
    }

    /// <summary>The sheets that data-parts names: their ids and styles may be used.</summary>
    private IEnumerable<SourceFile> LendersOf(SourceFile sheet) =>
        (sheet.Xml.Attribute("data-parts")?.Value ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(name =>
            files.Where(file => file.Name == name).ToList() is [var only]
                ? only
                : throw sheet.Error(sheet.Xml, $"exactly one drawing must be named '{name}'"));

    /// <summary>
    /// A texture of the figure's pieces, and one for each variant: those pieces recoloured, with its own in their place.
    /// </summary>
    private static List<ContentFile> PackFigure(SourceFile sheet, SvgScope scope)
    {
        // A piece must be a direct child. One without an id passes this filter on purpose of the
        // comparison with true, and IdOf then reports it.
        static IEnumerable<XElement> PiecesOf(XElement holder) =>
            holder.Elements().Where(e => (e.Is("g") || e.Is("symbol")) && e.Id()?.StartsWith('_') != true);

        ContentFile Pack(string name, XElement holder, Palette? palette)
        {
            // DistinctBy keeps the first of each id, so a variant's "arm" displaces the sheet's.
            // The palette applies to the variant's own pieces as well as to those it takes over.
            // For the sheet itself both lists are the same and the second drops out.
            var pieces = PiecesOf(holder).Concat(PiecesOf(sheet.Xml)).DistinctBy(piece => IdOf(sheet, piece))
                .Select(piece => new Drawing(IdOf(sheet, piece), sheet, piece, scope, palette)).ToList();
            if (pieces.Count == 0) throw sheet.Error(holder, $"'{name}' has no pieces");
            // Trimming changes Width, Height and View, so it must come before AtlasPage lays the
            // pieces out. The documents measured here fit the old frame, which is why Paint
            // composes them afresh.
            foreach (var piece in pieces) piece.Trim(AtlasPage.MeasureInk(piece, [.. Documents(piece, piece.Layers, scope)]));
            byte[] texture = new AtlasPage(pieces).Paint(piece => Documents(piece, piece.Layers, scope), withPieces: true);
            return new ContentFile(name, ".texture", sheet.Path, texture);
        }

        List<ContentFile> packed =
            [.. sheet.Xml.Elements().Where(e => e.Is("variant")).Select(v => Pack(IdOf(sheet, v), v, new Palette(sheet, v)))];
        // The plain figure is left out only when variants exist and the sheet has no pieces of its
        // own. With neither, Pack is still called and raises the error.
        if (packed.Count == 0 || PiecesOf(sheet.Xml).Any()) packed.Add(Pack(sheet.Name, sheet.Xml, null));
        return packed;
    }

    /// <summary>Symbols inside defs, and those whose id begins with "_", are only there for others to use.</summary>
    private static List<Drawing> DrawingsOf(SourceFile sheet, SvgScope scope)
    {
        List<Drawing> drawings = [];
        foreach (var symbol in sheet.Xml.Descendants()
            .Where(e => e.Is("symbol") && !e.Ancestors().Any(a => a.Is("defs") || a.Is("variant"))))
        {
            string id = IdOf(sheet, symbol);
            // Ids that differ only in case clash. Those with a leading "_" never enter the list
            // and so are not compared.
            if (drawings.Exists(drawing => drawing.Name.Equals(id, StringComparison.OrdinalIgnoreCase)))
                throw sheet.Error(symbol, $"a second symbol is named '{id}'");
            if (!id.StartsWith('_')) drawings.Add(new Drawing(id, sheet, symbol, scope));
        }
        return drawings.Count > 0 ? drawings : throw sheet.Error(0, "the sheet has no symbol outside its defs");
    }

    private static List<ContentFile> PackSprites(
        string atlasName, List<Drawing> drawings, Func<Drawing, IEnumerable<string>> documentsOf)
    {
        List<ContentFile> packed = [];
        // A drawing that stands alone forms a page under its own name; the rest share the page
        // named after the atlas.
        foreach (var page in drawings.GroupBy(drawing => drawing.StandsAlone ? drawing.Name : atlasName))
        {
            packed.AddRange(PackAtlas(page.Key, [.. page], documentsOf));
            // A sprite file holds just the name of its atlas: "coin" may contain
            // "ui_icons_sprites". Its place and borders are in that atlas, under the sprite's
            // name.
            byte[] pointer = System.Text.Encoding.UTF8.GetBytes(page.Key);
            packed.AddRange(page.Select(drawing => new ContentFile(drawing.Name, ".sprite", drawing.File.Path, pointer)));
        }
        return packed;
    }

    private static ContentFile[] PackAtlas(string name, List<Drawing> drawings, Func<Drawing, IEnumerable<string>> documentsOf)
    {
        // One page serves both files, so the coordinates in the atlas agree with the painted
        // texture.
        var page = new AtlasPage(drawings);
        string path = drawings[0].File.Path;
        return [new ContentFile(name, ".atlas", path, page.Describe()),
            new ContentFile(name, ".texture", path, page.Paint(documentsOf))];
    }

    /// <summary>
    /// One document per layer, from the bottom up. A layer without child elements is skipped, such
    /// as a symbol that only derives from another and recolours it. Composition happens on
    /// enumeration, with the frame's View and size at that moment.
    /// </summary>
    private static IEnumerable<string> Documents(Drawing frame, IEnumerable<ArtLayer> layers, SvgScope scope) => layers
        .Where(layer => layer.Element.HasElements)
        .Select(layer => new SvgComposer(layer, scope).Compose(frame.View, frame.Width, frame.Height));

    private static string IdOf(ContentFile file, XElement element) =>
        element.Id() ?? throw file.Error(element, "this needs an id");

    private SvgScope ScopeOf(params SourceFile[] own) => new([.. own, .. shared]);

    /// <summary>
    /// The function runs only when the cache needs a new result, so errors in the drawings surface
    /// from there.
    /// </summary>
    private IReadOnlyList<ContentFile> Cached(SourceFile[] sources, Func<List<ContentFile>> make) =>
        cache.GetOrMake([.. sources, .. shared], Code, make);
}
