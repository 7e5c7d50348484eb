namespace Emberway.Game.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Rules.Data.Csv;

/// <summary>Loads the design tables, with the sprites and other tables that their cells name.</summary>
internal sealed class TableKind : AssetKind<DataAsset>
{
    public override string Extension => TableCsv.Extension;

    public override DataAsset Read(AssetSource source)
    {
        try
        {
            return TableCsv.Read(source.Text, source.Name, source.Path, (type, name) => source.TryFind(name, type) as Asset
                ?? throw new FormatException($"no {type.Name} is named '{name}'"));
        }
        catch (TableFormatException e)
        {
            throw source.Error(e.Line, e.Problem);
        }
    }
}
