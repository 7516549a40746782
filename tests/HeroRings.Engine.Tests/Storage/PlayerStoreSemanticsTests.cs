/*
 * Defines the contract of IPlayerStore once, in an abstract class, and runs it against the memory
 * store and the SQLite file store. A derived class supplies Store, the live instance, and Reopen,
 * which gives the store to read after the writes. xUnit creates a new instance of the class for
 * each case, so a case starts with an empty store and disposes of it at the end. The file variant
 * also checks that ordinary use raises no warnings.
 */
using HeroRings.Engine.Storage;

namespace HeroRings.Engine.Tests.Storage;

/// <summary>
/// What every player store must do, run against each implementation. Each case writes, then reads
/// one key back through all three reads; the file store is also read again after a reopen.
/// </summary>
public abstract class PlayerStoreSemanticsTests : IDisposable
{
    /// <summary>
    /// 10 characters repeated 10,000 times make 100,000, far longer than an ordinary name.
    /// </summary>
    private static readonly string LongText = string.Concat(Enumerable.Repeat("0123456789", 10_000));

    /// <summary>Name → (writes, key read back, expected HasKey, GetInt, GetString).</summary>
    private static readonly Dictionary<string, (Action<IPlayerStore> Write, string Key, bool Has, int Int, string Text)> Cases = new()
    {
        ["never written key reads 0 and empty"] = (_ => { }, "gold", false, 0, ""),
        ["int"] = (s => s.SetInt("gold", 500), "gold", true, 500, ""),
        ["text"] = (s => s.SetString("name", "gust417"), "name", true, 0, "gust417"),
        ["int 0 written exists"] = (s => s.SetInt("test", 0), "test", true, 0, ""),
        ["empty text written exists"] = (s => s.SetString("server", ""), "server", true, 0, ""),
        ["int min"] = (s => s.SetInt("k", int.MinValue), "k", true, int.MinValue, ""),
        ["int max"] = (s => s.SetInt("k", int.MaxValue), "k", true, int.MaxValue, ""),
        ["int -1"] = (s => s.SetInt("k", -1), "k", true, -1, ""),
        ["int overwritten by int"] = (s => { s.SetInt("gold", 500); s.SetInt("gold", 499); }, "gold", true, 499, ""),
        ["text overwritten by text"] = (s => { s.SetString("name", "a"); s.SetString("name", "b"); }, "name", true, 0, "b"),
        ["int overwritten by text reads as text only"] = (s => { s.SetInt("k", 7); s.SetString("k", "x"); }, "k", true, 0, "x"),
        ["text overwritten by int reads as int only"] = (s => { s.SetString("k", "x"); s.SetInt("k", 7); }, "k", true, 7, ""),
        ["a text of digits is no int"] = (s => s.SetString("k", "42"), "k", true, 0, "42"),
        ["keys are case-sensitive (lower read)"] = (s => s.SetInt("Gold", 1), "gold", false, 0, ""),
        ["keys are case-sensitive (upper read)"] = (s => s.SetInt("gold", 1), "GOLD", false, 0, ""),
        ["keys differ by a trailing space"] = (s => s.SetInt("hero1 ", 1), "hero1", false, 0, ""),
        ["hero1 and hero10 are different keys"] = (s => { s.SetInt("hero1", 1); s.SetInt("hero10", 10); }, "hero1", true, 1, ""),
        ["unicode text"] = (s => s.SetString("name", "Zoë 日本語 🎮"), "name", true, 0, "Zoë 日本語 🎮"),
        ["unicode key"] = (s => s.SetInt("héros🎮", 3), "héros🎮", true, 3, ""),
        ["empty key"] = (s => s.SetInt("", 5), "", true, 5, ""),
        ["text with quotes and an embedded NUL"] = (s => s.SetString("k", "it's \"a\"\0b"), "k", true, 0, "it's \"a\"\0b"),
        ["long text"] = (s => s.SetString("k", LongText), "k", true, 0, LongText),
        ["other keys untouched"] = (s => { s.SetInt("a", 1); s.SetString("b", "2"); s.SetInt("c", 3); }, "b", true, 0, "2"),
    };

