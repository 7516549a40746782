using HeroRings.Engine.Storage;

namespace HeroRings.Engine.Tests.Storage;

/// <summary>The file store within one process: its file, its life, and two stores on one file.</summary>
public sealed class SqlitePlayerStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_first_run_creates_the_folder_and_the_file()
    {
        using (var store = new WatchedStore(_folder.StorePath))
        {
            store.Store.SetInt("ver", 1);
            Assert.Equal(_folder.StorePath, store.Store.FilePath);
            Assert.Empty(store.Warnings);
        }
        Assert.Contains("store.db", _folder.Files());
    }

    [Fact]
    public void A_relative_path_is_made_full()
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, _folder.StorePath);
        using var store = new WatchedStore(relative);
        Assert.Equal(_folder.StorePath, store.Store.FilePath);
    }

    [Fact]
    public void A_write_by_one_store_is_seen_by_the_next_read_of_another_on_the_same_file()
    {
        using var first = new WatchedStore(_folder.StorePath);
        using var second = new WatchedStore(_folder.StorePath);
        Assert.Equal(0, second.Store.GetInt("gold"));

        first.Store.SetInt("gold", 500);
        Assert.Equal(500, second.Store.GetInt("gold"));
        Assert.True(second.Store.HasKey("gold"));

        second.Store.SetString("name", "gust417");
        Assert.Equal("gust417", first.Store.GetString("name"));
    }

    [Fact]
    public void Written_data_reaches_the_file_itself_within_the_sync_interval_while_the_store_stays_open()
    {
        using var store = new SqlitePlayerStore(_folder.StorePath, _ => { }, syncInterval: TimeSpan.FromMilliseconds(50));
        store.SetInt("gold", 501);
        store.SetString("name", "gust417");

        // The sync is a checkpoint, which syncs the WAL and then copies it into the file: a copy
        // of the file without its WAL then holds the writes.
        var copy = Path.Combine(_folder.Root, "copy.db");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        (long, string) seen = default;
        while (seen != (501, "gust417") && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
            File.Copy(_folder.StorePath, copy, overwrite: true);
            try { seen = ReadCopy(copy); }
            // A copy taken while the sync writes the file may be torn; the next one is whole.
            catch (Microsoft.Data.Sqlite.SqliteException) { seen = default; }
        }
        Assert.Equal((501, "gust417"), seen);
    }

    private static (long Gold, string Name) ReadCopy(string path)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Until the first sync even the table is only in the WAL.
        command.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'store'";
        if ((long)command.ExecuteScalar()! == 0) return default;
        command.CommandText = "SELECT (SELECT value FROM store WHERE key = 'gold'), (SELECT value FROM store WHERE key = 'name')";
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.IsDBNull(0) ? 0 : reader.GetInt64(0), reader.IsDBNull(1) ? "" : reader.GetString(1));
    }

    [Fact]
    public void On_one_key_the_last_writer_wins()
    {
        using var first = new WatchedStore(_folder.StorePath);
        using var second = new WatchedStore(_folder.StorePath);
        first.Store.SetInt("gold", 1);
        second.Store.SetInt("gold", 2);
        Assert.Equal(2, first.Store.GetInt("gold"));
        first.Store.SetString("gold", "three");
        Assert.Equal(0, second.Store.GetInt("gold"));
        Assert.Equal("three", second.Store.GetString("gold"));
    }

    [Fact]
    public void Interleaved_writes_of_different_keys_by_two_stores_are_all_kept()
    {
        using (var first = new WatchedStore(_folder.StorePath))
        using (var second = new WatchedStore(_folder.StorePath))
        {
            for (var i = 0; i < 100; i++)
            {
                first.Store.SetInt("a" + i, i);
                second.Store.SetInt("b" + i, -i);
            }
        }
        using var reopened = new WatchedStore(_folder.StorePath);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(i, reopened.Store.GetInt("a" + i));
            Assert.Equal(-i, reopened.Store.GetInt("b" + i));
        }
    }

    [Fact]
    public void After_dispose_calls_are_refused_and_a_second_dispose_is_harmless()
    {
        var store = new WatchedStore(_folder.StorePath);
        store.Dispose();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.Store.GetInt("gold"));
        Assert.Throws<ObjectDisposedException>(() => store.Store.SetString("name", "x"));
    }

    [Fact]
    public void Dispose_releases_the_file()
    {
        using (var store = new WatchedStore(_folder.StorePath))
            store.Store.SetInt("gold", 5);
        // The last connection to close folds the WAL back into the file and removes it with the -shm.
        Assert.Equal(["store.db"], _folder.Files());
        // Only a closed file can be renamed on every platform.
        File.Move(_folder.StorePath, _folder.StorePath + ".moved");
    }
}
