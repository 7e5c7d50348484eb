namespace Emberway.Engine.Assets;

using Emberway.Engine.App;
using Emberway.Engine.Localization;

/// <summary>Loads the texts. Every built-in table of them is in force from the first scene on.</summary>
internal sealed class TermKind : AssetKind<TermTable>
{
    private const string Suffix = ".terms.csv";

    public override string Extension => Suffix;

    public override TermTable Read(AssetSource source) => TermTable.Parse(source.Text, source.Error);

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AddBuiltinTerms()
    {
        // A search by type would also read every XML asset, some of whose classes only the game has.
        foreach (var file in Bundles.Builtin.Files.Where(file => file.Extension == Suffix))
            if (Bundles.Builtin.Read(file) is TermTable table) Localization.Add(table);
    }
}
