namespace LumoEngine;

using Emberway.Core.Assets;

/// <summary>An asset that holds one table. Public fields that a subclass adds are the table's settings.</summary>
public abstract class DataTableObject : DataAsset
{
    /// <summary>The number of rows; 0 when the table is missing.</summary>
    public abstract int Count { get; }

    internal abstract Type RowType { get; }

    internal abstract Array UntypedRows { get; set; }
}

/// <summary>What every table asset shares, so that declaring one takes a line.</summary>
public abstract class DataTableObject<TTable, TRow> : DataTableObject
    where TTable : DataTable<TRow>, new()
    where TRow : struct
{
    public TTable Table = new();

    public override int Count => Table?.Rows?.Length ?? 0;

    internal override Type RowType => typeof(TRow);

    internal override Array UntypedRows
    {
        get => Table.Rows;
        set => Table = new TTable { Rows = (TRow[])value };
    }

    public TRow this[int index]
    {
        get => Table[index];
        set => Table[index] = value;
    }

    public void SetRows(params IEnumerable<TRow> rows) => UntypedRows = rows.ToArray();

    public static implicit operator TTable(DataTableObject<TTable, TRow> asset) => asset.Table;
}
