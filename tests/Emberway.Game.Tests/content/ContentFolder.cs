/*
 * Builds a throwaway repository in a temporary folder, so that the real packer can run on small
 * sources. With and WithSvg write them under content and can be chained; TryPack or Pack then
 * packs them to where Packed points. Dispose deletes sources and output together.
 */
namespace Emberway.Game.Tests.Content;

using Emberway.Core.Assets;
using Emberway.Packer;

/// <summary>A small repository of its own, for the real packer to pack.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("emberway-content-").FullName;

    public string Packed(string path) => Path.Combine(root, ContentPaths.FolderName, path);

    /// <summary>
    /// An existing file is overwritten, which is how a test edits a source between two packs.
    /// </summary>
    public ContentFolder With(string path, string text)
    {
        string file = Path.Combine(root, "content", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public ContentFolder WithSvg(string path, string attributes, string body) =>
        With(path, $"<svg xmlns='http://www.w3.org/2000/svg' {attributes}>{body}</svg>");

    public PackResult TryPack() => new ContentPacker(root, Packed("")).Run();

    /// <summary>Gives the bundles that changed.</summary>
    public IReadOnlyList<string> Pack() =>
        TryPack() is var result && result.Faults is [var fault, ..] ? throw fault : result.Written;

    public void Dispose() => Directory.Delete(root, recursive: true);
}
