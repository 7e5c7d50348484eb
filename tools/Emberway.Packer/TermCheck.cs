/*
 * Finds references to terms that no term table defines. Run first gathers the terms of all
 * bundles, so the order of bundles does not matter, and then looks up each "L_" word in the XML
 * attributes. Mistakes are added to the shared Faults instead of thrown, so one run reports them
 * all.
 */
using System.Xml.Linq;

namespace Emberway.Packer;

using Emberway.Engine.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Localization;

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
            // An element's own name may begin with "L_" without being a term.
            foreach (var attribute in file.Xml.DescendantsAndSelf().Attributes().Where(attribute => attribute.Name != "name"))
            {
                foreach (string term in TermsIn(attribute).Where(term => !terms.ContainsKey(term)))
                    faults.Add(file.Error(attribute, $"there is no term '{term}'"));
            }
        }
    }

    /// <summary>Those of every copy, when the attribute lies in a repeated element.</summary>
    private static IEnumerable<string> TermsIn(XAttribute attribute)
    {
        // The search goes outwards from the attribute's element, so the innermost repeat counts.
        var repeat = attribute.Parent!.AncestorsAndSelf().Attributes("repeat").FirstOrDefault();
        // A repeat that is not a whole number counts as one copy; zero or less gives no copies,
        // and then nothing is checked.
        int copies = int.TryParse(repeat?.Value, out int count) ? Math.Max(count, 0) : 1;
        // With repeat="3", "L_DAY_{n}|L_OK" gives L_DAY_1, L_DAY_2, L_DAY_3 and a single L_OK; {i}
        // would count from 0.
        return attribute.Value.Split('|', StringSplitOptions.TrimEntries)
            .Where(word => word.StartsWith("L_", StringComparison.Ordinal))
            .SelectMany(word => Enumerable.Range(0, copies).Select(i => word.Replace("{i}", $"{i}").Replace("{n}", $"{i + 1}")))
            .Distinct();
    }

    private static Dictionary<string, ContentFile> GatherTerms(List<Bundle> bundles, Faults faults)
    {
        Dictionary<string, ContentFile> terms = [];
        foreach (var bundle in bundles)
        {
            foreach (var file in bundle.Files)
            {
                if (bundle.Read(file) is not TermTable table) continue;
                // The terms are still registered, so their uses are not reported as missing too.
                if (bundle.Name != Bundles.BuiltinName) faults.Add(file.Error(0, "terms belong in content/builtin"));
                // TryAdd registers each term as the filter runs. The first definition stays, and
                // the body sees only the repeated ones.
                foreach (string term in table.Rows.Keys.Where(term => !terms.TryAdd(term, file)))
                {
                    // The comma keeps L_A from matching the row of L_AB. A row that is not found
                    // gives -1 + 1 = 0, the line used for the file as a whole.
                    int line =
                        Array.FindIndex(file.Text.Split('\n'), row => row.StartsWith(term + ",", StringComparison.Ordinal)) + 1;
                    faults.Add(file.Error(line, $"'{term}' is also defined in {terms[term].Path}"));
                }
            }
        }
        return terms;
    }
}
