/*
 * Pins down how AccountMerge.Merge combines an account's data table with the local player store:
 * missing, valid and unusable gold first, then heroes. xUnit builds a new class instance for each
 * test case, so the store and log start empty each time. The tests seed the store, merge with a
 * catalogue of 10 heroes and read the result back.
 */
using System.Collections;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;
using Nimbo;

namespace HeroRings.Backend.Tests.Login;

public class AccountMergeTests
{
    private readonly MemoryPlayerStore _store = new();
    private readonly EngineLog _log = new();

    /// <summary>
    /// The larger of the local gold and 700 goes into both the account table and the store: 500
    /// becomes 700, while 701 stays 701.
    /// </summary>
    [Theory]
    [InlineData(500, 700, 700)]
    [InlineData(700, 700, 700)]
    [InlineData(701, 701, 701)]
    [InlineData(900, 900, 900)]
    public void An_account_without_gold_takes_the_local_gold_but_at_least_700(int local, int account, int after)
    {
        _store.SetInt("gold", local);
        var data = new Hashtable();
        AccountMerge.Merge(data, _store, 10, _log);
        Assert.Equal(account, data["gold"]);
        Assert.Equal(after, _store.GetInt("gold"));
    }

    [Theory]
    [InlineData("1234", 1234)]
    [InlineData("-5", -5)]
    [InlineData("2147483647", int.MaxValue)]
    public void The_accounts_gold_replaces_the_local_gold(string json, int expected)
    {
        _store.SetInt("gold", 50);
        AccountMerge.Merge(NimboJson.hashtableFromJson($$"""{"gold":{{json}}}""")!, _store, 10, _log);
        Assert.Equal(expected, _store.GetInt("gold"));
    }

    /// <summary>
    /// A value that is present but unusable, even null, is not handled like a missing one: 321
    /// stays 321 instead of rising to 700. The first row is int.MaxValue plus one.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("12.5")]
    [InlineData("\"lots\"")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("99999999999999999999999999999999")]
    public void Gold_that_is_not_a_32_bit_whole_number_keeps_the_local_gold_and_is_logged(string json)
    {
        _store.SetInt("gold", 321);
        AccountMerge.Merge(NimboJson.hashtableFromJson($$"""{"gold":{{json}}}""")!, _store, 10, _log);
        Assert.Equal(321, _store.GetInt("gold"));
        Assert.Contains(_log.Texts(LogLevel.Warning), l => l.StartsWith("Login: the account's gold", StringComparison.Ordinal) && l.Contains("321"));
    }

    [Fact]
    public void Account_heroes_from_index_6_become_owned_and_none_is_taken_away()
    {
        _store.SetInt("hero7", 1);
        var account = new Hashtable { ["gold"] = 1, ["hero3"] = 1, ["hero6"] = 1, ["hero8"] = 1, ["hero12"] = 1 };
        AccountMerge.Merge(account, _store, 10, _log);
        // Hero 3 lies below index 6 and is ignored, 6 and 8 are added, and the locally owned 7
        // survives although the account lacks it.
        Assert.Equal([0, 0, 0, 0, 0, 0, 1, 1, 1, 0], Enumerable.Range(0, 10).Select(i => _store.GetInt("hero" + i)));
        // Index 12 is past the catalogue of 10.
        Assert.False(_store.HasKey("hero12"));
    }
}
