using Microsoft.Data.Sqlite;

namespace HeroRings.Engine.Storage;

public sealed partial class SqlitePlayerStore
{
    private readonly Timer _syncTimer;
    private readonly Action<string> _warn;
    private readonly object _syncGate = new();
    private SqliteConnection? _syncConnection;
    private int _unsynced;
    private bool _syncFailing;

    /// <summary>
    /// On a timer thread: when something was written since the last time, a checkpoint on a
    /// connection of its own syncs the WAL to the disk (and copies it into the file), without
    /// holding up the game's calls.
    /// </summary>
    private void SyncNow()
    {
        if (Interlocked.Exchange(ref _unsynced, 0) == 0) return;
        lock (_syncGate)
        {
            if (_disposed) return;
            try
            {
                if (_syncConnection == null)
                {
                    var connection = Connect(FilePath, SqliteOpenMode.ReadWrite);
                    connection.Open();
                    Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
                    Configure(connection);
                    _syncConnection = connection;
                }
                Scalar(_syncConnection, "PRAGMA wal_checkpoint(PASSIVE)");
                if (_syncFailing) _warn($"The player store {FilePath} syncs to the disk again.");
                _syncFailing = false;
            }
            catch (SqliteException e)
            {
                // Try again at the next tick; the writes are in the WAL and survive the process meanwhile.
                Volatile.Write(ref _unsynced, 1);
                if (!_syncFailing) _warn($"The player store {FilePath} could not sync to the disk ({e.Message}); it keeps trying.");
                _syncFailing = true;
            }
        }
    }
}