    /// <summary>
    /// Only the names travel through the theory data; the delegates stay in Cases and are looked up
    /// by name when the test runs. A case added to the dictionary is therefore run for every store.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Read afresh on each use, because Reopen may replace the instance behind it.
    /// </summary>
    protected abstract IPlayerStore Store { get; }

    /// <summary>The same store as a later run sees it (the memory store has no later run).</summary>
    protected abstract IPlayerStore Reopen();

    /// <summary>
    /// Empty for stores that hold no outside resources; the file variant overrides it.
    /// </summary>
    public virtual void Dispose() { }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Reads_after_writes(string name)
    {
        var (write, key, has, number, text) = Cases[name];
        write(Store);
        // Checked once on the instance that wrote and once after Reopen, so a value that is right
        // in the live store but wrong on disk still fails.
        Check(Store);
        Check(Reopen());

        // Asks for the key as both kinds whichever was written, since a key holds one kind at a
        // time and the other must read as its default: text "42" gives GetInt 0, and int 7 gives
        // GetString "".
        void Check(IPlayerStore store)
        {
            Assert.Equal(has, store.HasKey(key));
            Assert.Equal(number, store.GetInt(key));
            Assert.Equal(text, store.GetString(key));
        }
    }

    [Fact]
    public void Many_keys_of_both_kinds_keep_their_own_values()
    {
        for (var i = 0; i < 50; i++)
        {
            // The two kinds use different prefixes and different values, so a mix-up shows: for i
            // = 7, hero7 holds 21 and text7 holds "t7".
            Store.SetInt("hero" + i, i * 3);
            Store.SetString("text" + i, "t" + i);
        }
        // Reads happen only after all 100 writes and the reopen, so a later write that disturbed
        // an earlier key would be caught.
        var store = Reopen();
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(i * 3, store.GetInt("hero" + i));
            Assert.Equal("t" + i, store.GetString("text" + i));
            // Reading a key as the other kind gives the default, even with many rows of both kinds
            // present.
            Assert.Equal("", store.GetString("hero" + i));
            Assert.Equal(0, store.GetInt("text" + i));
        }
    }

    [Fact]
    public void Null_key_or_text_is_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => Store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => Store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => Store.SetString("k", null!));
        // The refused SetString above must not have left the key behind, not even with an empty
        // value.
        Assert.False(Store.HasKey("k"));
    }
}

public sealed class MemoryPlayerStoreTests : PlayerStoreSemanticsTests
{
    private readonly MemoryPlayerStore _store = new();

    protected override IPlayerStore Store => _store;

    /// <summary>
    /// Memory has nothing to reload, so the same instance is returned and the second check repeats
    /// the first.
    /// </summary>
    protected override IPlayerStore Reopen() => _store;
}

public sealed class SqlitePlayerStoreSemanticsTests : PlayerStoreSemanticsTests
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Not readonly: Reopen swaps in a new store on the same path.
    /// </summary>
    private WatchedStore _store;

    /// <summary>
    /// The folder's field initializer has run before this body, so its path is ready to use.
    /// </summary>
    public SqlitePlayerStoreSemanticsTests() => _store = new WatchedStore(_folder.StorePath);

    protected override IPlayerStore Store => _store.Store;

    protected override IPlayerStore Reopen()
    {
        // Checked before the old store is dropped, because its warnings go with it; Dispose sees
        // only those of the latest one.
        Assert.Empty(_store.Warnings);
        // Closing first makes the new store read what reached the disk, rather than run beside a
        // connection that is still open.
        _store.Dispose();
        _store = new WatchedStore(_folder.StorePath);
        return _store.Store;
    }

    public override void Dispose()
    {
        // A sound store is never reported as damaged.
        Assert.Empty(_store.Warnings);
        // The store is closed before its folder is removed, since an open file cannot be deleted
        // on Windows.
        _store.Dispose();
        _folder.Dispose();
    }
}
