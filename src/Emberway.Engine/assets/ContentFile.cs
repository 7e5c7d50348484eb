using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace Emberway.Engine.Assets;

/// <summary>The bytes of one piece of content, and where they came from.</summary>
/// <param name="name">The name without folder and extension.</param>
/// <param name="extension">The ending that selects its <see cref="AssetKind"/>, with the dot.</param>
/// <param name="path">The authored file, relative to the repository, for error messages.</param>
public class ContentFile(string name, string extension, string path, byte[] bytes)
{
    private XElement? xml;

    public string Name { get; } = name;
    public string Extension { get; } = extension;
    public string Path { get; } = path;
    public byte[] Bytes { get; } = bytes;

    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');

    /// <summary>The root element, with line numbers.</summary>
    public XElement Xml => LazyInitializer.EnsureInitialized(ref xml, ParseXml);

    public static int LineOf(XObject place) => ((IXmlLineInfo)place).LineNumber;

    public ContentException Error(int line, string problem) => new(Path, line, problem);

    public ContentException Error(XObject place, string problem) => Error(LineOf(place), problem);

    private XElement ParseXml()
    {
        try
        {
            return XElement.Parse(Text, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw Error(e.LineNumber, e.Message);
        }
    }
}
