using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Storage;

using Emberway.Rules.Forge;

/// <summary>One SQLite connection that keeps its statements prepared. Values bind to $1, $2 and so on. Not thread-safe.</summary>
internal sealed class Connection : IDisposable
{
    private readonly SqliteConnection sqlite;
    private readonly Dictionary<string, SqliteCommand> prepared = [];

    public Connection(string path)
    {
        sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        sqlite.Open();
    }

    public bool InTransaction => SQLitePCL.raw.sqlite3_get_autocommit(sqlite.Handle) == 0;

    /// <returns>How many rows changed.</returns>
    public int Execute(string sql, params ReadOnlySpan<object?> values) => Bind(sql, values).ExecuteNonQuery();

    /// <returns>The first row as <paramref name="read"/> makes it, or the default when there is none.</returns>
    public T? First<T>(string sql, Func<SqliteDataReader, T> read, params ReadOnlySpan<object?> values)
    {
        using SqliteDataReader row = Bind(sql, values).ExecuteReader();
        return row.Read() ? read(row) : default;
    }

    /// <returns>Every row, as <paramref name="read"/> makes it.</returns>
    public List<T> All<T>(string sql, Func<SqliteDataReader, T> read, params ReadOnlySpan<object?> values)
    {
        using SqliteDataReader row = Bind(sql, values).ExecuteReader();
        List<T> rows = [];
        while (row.Read())
            rows.Add(read(row));
        return rows;
    }

    public void Dispose()
    {
        foreach (SqliteCommand command in prepared.Values)
            command.Dispose();
        sqlite.Dispose();
    }

    private SqliteCommand Bind(string sql, ReadOnlySpan<object?> values)
    {
        if (!prepared.TryGetValue(sql, out SqliteCommand? command))
        {
            prepared[sql] = command = new SqliteCommand(sql, sqlite);
            for (int i = 0; i < values.Length; i++)
                command.Parameters.Add(new SqliteParameter { ParameterName = $"${i + 1}" });
        }

        for (int i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        return command;
    }
}
