using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace HeroRings.Engine.Storage;

/// <summary>
/// The player store kept in one SQLite file: a row per key with its kind (int or text) and value.
/// Every write is its own transaction, committed in WAL mode with synchronous=FULL, so it is on
/// disk when the call returns. Nothing is cached: every read asks the file, so two game processes
/// on one machine may share a store, each seeing the other's writes at its next read (different
/// keys never lose writes; on one key the last writer wins). A file that is not a readable store is
/// moved aside, reported through the warning callback, and replaced by a fresh store; nothing is
/// ever deleted. Not thread-safe: the game uses it from its main thread.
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

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _readInt;
    private readonly SqliteCommand _readText;
    private readonly SqliteCommand _exists;
    private readonly SqliteCommand _writeInt;
    private readonly SqliteCommand _writeText;
    private bool _disposed;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when absent.
    /// A file that is not a readable store (not a SQLite database, truncated, damaged, or another
    /// schema) is renamed to <c>store.db.corrupt-yyyyMMdd-HHmmss</c> (UTC) next to it, with its
    /// -wal and -shm files, <paramref name="warn"/> gets one message naming both paths, and a fresh
    /// store is started. Other failures (no permission, disk full) throw.
    /// </summary>
    /// <param name="clock">The time that names a moved-aside file; the system clock by default.</param>
    public SqlitePlayerStore(string path, Action<string> warn, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(warn);
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

        _connection = TryOpen(FilePath, out _) ?? Recover(warn, clock ?? TimeProvider.System);

        _readInt = Prepare("SELECT value FROM store WHERE key = $key AND kind = 'int'", withValue: null);
        _readText = Prepare("SELECT value FROM store WHERE key = $key AND kind = 'text'", withValue: null);
        _exists = Prepare("SELECT 1 FROM store WHERE key = $key", withValue: null);
        _writeInt = Prepare(Upsert("int"), withValue: SqliteType.Integer);
        _writeText = Prepare(Upsert("text"), withValue: SqliteType.Text);
    }

    /// <summary>The full path of the store file.</summary>
    public string FilePath { get; }

    public int GetInt(string key)
    {
        var value = Run(_readInt, key).ExecuteScalar();
        return value is long number ? checked((int)number) : 0;
    }

    public string GetString(string key) => Run(_readText, key).ExecuteScalar() as string ?? "";

    public bool HasKey(string key) => Run(_exists, key).ExecuteScalar() != null;

    public void SetInt(string key, int value) => Write(_writeInt, key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(_writeText, key, value);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var command in new[] { _readInt, _readText, _exists, _writeInt, _writeText })
            command.Dispose();
        // Without pooling this closes the file; the last connection to close checkpoints the WAL.
        _connection.Dispose();
    }

    private SqliteCommand Run(SqliteCommand command, string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        command.Parameters[0].Value = key;
        return command;
    }

    private void Write(SqliteCommand command, string key, object value)
    {
        Run(command, key).Parameters[1].Value = value;
        command.ExecuteNonQuery();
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
        problem = Inspect(path) ?? "";
        if (problem.Length > 0) return null;

        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
            // WAL lets a reader and a writer in two processes proceed together; FULL syncs the WAL
            // on every commit, which is what makes a write durable on return (NORMAL may lose the
            // last commits on power loss). On macOS plain fsync leaves data in the drive's cache;
            // fullfsync asks for F_FULLFSYNC there and changes nothing elsewhere.
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "PRAGMA fullfsync = ON");
            Execute(connection, "PRAGMA checkpoint_fullfsync = ON");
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
