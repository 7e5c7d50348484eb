using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Emberway.Backend.Storage;

using Emberway.Rules.Forge;

/// <summary>One SQLite connection that keeps its statements prepared. Values bind to $1, $2 and so on. Not thread-safe.</summary>
internal sealed class Connection : IDisposable
{
    private readonly SqliteConnection sqlite;
    private readonly Dictionary<string, SqliteCommand> prepared = [];

    // The writes of every call go through one thread, so their statements are stepped directly: the command layer's work
    // around each (a reader made and walked, parameters found by name and their types guessed) costs more than a small
    // write itself. Null for a text that is not one statement of plain values, which the command layer runs.
    private readonly Dictionary<string, Prepared?> statements = [];

    public Connection(string path)
    {
        sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        sqlite.Open();
    }

    public bool InTransaction => raw.sqlite3_get_autocommit(sqlite.Handle) == 0;

    /// <returns>How many rows changed.</returns>
    public int Execute(string sql, params ReadOnlySpan<object?> values) =>
        Statement(sql, values) is { } statement ? statement.Step(sqlite.Handle!, values) : Bind(sql, values).ExecuteNonQuery();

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
        foreach (Prepared? statement in statements.Values)
            statement?.Statement.Dispose();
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

    /// <summary>
    /// The prepared statement of a text with values, each of a type bound as the command layer binds it; null for the
    /// command layer. A text without values (a pragma, a script, the transaction's own) keeps the command layer's waiting
    /// on a busy database.
    /// </summary>
    private Prepared? Statement(string sql, ReadOnlySpan<object?> values)
    {
        if (values.Length == 0) return null;
        foreach (object? value in values)
        {
            if (value is not (null or string or long or int or bool or byte[] or double))
                return null;
        }

        if (statements.TryGetValue(sql, out Prepared? known))
            return known;
        int code = raw.sqlite3_prepare_v2(sqlite.Handle, sql, out sqlite3_stmt statement, out string tail);
        if (code != raw.SQLITE_OK)
        {
            statement.Dispose();
            SqliteException.ThrowExceptionForRC(code, sqlite.Handle);
        }

        // "$2" is a name, not a place: SQLite numbers the names in the order in which the text first uses them.
        int[] places = [.. Enumerable.Range(1, values.Length).Select(i => raw.sqlite3_bind_parameter_index(statement, $"${i}"))];
        if (!string.IsNullOrWhiteSpace(tail) || raw.sqlite3_bind_parameter_count(statement) != values.Length || places.Contains(0))
        {
            statement.Dispose();
            return statements[sql] = null;
        }
        return statements[sql] = new Prepared(statement, places);
    }

    private sealed record Prepared(sqlite3_stmt Statement, int[] Places)
    {
        public int Step(sqlite3 connection, ReadOnlySpan<object?> values)
        {
            try
            {
                for (int i = 0; i < values.Length; i++)
                    Check(connection, BindValue(Statement, Places[i], values[i]));
                int code;
                while ((code = raw.sqlite3_step(Statement)) == raw.SQLITE_ROW) { }
                Check(connection, code == raw.SQLITE_DONE ? raw.SQLITE_OK : code);
                return raw.sqlite3_stmt_readonly(Statement) != 0 ? -1 : raw.sqlite3_changes(connection);
            }
            finally
            {
                raw.sqlite3_reset(Statement);
                raw.sqlite3_clear_bindings(Statement);
            }
        }
    }

    private static int BindValue(sqlite3_stmt statement, int index, object? value) => value switch
    {
        null => raw.sqlite3_bind_null(statement, index),
        string text => raw.sqlite3_bind_text(statement, index, text),
        long number => raw.sqlite3_bind_int64(statement, index, number),
        int number => raw.sqlite3_bind_int64(statement, index, number),
        bool flag => raw.sqlite3_bind_int64(statement, index, flag ? 1 : 0),
        // An empty span would be bound as a null pointer, which SQLite takes for NULL.
        byte[] { Length: 0 } => raw.sqlite3_bind_zeroblob(statement, index, 0),
        byte[] bytes => raw.sqlite3_bind_blob(statement, index, bytes),
        double number => raw.sqlite3_bind_double(statement, index, number),
        _ => throw new ArgumentException($"A {value.GetType().Name} is not bound directly."),
    };

    private static void Check(sqlite3 connection, int code)
    {
        if (code != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(code, connection);
    }
}
