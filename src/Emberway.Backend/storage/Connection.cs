using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Emberway.Backend.Storage;

/// <summary>One SQLite connection that keeps its statements prepared. Values bind to $1, $2 and so on. Not thread-safe.</summary>
internal sealed class Connection : IDisposable
{
    private readonly SqliteConnection sqlite;
    private readonly Dictionary<string, SqliteCommand> prepared = [];

    // Statements are stepped directly: the command layer's work around each (a reader made and walked, parameters found by
    // name and their types guessed) costs more than a small read or write itself, and the writes of every call go through
    // one thread. Null for a write that is not one statement of plain values, which the command layer runs.
    private readonly Dictionary<string, Prepared?> statements = [];

    public Connection(string path)
    {
        sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        sqlite.Open();
    }

    public bool InTransaction => raw.sqlite3_get_autocommit(sqlite.Handle) == 0;

    /// <returns>How many rows changed.</returns>
    public int Execute(string sql, params ReadOnlySpan<object?> values) =>
        Statement(sql, values) is { } statement ? statement.Step(values) : Bind(sql, values).ExecuteNonQuery();

    /// <returns>The first row as <paramref name="read"/> makes it, or the default when there is none.</returns>
    public T? First<T>(string sql, Func<Row, T> read, params ReadOnlySpan<object?> values)
    {
        Prepared statement = Query(sql, values);
        try
        {
            return statement.Start(values) ? read(statement.Row) : default;
        }
        finally
        {
            statement.Reset();
        }
    }

    /// <returns>Every row, as <paramref name="read"/> makes it.</returns>
    public List<T> All<T>(string sql, Func<Row, T> read, params ReadOnlySpan<object?> values)
    {
        Prepared statement = Query(sql, values);
        try
        {
            List<T> rows = [];
            for (bool more = statement.Start(values); more; more = statement.Row.Read())
                rows.Add(read(statement.Row));
            return rows;
        }
        finally
        {
            statement.Reset();
        }
    }

    /// <summary>Begins a transaction that only reads: it sees the database as it stood at its first read.</summary>
    public void BeginRead() => First("BEGIN", _ => 0);

    public void EndRead() => First("COMMIT", _ => 0);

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
    /// The prepared statement of a write with values, each of a type bound as the command layer binds it; null for the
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

        if (!statements.TryGetValue(sql, out Prepared? known))
            statements[sql] = known = Prepare(sql, values.Length);
        return known;
    }

    private Prepared Query(string sql, ReadOnlySpan<object?> values)
    {
        if (!statements.TryGetValue(sql, out Prepared? known))
            statements[sql] = known = Prepare(sql, values.Length);
        return known ?? throw new ArgumentException($"Not one statement with values $1 to ${values.Length}: {sql}");
    }

    private Prepared? Prepare(string sql, int count)
    {
        int code = raw.sqlite3_prepare_v2(sqlite.Handle, sql, out sqlite3_stmt statement, out string tail);
        if (code != raw.SQLITE_OK)
        {
            statement.Dispose();
            SqliteException.ThrowExceptionForRC(code, sqlite.Handle);
        }

        // "$2" is a name, not a place: SQLite numbers the names in the order in which the text first uses them.
        int[] places = [.. Enumerable.Range(1, count).Select(i => raw.sqlite3_bind_parameter_index(statement, $"${i}"))];
        if (!string.IsNullOrWhiteSpace(tail) || raw.sqlite3_bind_parameter_count(statement) != count || places.Contains(0))
        {
            statement.Dispose();
            return null;
        }
        return new Prepared(sqlite.Handle!, statement, places);
    }

    private sealed class Prepared(sqlite3 connection, sqlite3_stmt statement, int[] places)
    {
        /// <summary>As long as the command layer waits for a database that another connection holds.</summary>
        private static readonly TimeSpan LongestBusyWait = TimeSpan.FromSeconds(30);

        public sqlite3_stmt Statement => statement;

        public Row Row { get; } = new(connection, statement);

        /// <returns>How many rows changed.</returns>
        public int Step(ReadOnlySpan<object?> values)
        {
            try
            {
                Bind(values);
                int code;
                while ((code = raw.sqlite3_step(statement)) == raw.SQLITE_ROW) { }
                Check(connection, code == raw.SQLITE_DONE ? raw.SQLITE_OK : code);
                return raw.sqlite3_stmt_readonly(statement) != 0 ? -1 : raw.sqlite3_changes(connection);
            }
            finally
            {
                Reset();
            }
        }

        /// <returns>Whether there is a first row, which <see cref="Row"/> then reads.</returns>
        public bool Start(ReadOnlySpan<object?> values)
        {
            Bind(values);
            long started = Environment.TickCount64;
            while (true)
            {
                int code = raw.sqlite3_step(statement);
                if (code == raw.SQLITE_ROW) return true;
                if (code == raw.SQLITE_DONE) return false;
                if ((code & 0xFF) is not (raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
                    || Environment.TickCount64 - started > LongestBusyWait.TotalMilliseconds)
                {
                    Check(connection, code);
                }
                raw.sqlite3_reset(statement);
                Thread.Sleep(1);
            }
        }

        public void Reset()
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }

        private void Bind(ReadOnlySpan<object?> values)
        {
            for (int i = 0; i < values.Length; i++)
                Check(connection, BindValue(statement, places[i], values[i]));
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
        _ => throw new ArgumentException($"A {value.GetType().Name} is not bound directly; pass a number or a text."),
    };

    private static void Check(sqlite3 connection, int code)
    {
        if (code != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(code, connection);
    }
}

/// <summary>The row on which a statement stands, read as the command layer's reader reads it.</summary>
internal sealed class Row(sqlite3 connection, sqlite3_stmt statement)
{
    /// <summary>Moves to the next row.</summary>
    /// <returns>False after the last.</returns>
    public bool Read()
    {
        int code = raw.sqlite3_step(statement);
        if (code == raw.SQLITE_ROW) return true;
        if (code != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(code, connection);
        return false;
    }

    public bool IsDBNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    public string GetString(int column) => IsDBNull(column)
        ? throw new InvalidCastException($"Column {column} is NULL.")
        : raw.sqlite3_column_text(statement, column).utf8_to_string();

    public long GetInt64(int column) => raw.sqlite3_column_int64(statement, column);

    public int GetInt32(int column) => checked((int)GetInt64(column));

    public bool GetBoolean(int column) => GetInt64(column) != 0;

    /// <summary>The bytes of a blob, or the UTF-8 of a text.</summary>
    public byte[] GetBytes(int column) => raw.sqlite3_column_blob(statement, column).ToArray();

    /// <summary>The value as the type that SQLite holds it in, and <see cref="DBNull"/> for NULL.</summary>
    public object this[int column] => raw.sqlite3_column_type(statement, column) switch
    {
        raw.SQLITE_INTEGER => GetInt64(column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(statement, column),
        raw.SQLITE_TEXT => GetString(column),
        raw.SQLITE_BLOB => GetBytes(column),
        _ => DBNull.Value,
    };
}
