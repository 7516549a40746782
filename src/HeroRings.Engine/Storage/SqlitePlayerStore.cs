using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace HeroRings.Engine.Storage;

/// <summary>
/// The player store kept in one SQLite file: a row per key with its kind (int or text) and value.
/// Every write is its own transaction, committed in WAL mode when the call returns, so it survives
/// the process being killed; a background sync makes the written data safe from power loss within
/// a second (<see cref="SyncInterval"/>) and closing the store does at once. Reads are answered
/// from what this store last read or wrote while the file's change counter says no other
/// connection has committed since, so two game processes on one machine may share a store, each
/// seeing the other's writes at its next read (different keys never lose writes; on one key the
/// last writer wins). A file that is not a readable store is moved aside, reported through the
/// warning callback, and replaced by a fresh store; nothing is ever deleted. The game calls it
/// from its main thread; calls from several threads are serialised.
/// </summary>
public sealed partial class SqlitePlayerStore : IPlayerStore, IDisposable
{
    /// <summary>Written into the file header ("HRNG"), so a store is told apart from any other SQLite file.</summary>
    private const long ApplicationId = 0x48524E47;
    private const long SchemaVersion = 1;
    /// <summary>How long a call waits for the other process's write to finish before it fails.</summary>
    private const int BusyTimeoutMs = 5000;

    private const string CreateSchema = """
        CREATE TABLE store (
            key   TEXT NOT NULL PRIMARY KEY,
            kind  TEXT NOT NULL CHECK (kind IN ('int', 'text')),
            value NOT NULL,
            CHECK ((kind = 'int' AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)
                OR (kind = 'text' AND typeof(value) = 'text'))
        ) WITHOUT ROWID;
        """;

    private static string Upsert(string kind) =>
        $"INSERT INTO store (key, kind, value) VALUES ($key, '{kind}', $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    /// <summary>How often written data is synced to the disk, at most.</summary>
    public static readonly TimeSpan SyncInterval = TimeSpan.FromSeconds(1);

    // More keys than the game has; a bound so odd keys cannot grow the memory without end.
    private const int MaxCachedKeys = 4096;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _read;
    private readonly SQLitePCL.sqlite3_stmt _dataVersion;
    private readonly SqliteCommand _writeInt;
    private readonly SqliteCommand _writeText;
    private readonly object _gate = new();
    private readonly Dictionary<string, Cached> _cache = new(StringComparer.Ordinal);
    private long _seenVersion = -1;
    private volatile bool _disposed;

