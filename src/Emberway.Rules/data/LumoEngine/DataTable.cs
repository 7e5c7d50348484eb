namespace LumoEngine;

/// <summary>Records addressed by their position. Features that need keyed access index the rows themselves.</summary>
public class DataTable<T> where T : struct
{
    private const int FallbackRow = 1;

    public T[] Rows = [];

    public int Count => Rows.Length;

    /// <summary>A copy of a row. A read past the end is logged and answered with the second row.</summary>
    public T this[int index]
    {
        get
        {
            if (index < Count) return Rows[index];
            Log.Error($"{GetType().Name}找不到该行，填写的数是否超出表格上限，找不到的行数:{index}");
            return Rows[FallbackRow];
        }
        set => Rows[index] = value;
    }
}
