/*
 * Checks what opening a SqlitePlayerStore does with a file it cannot use. Each test puts a file,
 * or a folder, at the store path first and then opens the store, because the check and the move
 * happen in the constructor. A damaged file must survive byte for byte under a new name, with one
 * warning, while a fresh store takes its place. A fixed clock makes that new name predictable, and
 * MakeDamagedFile produces the various kinds of damage.
 */
using HeroRings.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace HeroRings.Engine.Tests.Storage;

/// <summary>A store file that cannot be read is moved aside, reported, and replaced by a fresh store.</summary>
public sealed class StoreCorruptionTests : IDisposable
{
    /// <summary>
    /// The moved file's name contains the time to the second, so the clock is frozen and Stamp
    /// spells out the same moment as year, month, day, a dash, then hour, minute and second. Change
    /// the two together.
    /// </summary>
    private static readonly FixedClock Clock = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
    private const string Stamp = "20260304-050607";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Aside => _folder.StorePath + ".corrupt-" + Stamp;

    public static TheoryData<string> Damage => new(
        "random bytes",
        "a text file",
        "real store cut inside its header",
        "real store cut after 100 bytes",
        "real store cut to its first page",
        "real store cut in half",
        "another application's database",
        "store table with other columns",
        "store of a later schema version");

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_with_a_message_and_a_fresh_store_works(string damage)
    {
        // The bytes are kept from before the opening, to compare with the moved file afterwards.
        var bytes = MakeDamagedFile(damage);

        using (var store = new WatchedStore(_folder.StorePath, Clock))
        {
            var warning = Assert.Single(store.Warnings);
            // The trailing space matters: the moved file's path begins with the store path, so
            // without it this check would pass on a message that names only the new place.
            Assert.Contains(_folder.StorePath + " ", warning);
            Assert.Contains(Aside, warning);
            Assert.Equal(bytes, File.ReadAllBytes(Aside));

            // The cut and altered real stores were written with key0, so its absence shows that
            // the store started empty and salvaged nothing.
            Assert.False(store.Store.HasKey("key0"));
            store.Store.SetInt("gold", 500);
            Assert.Equal(500, store.Store.GetInt("gold"));
        }
        // A second opening proves that the replacement is sound on disk: it keeps its value and is
        // not itself taken for damaged.
        using (var reopened = new WatchedStore(_folder.StorePath, Clock))
        {
            Assert.Empty(reopened.Warnings);
            Assert.Equal(500, reopened.Store.GetInt("gold"));
        }
        Assert.Contains(Path.GetFileName(Aside), _folder.Files());
    }

    [Fact]
    public void The_wal_and_shm_files_move_with_the_store_file()
    {
        // The test writes before any store exists, so it has to create the folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(_folder.StorePath)!);
        // Keyed by the suffix added to the store path, with the empty one for the main file.
        // Different seeds and sizes make the contents distinct, so files moved under each other's
        // names would be noticed.
        var contents = new Dictionary<string, byte[]>
        {
            [""] = RandomBytes(4096, seed: 1),
            ["-wal"] = RandomBytes(8192, seed: 2),
            ["-shm"] = RandomBytes(32768, seed: 3),
        };
        foreach (var (suffix, bytes) in contents) File.WriteAllBytes(_folder.StorePath + suffix, bytes);

        using var store = new WatchedStore(_folder.StorePath, Clock);

        // The suffix goes after the whole new name, so the three files still belong together as
        // one SQLite database.
        foreach (var (suffix, bytes) in contents)
            Assert.Equal(bytes, File.ReadAllBytes(Aside + suffix));
        // Three files moved, but one report.
        Assert.Single(store.Warnings);
        store.Store.SetString("name", "gust417");
        Assert.Equal("gust417", store.Store.GetString("name"));
    }

