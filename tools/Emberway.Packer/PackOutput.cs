using System.Text;

namespace Emberway.Packer;

using Emberway.Engine.Assets;

/// <summary>Collects the files that go into the bundle in place of the authored file at <paramref name="path"/>.</summary>
public sealed class PackOutput(string path)
{
    public List<ContentFile> Files { get; } = [];

    /// <param name="fileName">With the extension of an <see cref="AssetKind"/>, or ".xml".</param>
    public void Add(string fileName, byte[] bytes)
    {
        var (name, extension) = FileNames.Split(fileName, ContentTypes.Kinds.Keys);
        Files.Add(new ContentFile(name, extension, path, bytes));
    }

    public void Add(string fileName, string text) => Add(fileName, Encoding.UTF8.GetBytes(text));
}
