using System.Xml.Linq;

namespace Emberway.Packer;

/// <summary>
/// Every attribute value of a template, scene or data asset that begins with "L_" must be a term that has a text.
/// </summary>
internal static class TermCheck
{
    private static readonly string[] XmlExtensions =
        [XmlKinds.TemplateExtension, XmlKinds.SceneExtension, XmlKinds.DataExtension];

    public static void Run(List<Bundle> bundles, Faults faults)
    {
        var files = bundles.SelectMany(bundle => bundle.Files).ToList();
        var terms = GatherTerms(bundles, faults);

        foreach (var file in files.Where(file => XmlExtensions.Contains(file.Extension)))
        {
            foreach (var attribute in file.Xml.DescendantsAndSelf().Attributes().Where(attribute => attribute.Name != "name"))
            {
                // Of a repeated element, the first copy stands for all.
                var named = attribute.Value.Replace("{i}", "0").Replace("{n}", "1").Split('|', StringSplitOptions.TrimEntries);
                foreach (string term in named.Where(word => word.StartsWith("L_", StringComparison.Ordinal)
                    && !terms.ContainsKey(word)))
                    faults.Add(file.Error(attribute, $"there is no term '{term}'"));
            }
        }
    }

    private static Dictionary<string, ContentFile> GatherTerms(List<Bundle> bundles, Faults faults)
    {
        Dictionary<string, ContentFile> terms = [];
        foreach (var bundle in bundles)
        {
            foreach (var file in bundle.Files)
            {
                if (bundle.Read(file) is not TermTable table) continue;
                if (bundle.Name != Bundles.BuiltinName) faults.Add(file.Error(0, "terms belong in content/builtin"));
                foreach (string term in table.Rows.Keys.Where(term => !terms.TryAdd(term, file)))
                {
                    int line =
                        Array.FindIndex(file.Text.Split('\n'), row => row.StartsWith(term + ",", StringComparison.Ordinal)) + 1;
                    faults.Add(file.Error(line, $"'{term}' is also defined in {terms[term].Path}"));
                }
            }
        }
        return terms;
    }
}