    [Fact]
    public void An_earlier_moved_aside_file_of_the_same_second_is_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder.StorePath)!);
        // Takes the name the store would choose first; the frozen clock guarantees the clash.
        File.WriteAllText(Aside, "older");
        File.WriteAllBytes(_folder.StorePath, RandomBytes(4096, seed: 4));

        using var store = new WatchedStore(_folder.StorePath, Clock);

        Assert.Equal("older", File.ReadAllText(Aside));
        // The same seed gives the same bytes again, so they need not be kept. The newcomer gets -2
        // and the older file stays as it was.
        Assert.Equal(RandomBytes(4096, seed: 4), File.ReadAllBytes(Aside + "-2"));
        Assert.Contains(Aside + "-2", Assert.Single(store.Warnings));
    }

    [Fact]
    public void An_empty_file_holds_nothing_to_keep_and_becomes_the_fresh_store()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_folder.StorePath)!);
        // SQLite treats a zero-length file as a new, empty database, so opening it is no failure.
        File.WriteAllBytes(_folder.StorePath, []);

        using var store = new WatchedStore(_folder.StorePath, Clock);
        store.Store.SetInt("gold", 1);

        Assert.Empty(store.Warnings);
        Assert.DoesNotContain(_folder.Files(), f => f.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_at_all_is_an_error_not_a_damaged_store()
    {
        // A folder where the file should be: moving it aside would hide a setup fault, not mend damage.
        Directory.CreateDirectory(_folder.StorePath);
        var warnings = new List<string>();

        // The exception has to reach the caller, with no warning given and the folder left in
        // place.
        Assert.Throws<SqliteException>(() => new SqlitePlayerStore(_folder.StorePath, warnings.Add, Clock));

        Assert.Empty(warnings);
        Assert.True(Directory.Exists(_folder.StorePath));
    }

    /// <summary>Leaves a damaged file at the store path and gives its bytes.</summary>
    private byte[] MakeDamagedFile(string damage)
    {
        var path = _folder.StorePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The labels come from Damage, so a new kind of damage needs an entry in both places. The
        // last three cases are valid SQLite databases that the store must still refuse, for their
        // tables, columns or schema version.
        switch (damage)
        {
            case "random bytes": File.WriteAllBytes(path, RandomBytes(4096, seed: 5)); break;
            case "a text file": File.WriteAllText(path, "file is not a database\n"); break;
            // An SQLite header is 100 bytes long, so 10 bytes end inside it and the next case
            // keeps the header and nothing else.
            case "real store cut inside its header": WriteRealStoreCut(path, _ => 10); break;
            case "real store cut after 100 bytes": WriteRealStoreCut(path, _ => 100); break;
            case "real store cut to its first page": WriteRealStoreCut(path, _ => 4096); break;
            case "real store cut in half": WriteRealStoreCut(path, length => length / 2); break;
            case "another application's database": Sql(path, "CREATE TABLE settings (name TEXT, value TEXT)"); break;
            case "store table with other columns": WriteRealStore(path); Sql(path, "ALTER TABLE store RENAME COLUMN kind TO type"); break;
            case "store of a later schema version": WriteRealStore(path); Sql(path, "PRAGMA user_version = 2"); break;
            // A label without a case fails loudly instead of testing a file that was never made.
            default: throw new ArgumentException(damage);
        }
        // With a WAL left beside it, the main file would not be the whole database, and the
        // returned bytes would not describe all the damage.
        Assert.False(File.Exists(path + "-wal"), "the damaged file should stand alone");
        return File.ReadAllBytes(path);
    }

    /// <summary>A store written by the game (300 keys, several pages), closed cleanly.</summary>
    private static void WriteRealStore(string path)
    {
        // Any warning here fails the test, as the starting store must be sound. The using
        // declaration closes the store on return, so callers can read or alter the file at once.
        using var store = new SqlitePlayerStore(path, message => Assert.Fail(message));
        for (var i = 0; i < 300; i++) store.SetString("key" + i, new string('x', 40) + i);
    }

    private static void WriteRealStoreCut(string path, Func<int, int> keptLength)
    {
        WriteRealStore(path);
        var bytes = File.ReadAllBytes(path);
        // 8192 is two pages of 4096, so a larger file is sure to lose pages both when cut to 4096
        // bytes and when cut in half.
        Assert.True(bytes.Length > 8192, "the real store should span several pages");
        File.WriteAllBytes(path, bytes[..keptLength(bytes.Length)]);
    }

    private static void Sql(string path, string sql)
    {
        // Opening creates the file if it is missing, which the case of another application's
        // database relies on. Pooling is off so that disposal really closes the file; a pooled
        // connection would keep it open while the test goes on.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Seeded, so a given length and seed yield the same bytes on each call and a failure can be
    /// repeated.
    /// </summary>
    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
