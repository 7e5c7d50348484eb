namespace Emberway.Packer;

/// <summary>Every attribute value of a template, scene or data asset that begins with "L_" must be a term that has a text.</summary>
internal static class TermCheck
{
    private static readonly string[] XmlExtensions = [XmlKinds.TemplateExtension, XmlKinds.SceneExtension, XmlKinds.DataExtension];

    public static void Run(List<Bundle> bundles, Faults faults)
    {
        var files = bundles.SelectMany(bundle => bundle.Files).ToList();
        var terms = files.Where(file => file.Extension == ".terms.csv")
            .SelectMany(file => file.Text.Split('\n')).Select(row => row.Split(',')[0]).ToHashSet();

        foreach (var file in files.Where(file => XmlExtensions.Contains(file.Extension)))
        {
            foreach (var attribute in file.Xml.DescendantsAndSelf().Attributes().Where(attribute => attribute.Name != "name"))
            {
                // Of a repeated element, the first copy stands for all.
                var named = attribute.Value.Replace("{i}", "0").Replace("{n}", "1").Split('|', StringSplitOptions.TrimEntries);
                foreach (string term in named.Where(word => word.StartsWith("L_", StringComparison.Ordinal) && !terms.Contains(word)))
                    faults.Add(file.Error(attribute, $"there is no term '{term}'"));
            }
        }
    }
}
