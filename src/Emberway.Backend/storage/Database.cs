using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;

namespace Emberway.Backend.Storage;

using Emberway.Core;

/// <summary>All of the backend's SQL. A write is committed when its method returns. Safe to use from many threads.</summary>
internal sealed partial class Database : IDisposable
{
    /// <summary>Step n takes the schema from version n to n + 1. Add steps; never edit one that has shipped.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY, guest_hash TEXT UNIQUE, email TEXT UNIQUE, username TEXT, password_hash TEXT,
            banned INTEGER NOT NULL DEFAULT 0, created INTEGER NOT NULL);
        CREATE TABLE documents (account TEXT PRIMARY KEY, version INTEGER NOT NULL, body TEXT NOT NULL);
        CREATE TABLE receipts (
            account TEXT NOT NULL, function TEXT NOT NULL, operation TEXT NOT NULL, version INTEGER NOT NULL,
            payload_hash TEXT NOT NULL, outcome TEXT NOT NULL, PRIMARY KEY (account, function, operation)) WITHOUT ROWID;
        CREATE INDEX receipts_by_age ON receipts (account, function, version);
        CREATE TABLE sessions (ticket_hash TEXT NOT NULL UNIQUE, account TEXT NOT NULL, expires INTEGER NOT NULL);
        CREATE INDEX sessions_by_account ON sessions (account);
        CREATE TABLE resets (account TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, expires INTEGER NOT NULL);
        """,
        """
        CREATE TABLE sections (account TEXT NOT NULL, name TEXT NOT NULL, body TEXT NOT NULL, UNIQUE (account, name));
        INSERT INTO sections SELECT account, key, value FROM documents, json_each(documents.body);
        ALTER TABLE documents DROP COLUMN body;
        """,
        """
        CREATE TABLE tracking_tokens (token_hash TEXT PRIMARY KEY, account TEXT NOT NULL, expires INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TABLE tracking_events (
            account TEXT NOT NULL, day TEXT NOT NULL, trace_id TEXT NOT NULL, key TEXT NOT NULL, grp TEXT NOT NULL,
            value TEXT NOT NULL, time INTEGER NOT NULL, ext TEXT NOT NULL, received INTEGER NOT NULL,
            UNIQUE (account, trace_id, key));
        CREATE INDEX tracking_events_by_day ON tracking_events (day, account);
        CREATE TABLE tracking_days (
            account TEXT NOT NULL, day TEXT NOT NULL, online_seconds INTEGER NOT NULL DEFAULT 0,
            openings INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (account, day)) WITHOUT ROWID;
        """,
        // The payment orders were one section, read and written whole at every delivery.
        """
        CREATE TABLE ledgers (
            account TEXT NOT NULL, ledger TEXT NOT NULL, key TEXT NOT NULL, age INTEGER NOT NULL, droppable INTEGER NOT NULL,
            body TEXT NOT NULL, UNIQUE (account, ledger, key));
        CREATE INDEX ledgers_by_age ON ledgers (account, ledger, droppable, age, key);
        INSERT INTO ledgers
            SELECT account, name, key, coalesce(json_extract(value, '$.createdAt'), 0),
                coalesce(json_extract(value, '$.receipt'), '') <> '', value
            FROM sections, json_each(sections.body, '$.orders') WHERE name = 'storeOrders';
        DELETE FROM sections WHERE name = 'storeOrders';
        """,
        // The server keeps the sessions that it found in memory. A change of a login or a session, made by the server or
        // by other means, counts in "made"; those that the server itself has dealt with in what it keeps, in "own".
        """
        CREATE TABLE identity_changes (made INTEGER NOT NULL, own INTEGER NOT NULL);
        INSERT INTO identity_changes VALUES (0, 0);
        CREATE TRIGGER accounts_updated AFTER UPDATE ON accounts BEGIN UPDATE identity_changes SET made = made + 1; END;
        CREATE TRIGGER accounts_deleted AFTER DELETE ON accounts BEGIN UPDATE identity_changes SET made = made + 1; END;
        CREATE TRIGGER sessions_updated AFTER UPDATE ON sessions BEGIN UPDATE identity_changes SET made = made + 1; END;
        CREATE TRIGGER sessions_deleted AFTER DELETE ON sessions BEGIN UPDATE identity_changes SET made = made + 1; END;
        """,
        // A row written over another (INSERT OR REPLACE) deletes the old one without its trigger: the insert counts too.
        """
        CREATE TRIGGER accounts_inserted AFTER INSERT ON accounts BEGIN UPDATE identity_changes SET made = made + 1; END;
        CREATE TRIGGER sessions_inserted AFTER INSERT ON sessions BEGIN UPDATE identity_changes SET made = made + 1; END;
        """,
        // A login of the tracking service lets go of the installation's older tokens, found by its account.
        """
        CREATE INDEX tracking_tokens_by_account ON tracking_tokens (account, expires);
        """,
        // The sessions that a later login of their account ended, until they would have run out of time.
        """
        CREATE TABLE ended_sessions (ticket_hash TEXT PRIMARY KEY, expires INTEGER NOT NULL) WITHOUT ROWID;
        """,
        // Every login forgets the ended sessions that have run out of time: found by their time, not by reading them all.
        """
        CREATE INDEX ended_sessions_by_expiry ON ended_sessions (expires);
        """,
        // An account remembers only the ended sessions that it opened last (by their row in the sessions), so that logins in
        // a row pile none up. Those of an older server belong to no account, and run out as before.
        """
        ALTER TABLE ended_sessions ADD COLUMN account TEXT NOT NULL DEFAULT '';
        ALTER TABLE ended_sessions ADD COLUMN opened INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX ended_sessions_by_account ON ended_sessions (account, opened);
        """,
        // The tracking service lets go of the days that it no longer keeps, found by their day in both tables.
        """
        CREATE INDEX tracking_days_by_day ON tracking_days (day);
        """,
    ];

    private readonly string path;
    private readonly Action<SafeFileHandle>? syncLog;
    private readonly Connection writer;
    private readonly ConcurrentStack<Connection> idleReaders = new();

    // The gate guards the writes for the next transaction and whether the committer is to stop.
    private readonly object gate = new();
    private readonly Thread committer;
    private List<PendingWrite> waiting = [];
    private bool closing;

    // The sync gate guards the committed writes that wait for the disk, whether the committer has stopped, and whether a
    // failed sync has stopped the writes. Commits are numbered: readers may see those up to the visible one, the syncer has
    // dealt with those up to the synced one, and those up to the durable one are on the disk.
    private readonly object syncGate = new();
    private readonly Thread? syncer;
    private List<PendingWrite> unsynced = [];
    private bool committerStopped;
    private long visible, handedOver, synced, durable;
    private StorageStoppedException? stopped;
    private SafeFileHandle? log;
    private long syncs, syncedWrites;

    /// <summary>On each thread, the database that it read last, and the newest commit that the read might have seen.</summary>
    [ThreadStatic] private static (Database? Of, long Commit) lastRead;

    /// <exception cref="InvalidDataException">
    /// One sentence for the operator: the folder once held a database that is now missing or empty, or the database is
    /// damaged. An empty server would tell every game that its account is gone.
    /// </exception>
    /// <param name="syncLog">Makes the log durable; null when nothing waits for the disk.</param>
    public Database(string path, Action<SafeFileHandle>? syncLog)
    {
        this.path = path;
        string marker = path + MarkerSuffix;
        bool existed = File.Exists(marker) || File.Exists(path + "-wal");
        if (existed && !(File.Exists(path) && new FileInfo(path).Length > 0))
            throw new InvalidDataException(
                $"The server's database {path} is missing or empty, though this folder held one: restore it, or delete {marker} to start anew without accounts.");

        // SQLite gives its side files the permissions of the main one.
        if (!File.Exists(path))
            PrivateFiles.Create(path).Dispose();

        writer = new Connection(path);
        this.syncLog = syncLog;
        committer = new Thread(CommitWhileOpen) { IsBackground = true, Name = "Database commits" };
        committer.Start();
        if (syncLog is not null)
        {
            syncer = new Thread(SyncWhileOpen) { IsBackground = true, Name = "Database syncs" };
            syncer.Start();
        }
        try
        {
            // A commit only writes the log; the syncer then makes it durable, while the next transaction is put together, and
            // only then answers its writers. That is what FULL would do, one sync after each commit, less the waiting.
            writer.Execute(syncLog is not null ? "PRAGMA synchronous = NORMAL" : "PRAGMA synchronous = OFF");
            writer.Execute("PRAGMA journal_mode = WAL");
            writer.Execute($"PRAGMA cache_size = -{WriterCacheKiB}");
            writer.Execute($"PRAGMA wal_autocheckpoint = {CheckpointPages}");
            CheckIntegrity();
            Write(Migrate);
        }
        catch (SqliteException fault) when (fault.SqliteErrorCode == DiskFullCode || IsOnFullDisk(fault))
        {
            Dispose();
            throw new IOException($"The disk that holds the server's database {path} is full: free some space on it.", fault);
        }
        catch (SqliteException fault) when (fault.SqliteErrorCode == ReadOnlyCode)
        {
            // SQLite opens files that it may not write for reading only, and fails the first write: they are whole.
            Dispose();
            throw new IOException(
                $"The server may not write its database {path} or the files beside it: give the game's user write access to them.", fault);
        }
        catch (SqliteException fault)
        {
            Dispose();
            throw Damaged(fault.Message);
        }
        catch
        {
            Dispose();
            throw;
        }
        if (!File.Exists(marker)) PrivateFiles.Create(marker).Dispose();
    }

    /// <summary>SQLITE_FULL: a write found no room on the disk. Nothing is damaged, and nothing was written.</summary>
    public const int DiskFullCode = 13;

    /// <summary>SQLITE_READONLY: the database or a file beside it may not be written, and SQLite opened it to read only.</summary>
    private const int ReadOnlyCode = 8;

    /// <summary>
    /// SQLite tells a full disk only as an I/O error when it cannot make room for its shared memory file, which every start
    /// after a clean close creates anew.
    /// </summary>
    private bool IsOnFullDisk(SqliteException fault) =>
        fault.SqliteErrorCode == 10 && new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!).AvailableFreeSpace < 1 << 20;

    /// <summary>Lies beside the database from its first start on, so that a lost database is told from a new one.</summary>
    private const string MarkerSuffix = ".kept";

    /// <summary>Enough to hold the pages that the commits touch, which otherwise are read from the file again and again.</summary>
    private const int WriterCacheKiB = 64 * 1024;

    /// <summary>
    /// The pages that the log gathers before a commit copies them into the database. That copy syncs the log and the
    /// database on the committer's thread, while every write waits: done less often, it copies each page once for many of
    /// its writes, and stalls the writes far less in all.
    /// </summary>
    private const int CheckpointPages = 8192;

    private void CheckIntegrity()
    {
        string verdict = writer.First("PRAGMA quick_check(1)", row => row.GetString(0)) ?? "";
        if (verdict != "ok") throw Damaged(verdict);
    }

    private InvalidDataException Damaged(string why) => new(
        $"The server's database {path} is damaged ({why.Split('\n')[0].TrimEnd('.')}): restore it from a backup.");

    /// <summary>The disk syncs so far (the commits, when the database is not durable), and the writes that they held.</summary>
    public (long Syncs, long Writes) SyncCounts => (Interlocked.Read(ref syncs), Interlocked.Read(ref syncedWrites));

    /// <summary>
    /// Waits until whatever the thread has read is on the disk. The commits of other calls are seen before their sync ends,
    /// and a reply must not show what a crash could still undo.
    /// </summary>
    public void AwaitWhatWasRead()
    {
        var (of, commit) = lastRead;
        if (of != this) return;
        lastRead = default;
        lock (syncGate)
        {
            while (durable < commit)
            {
                if (stopped is not null) throw stopped.Again();
                Monitor.Wait(syncGate);
            }
        }
    }

    /// <summary>Commits and syncs what is waiting, then closes.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            closing = true;
            Monitor.Pulse(gate);
        }
        committer.Join();
        syncer?.Join();
        log?.Dispose();
        while (idleReaders.TryPop(out Connection? reader))
            reader.Dispose();
        writer.Dispose();
    }

    private static bool Migrate(Connection db)
    {
        int version = db.First("PRAGMA user_version", row => row.GetInt32(0));
        if (version > Migrations.Length)
            throw new InvalidDataException("The database was written by a newer version of the server.");

        foreach (string step in Migrations[version..])
            db.Execute(step);
        db.Execute($"PRAGMA user_version = {Migrations.Length}");
        return true;
    }

    private static long Seconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    private List<T> ReadAll<T>(string sql, Func<Row, T> read, params ReadOnlySpan<object?> values) =>
        WithReader((reader, arguments) => reader.All(sql, read, arguments), values);

    private T? Read<T>(string sql, Func<Row, T> read, params ReadOnlySpan<object?> values) =>
        WithReader((reader, arguments) => reader.First(sql, read, arguments), values);

    /// <summary>A read on a connection, with the values of its statement.</summary>
    private delegate T Reading<T>(Connection reader, ReadOnlySpan<object?> values);

    /// <summary>
    /// Reads in the thread's held transaction, or else on an idle connection, and notes the newest commit that the read
    /// might have seen.
    /// </summary>
    private T WithReader<T>(Reading<T> reading, ReadOnlySpan<object?> values)
    {
        if (HeldReader() is { } held)
            return Noted(reading(held, values));
        Connection reader = idleReaders.TryPop(out Connection? idle) ? idle : new Connection(path);
        try
        {
            return reading(reader, values);
        }
        finally
        {
            idleReaders.Push(reader);
            lastRead = (this, Volatile.Read(ref visible));
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction on the committer's thread. Writes that arrive while the disk is busy
    /// share the next one, and so one sync; that is why work that declines must do so before it changes anything.
    /// </summary>
    private bool Write(Func<Connection, bool> work) => Write(work, out _);

    /// <inheritdoc cref="Write(Func{Connection, bool})"/>
    /// <param name="number">The commit that held it.</param>
    private bool Write(Func<Connection, bool> work, out long number)
    {
        if (Volatile.Read(ref stopped) is { } stop) throw stop.Again();
        // What the call reads after its write sees it, and the log's copy into the file is not held back meanwhile.
        EndHeldReads();
        var write = new PendingWrite(work);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            waiting.Add(write);
            if (waiting.Count == 1) Monitor.Pulse(gate);
        }

        lock (write)
        {
            while (!write.IsDone)
                Monitor.Wait(write);
        }

        write.Failure?.Throw();
        number = write.Number;
        return write.Result;
    }

    /// <summary>
    /// The committer's loop: one thread that takes whatever has gathered as soon as the last commit ends, so that no write
    /// waits for a caller's thread to wake and take its turn.
    /// </summary>
    private void CommitWhileOpen()
    {
        while (true)
        {
            List<PendingWrite> batch;
            lock (gate)
            {
                while (waiting.Count == 0 && !closing)
                    Monitor.Wait(gate);
                if (waiting.Count == 0)
                    break;
                (batch, waiting) = (waiting, []);
            }

            if (Volatile.Read(ref stopped) is { } stop)
            {
                // Nothing more is committed: it could not be made durable.
                Fail(batch, stop);
                Finish(batch);
                continue;
            }

            // Numbered before it can be seen, so that a reader that sees it knows to wait for it.
            long number = Interlocked.Increment(ref visible);
            batch.ForEach(write => write.Number = number);
            bool committed = Commit(batch);
            if (committed && syncer is not null)
            {
                HandOver(batch, number);
                continue;
            }

            if (committed) CountSync(batch.Count);
            HandOver([], number);
            Finish(batch);
        }

        lock (syncGate)
        {
            committerStopped = true;
            Monitor.PulseAll(syncGate);
        }
    }

    private void HandOver(List<PendingWrite> batch, long number)
    {
        lock (syncGate)
        {
            unsynced.AddRange(batch);
            handedOver = number;
            if (syncer is null) durable = number;
            Monitor.PulseAll(syncGate);
        }
    }

    /// <summary>
    /// The syncer's loop: one sync of the log makes durable every commit that was written into it before, however many
    /// have gathered since the last sync began.
    /// </summary>
    private void SyncWhileOpen()
    {
        while (true)
        {
            List<PendingWrite> batch;
            long upTo;
            lock (syncGate)
            {
                while (handedOver == synced && !committerStopped)
                    Monitor.Wait(syncGate);
                if (handedOver == synced)
                    return;
                (batch, unsynced, upTo, synced) = (unsynced, [], handedOver, handedOver);
            }

            if (batch.Count > 0 && Volatile.Read(ref stopped) is null)
            {
                try
                {
                    log ??= File.OpenHandle(path + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                    syncLog!(log);
                    CountSync(batch.Count);
                }
                catch (Exception exception)
                {
                    Stop(exception);
                }
            }

            StorageStoppedException? failed = Volatile.Read(ref stopped);
            if (failed is not null)
                Fail(batch, failed);
            lock (syncGate)
            {
                if (failed is null) durable = upTo;
                Monitor.PulseAll(syncGate);
            }
            Finish(batch);
        }
    }

    /// <summary>
    /// After a failed sync the commits since the last good one may be on the disk or not, and a sync tried again may succeed
    /// without them. So their writers are told neither that they failed nor that they stand; nothing more is taken, and a
    /// restart reads the log as the disk kept it. A call that is sent again then finds its receipt if its write stood.
    /// </summary>
    private void Stop(Exception cause)
    {
        var stop = new StorageStoppedException(path, cause);
        Log.Error($"[Backend] {stop.Message} ({cause.GetType().Name}: {cause.Message})");
        lock (syncGate)
        {
            stopped = stop;
            Monitor.PulseAll(syncGate);
        }
    }

    private static void Fail(List<PendingWrite> batch, StorageStoppedException stop) =>
        batch.ForEach(write => write.Failure = ExceptionDispatchInfo.Capture(stop.Again()));

    private void CountSync(int writes)
    {
        Interlocked.Add(ref syncedWrites, writes);
        Interlocked.Increment(ref syncs);
    }

    private static void Finish(List<PendingWrite> batch)
    {
        foreach (PendingWrite write in batch)
        {
            lock (write)
            {
                write.IsDone = true;
                Monitor.Pulse(write);
            }
        }
    }

    /// <returns>False when it failed, with the failure given to each write.</returns>
    private bool Commit(List<PendingWrite> batch)
    {
        try
        {
            writer.Execute("BEGIN IMMEDIATE");
            foreach (PendingWrite write in batch)
                write.Result = write.Work(writer);
            writer.Execute("COMMIT");
            return true;
        }
        catch (Exception exception)
        {
            batch.ForEach(write => write.Failure = ExceptionDispatchInfo.Capture(exception));
            try
            {
                if (writer.InTransaction)
                    writer.Execute("ROLLBACK");
            }
            catch (SqliteException rollback)
            {
                // The committer must live on, or every later write would wait for ever; SQLite has rolled back already.
                Log.Exception(rollback);
            }
            return false;
        }
    }

    private sealed class PendingWrite(Func<Connection, bool> work)
    {
        public readonly Func<Connection, bool> Work = work;
        public bool IsDone;
        public bool Result;
        public long Number;
        public ExceptionDispatchInfo? Failure;
    }
}

/// <summary>
/// The database takes no more writes: a sync of its log failed, so what was committed since the last good sync may be on the
/// disk or not. Only a restart tells.
/// </summary>
internal sealed class StorageStoppedException(string path, Exception cause) : IOException(
    $"The disk did not keep the writes of the server's database {path}: it takes none until it is restarted", cause)
{
    /// <summary>A fresh one for each caller that it reaches, so that none shares another's stack trace.</summary>
    public StorageStoppedException Again() => new(path, InnerException!);
}
