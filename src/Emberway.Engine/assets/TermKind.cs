namespace Emberway.Engine;

/// <summary>Loads the texts. Every built-in table of them is in force from the first scene on.</summary>
internal sealed class TermKind : AssetKind<TermTable>
{
    public override string Extension => ".terms.csv";

    public override TermTable Read(AssetSource source) => TermTable.Parse(source.Text, source.Error);

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void AddBuiltinTerms() => Bundles.Builtin.LoadAll<TermTable>().ForEach(Localization.Add);
}
