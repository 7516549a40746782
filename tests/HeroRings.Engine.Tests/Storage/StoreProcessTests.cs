/*
 * Checks that separate processes can share one store file without losing values. Each test gets a
 * new folder, has StoreProbe processes write to the store path in it, then opens the same path in
 * the test process and compares integers key by key. Probes that must overlap are lined up by a
 * "ready" and "go" exchange over their standard streams. Stores and probes must be closed before
 * the folder is deleted, which the using scopes and the finally block see to.
 */
namespace HeroRings.Engine.Tests.Storage;

/// <summary>
/// The store across real processes: a second game is played by the StoreProbe program, started
/// with <c>dotnet</c>, writing integer keys PREFIX0.. with the values 0...
/// </summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string StorePath => _folder.StorePath;

    [Fact]
    public void Values_written_by_one_process_are_read_by_the_next()
    {
        Probe.Run("write", StorePath, "hero", "300");

        // Run returns the probe's whole output, so a read must print the bare value. Key and value
        // share their index, so the last of 300 writes is hero299 = 299.
        Assert.Equal("299", Probe.Run("read", StorePath, "hero299"));
        using var store = new WatchedStore(StorePath);
        for (var i = 0; i < 300; i++) Assert.Equal(i, store.Store.GetInt("hero" + i));
    }

    [Fact]
    public void Writes_that_returned_survive_the_process_being_killed()
    {
        using (var probe = Probe.Start("write", StorePath, "gold", "50", "--hold"))
        {
            // Blocks until the probe reports its writes finished; a kill before that would leave
            // an unknown number of them done.
            probe.Expect("done");
            probe.Kill();
        }
        // The premise: the killed process never closed the store, so the writes sit in its WAL.
        Assert.Contains("store.db-wal", _folder.Files());

        using var store = new WatchedStore(StorePath);
        Assert.Empty(store.Warnings);
        for (var i = 0; i < 50; i++) Assert.Equal(i, store.Store.GetInt("gold" + i));
    }

    [Fact]
    public void A_value_another_process_writes_is_seen_by_the_next_read_of_an_open_store()
    {
        // Opened and queried before the other process writes, so a remembered miss would make the
        // later read fail.
        using var store = new WatchedStore(StorePath);
        Assert.False(store.Store.HasKey("other9"));

        Probe.Run("write", StorePath, "other", "10");

        Assert.True(store.Store.HasKey("other9"));
        Assert.Equal(9, store.Store.GetInt("other9"));
    }

    [Fact]
    public void Two_processes_writing_different_keys_at_once_keep_all_of_them()
    {
        var counts = RunTogether(300, "a", "b");

        Assert.All(counts, errors => Assert.Equal("", errors));
        using var store = new WatchedStore(StorePath);
        for (var i = 0; i < 300; i++)
        {
            Assert.Equal(i, store.Store.GetInt("a" + i));
            Assert.Equal(i, store.Store.GetInt("b" + i));
        }
    }

    [Fact]
    public void Two_processes_opening_one_damaged_file_at_once_move_it_aside_once_and_share_the_fresh_store()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        var garbage = new byte[4096];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(StorePath, garbage);

        var errors = RunTogether(100, "a", "b");

        // The lines of both processes are pooled: one may warn, and the other must open the fresh
        // store without a second warning.
        Assert.Single(errors.SelectMany(e => e.Split('\n', StringSplitOptions.RemoveEmptyEntries)), line => line.StartsWith("warning: ", StringComparison.Ordinal));
        var aside = Assert.Single(_folder.Files(), f => f.StartsWith("store.db.corrupt-", StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(StorePath)!, aside)));
        using var store = new WatchedStore(StorePath);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(i, store.Store.GetInt("a" + i));
            Assert.Equal(i, store.Store.GetInt("b" + i));
        }
    }

    /// <summary>Starts one probe per prefix, lets them open the store together, and gives their stderr.</summary>
    private string[] RunTogether(int count, params string[] prefixes)
    {
        var probes = prefixes.Select(p => Probe.Start("write", StorePath, p, count.ToString(), "--wait")).ToList();
        try
        {
            // Three separate loops keep the probes side by side. With one loop, the first would
            // finish writing before the second was told to go.
            foreach (var probe in probes) probe.Expect("ready");
            foreach (var probe in probes) probe.Send("go");
            // Expect already took "ready", so "done" is the only output line left.
            foreach (var probe in probes) Assert.Equal("done", probe.WaitForSuccess());
            return probes.Select(p => p.Errors.Trim()).ToArray();
        }
        finally
        {
            foreach (var probe in probes) probe.Dispose();
        }
    }
}