    /// <summary>A key as last read or written: absent, an integer or a text.</summary>
    private readonly record struct Cached(bool IsInt, int Int, string? Text)
    {
        public bool Exists => IsInt || Text != null;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when absent.
    /// A file that is not a readable store (not a SQLite database, truncated, damaged, or another
    /// schema) is renamed to <c>store.db.corrupt-yyyyMMdd-HHmmss</c> (UTC) next to it, with its
    /// -wal and -shm files, <paramref name="warn"/> gets one message naming both paths, and a fresh
    /// store is started. Other failures (no permission, disk full) throw.
    /// </summary>
    /// <param name="clock">The time that names a moved-aside file; the system clock by default.</param>
    /// <param name="syncInterval">How often written data is synced to the disk; <see cref="SyncInterval"/> by default.</param>
    public SqlitePlayerStore(string path, Action<string> warn, TimeProvider? clock = null, TimeSpan? syncInterval = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(warn);
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

        _connection = TryOpen(FilePath, out _) ?? Recover(warn, clock ?? TimeProvider.System);

        _read = Prepare("SELECT kind, value FROM store WHERE key = $key", withValue: null);
        // Asked before every read, so straight through SQLite's own API: a command's round trip
        // through ADO.NET would cost as much as the read it saves.
        Check(SQLitePCL.raw.sqlite3_prepare_v2(_connection.Handle, "PRAGMA data_version", out _dataVersion), "PRAGMA data_version");
        _writeInt = Prepare(Upsert("int"), withValue: SqliteType.Integer);
        _writeText = Prepare(Upsert("text"), withValue: SqliteType.Text);
        _warn = warn;
        var every = syncInterval ?? SyncInterval;
        _syncTimer = new Timer(_ => SyncNow(), null, every, every);
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    public int GetInt(string key) => Lookup(key) is { IsInt: true } c ? c.Int : 0;

    public string GetString(string key) => Lookup(key).Text ?? "";

    public bool HasKey(string key) => Lookup(key).Exists;

    public void SetInt(string key, int value) => Write(_writeInt, key, value, new Cached(true, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(_writeText, key, value, new Cached(false, 0, value));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _syncTimer.Dispose();
        lock (_syncGate)
        {
            _syncConnection?.Dispose();
            _syncConnection = null;
        }
        // When another process still has the file open, closing checkpoints nothing: sync here.
        if (Interlocked.Exchange(ref _unsynced, 0) != 0) Execute(_connection, "PRAGMA wal_checkpoint(PASSIVE)");
        _dataVersion.Dispose();
        foreach (var command in new[] { _read, _writeInt, _writeText })
            command.Dispose();
        // Without pooling this closes the file; the last connection to close checkpoints the WAL.
        _connection.Dispose();
    }

    private Cached Lookup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            ForgetIfChangedElsewhere();
            if (_cache.TryGetValue(key, out var cached)) return cached;
            _read.Parameters[0].Value = key;
            using (var reader = _read.ExecuteReader())
            {
                cached = !reader.Read() ? default
                    : reader.GetString(0) == "int" ? new Cached(true, checked((int)reader.GetInt64(1)), null)
                    : new Cached(false, 0, reader.GetString(1));
            }
            Remember(key, cached);
            return cached;
        }
    }

    /// <summary>
    /// The file's change counter moves when another connection (another process) commits; then
    /// nothing remembered can be trusted. Asking costs a fraction of a read.
    /// </summary>
    private void ForgetIfChangedElsewhere()
    {
        Check(SQLitePCL.raw.sqlite3_step(_dataVersion), "PRAGMA data_version", SQLitePCL.raw.SQLITE_ROW);
        long version = SQLitePCL.raw.sqlite3_column_int64(_dataVersion, 0);
        SQLitePCL.raw.sqlite3_reset(_dataVersion);
        if (version == _seenVersion) return;
        _cache.Clear();
        _seenVersion = version;
    }

    private void Check(int result, string what, int expected = SQLitePCL.raw.SQLITE_OK)
    {
        if (result != expected)
            throw new SqliteException($"SQLite error {result} on {what}: {SQLitePCL.raw.sqlite3_errmsg(_connection.Handle).utf8_to_string()}", result);
    }

    private void Remember(string key, Cached value)
    {
        if (_cache.Count >= MaxCachedKeys) _cache.Clear();
        _cache[key] = value;
    }

    private void Write(SqliteCommand command, string key, object value, Cached written)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Changes made elsewhere before this write must not survive in memory past it.
            ForgetIfChangedElsewhere();
            command.Parameters[0].Value = key;
            command.Parameters[1].Value = value;
            command.ExecuteNonQuery();
            Remember(key, written);
            Volatile.Write(ref _unsynced, 1);
        }
    }

    private SqliteCommand Prepare(string sql, SqliteType? withValue)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        if (withValue is { } type) command.Parameters.Add("$value", type);
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Checks the file and opens it, creating the schema in an empty one. Gives null and the
    /// reason when the file is not a readable store; throws on every other failure.
    /// </summary>
    private static SqliteConnection? TryOpen(string path, out string problem)
    {
        try
        {
            problem = Inspect(path) ?? "";
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException
            || (e is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CANTOPEN } && !File.Exists(path)))
        {
            // Another process moved a damaged file aside while this one looked at it: recovery
            // looks again under the lock, where nobody moves it.
            problem = "the file was moved while it was checked";
        }
        if (problem.Length > 0) return null;

        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            // WAL lets a reader and a writer in two processes proceed together. NORMAL commits to
            // the WAL without a sync: the write survives the process dying at once, and the sync
            // that makes it safe from power loss comes with the next checkpoint (the background
            // sync, or closing). FULL would sync on every commit, a disk flush (0.5 ms and more)
            // for each gold pickup. On macOS plain fsync leaves data in the drive's cache;
            // fullfsync asks for F_FULLFSYNC there and changes nothing elsewhere.
            Configure(connection);
            var reason = Initialise(connection);
            if (reason == null) return connection;
            problem = reason;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            problem = e.Message;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        connection.Dispose();
        return null;
    }

    /// <summary>
    /// Looks at the file without changing it: a writable open would turn another application's
    /// database to WAL mode, fold a -wal into a damaged file or drop a -wal beside an empty one,
    /// so the checks read the raw header and then use a read-only connection.
    /// </summary>
    /// <returns>Null when the file is a sound store, empty or absent; else why it is not a store.</returns>
    private static string? Inspect(string path)
    {
        if (Length(path) == 0)
            return Length(path + "-wal") > 0 ? "a -wal file without its database" : null;

        Span<byte> header = stackalloc byte[16];
        using (var file = File.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
                || !header.SequenceEqual("SQLite format 3\0"u8))
                return "not a SQLite database";
        }

        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            // Reads every page, so a truncated or damaged file is found now rather than mid-game.
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            return check == "ok" ? SchemaProblem(connection, out _) : $"integrity check: {check}";
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    /// <summary>Creates the schema in an empty file, in one transaction so two processes do it once.</summary>
    /// <returns>Null when the file now holds a sound store, else why it does not.</returns>
    private static string? Initialise(SqliteConnection connection)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        var committed = false;
        try
        {
            var problem = SchemaProblem(connection, out var empty);
            if (problem != null) return problem;
            if (empty)
            {
                Execute(connection, CreateSchema);
                Execute(connection, $"PRAGMA application_id = {ApplicationId}");
                Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
            }
            Execute(connection, "COMMIT");
            committed = true;
            return null;
        }
        finally
        {
            if (!committed) Execute(connection, "ROLLBACK");
        }
    }

    /// <returns>Null when the database is a store of this version or empty (then <paramref name="empty"/>), else why not.</returns>
    private static string? SchemaProblem(SqliteConnection connection, out bool empty)
    {
        var applicationId = (long)Scalar(connection, "PRAGMA application_id")!;
        var version = (long)Scalar(connection, "PRAGMA user_version")!;
        var objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema")!;
        empty = applicationId == 0 && version == 0 && objects == 0;
        if (empty) return null;
        if (applicationId != ApplicationId)
            return $"a SQLite database of another application (application id {applicationId}, {objects} schema objects)";
        if (version != SchemaVersion)
            return $"store schema version {version}; this game reads version {SchemaVersion}";
        var columns = Scalar(connection, "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('store') ORDER BY cid)") as string;
        return columns == "key,kind,value"
            ? null
            : $"wrong schema: table 'store' has columns ({columns ?? "none"}), expected (key,kind,value)";
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_NOTADB;

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose; the store holds one for its life anyway.
        Pooling = false,
        DefaultTimeout = BusyTimeoutMs / 1000,
    }.ToString());

    /// <summary>
    /// Moves the unreadable file aside and opens a fresh store. A lock file serialises this between
    /// processes, and the file is checked again under it: when two processes find the same damaged
    /// file, the second must open the fresh store the first made, not move that one aside too.
    /// </summary>
    private SqliteConnection Recover(Action<string> warn, TimeProvider clock)
    {
        using (LockRecovery())
        {
            var connection = TryOpen(FilePath, out var again);
            if (connection != null) return connection;

            var moved = MoveAside(clock);
            warn($"The player store {FilePath} could not be read ({again.TrimEnd('.')}); it was moved to {moved}, and a fresh store was started.");
            return TryOpen(FilePath, out var fresh)
                ?? throw new InvalidOperationException($"A fresh player store at {FilePath} could not be opened: {fresh}");
        }
    }

    private FileStream LockRecovery()
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock on the file (flock on Unix, a share mode on Windows).
                return new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.ElapsedMilliseconds < BusyTimeoutMs)
            {
                Thread.Sleep(10);
            }
        }
    }

    /// <returns>What the store file and the companions it had were moved to.</returns>
    private string MoveAside(TimeProvider clock)
    {
        var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; Companions(aside).Any(File.Exists); n++)
            aside = $"{FilePath}.corrupt-{stamp}-{n}";

        var moved = new List<string>();
        foreach (var (from, to) in Companions(FilePath).Zip(Companions(aside)))
        {
            if (!File.Exists(from)) continue;
            File.Move(from, to, overwrite: false);
            moved.Add(to);
        }
        return string.Join(", ", moved);
    }

    /// <summary>The database file and its -wal and -shm, named so SQLite still pairs them after a move.</summary>
    private static string[] Companions(string database) => [database, database + "-wal", database + "-shm"];

    private static void Configure(SqliteConnection connection)
    {
        Scalar(connection, "PRAGMA journal_mode = WAL");
        Execute(connection, "PRAGMA synchronous = NORMAL");
        Execute(connection, "PRAGMA fullfsync = ON");
        Execute(connection, "PRAGMA checkpoint_fullfsync = ON");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
