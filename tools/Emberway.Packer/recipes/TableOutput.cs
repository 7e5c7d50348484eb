using LumoEngine;

namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data.Csv;

public static class TableOutput
{
    /// <summary>Fills an empty table with the rows and packs it as if it had been written by hand.</summary>
    public static void AddTable<TTable, TRow>(
        this PackOutput output, string name, DataTableObject<TTable, TRow> table, IEnumerable<TRow> rows)
        where TTable : DataTable<TRow>, new()
        where TRow : struct
    {
        table.SetRows(rows);
        output.Add(name + TableCsv.Extension, TableCsv.Write(table));
    }
}
