/*
 * Indexes the elements of several files by id and joins their style sheets for SvgComposer, which
 * resolves references through TryFind.
 */
using System.Xml.Linq;

namespace Emberway.Packer.Art;

using Emberway.Engine.Assets;

/// <summary>What a drawing may refer to: the ids and styles of some files, the earlier file winning.</summary>
internal sealed class SvgScope
{
    private readonly Dictionary<string, (ContentFile File, XElement Element)> byId = [];

    public SvgScope(IReadOnlyList<ContentFile> files)
    {
        foreach (var file in files)
        {
            foreach (var element in file.Xml.Descendants().Where(e => !e.AncestorsAndSelf().Any(holder => holder.Is("variant"))))
            {
                // TryAdd keeps the first element with an id, so the order of the files decides.
                if (element.Id() is { } id) byId.TryAdd(id, (file, element));
            }
        }
        // The files go in reverse because the last of equally specific CSS rules wins.
        Styles = string.Concat(files.Reverse().SelectMany(file => file.Xml.Descendants()).Where(e => e.Is("style"))
            .Select(e => e.Value));
    }

    public string Styles { get; }

    public bool TryFind(string id, out (ContentFile File, XElement Element) found) => byId.TryGetValue(id, out found);
}
