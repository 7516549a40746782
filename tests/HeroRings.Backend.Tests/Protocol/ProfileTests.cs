/*
 * Checks how Profile and User read server records, derive a presence state and copy one user into
 * another. FromJson updates an existing object in place, so the tests often load a full record
 * first and then apply a second one to see which fields change. GetState receives the current time
 * as an argument, which keeps its results repeatable.
 */
using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class ProfileTests
{
    [Fact]
    public void A_user_record_fills_every_field()
    {
        var user = new User("""
            {"Id":"42","GUID":"g-1","LastSeen":"2024-01-02 03:04:05","Username":"bob","Email":"b@x",
             "CustomData":{"k":1},"AppCustomData":{"gold":900},
             "Platforms":[{"PlatformKey":"steam","PlatformId":"7"},"junk",5]}
            """);
        Assert.Equal("42", user.id);
        Assert.Equal(42L, user.idLong);
        Assert.Equal("g-1", user.sessionToken);
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), user.lastSeen);
        // DateTime equality compares ticks and ignores Kind, so UTC needs its own check.
        Assert.Equal(DateTimeKind.Utc, user.lastSeen!.Value.Kind);
        Assert.Equal("bob", user.userName);
        Assert.Equal("b@x", user.email);
        Assert.Equal(1L, user.customData["k"]);
        Assert.Equal(900L, user.appCustomData["gold"]);
        // The text and the number in the list are skipped because they are not objects.
        var platform = Assert.Single(user.platforms);
        Assert.Equal(("steam", "7"), (platform.platformKey, platform.platformId));
        Assert.False(user.authenticated);
    }

    /// <summary>
    /// An update changes only what it carries with the right type. CustomData given as JSON inside
    /// a string is not unpacked, and unreadable text changes nothing.
    /// </summary>
    [Fact]
    public void Missing_null_or_wrongly_typed_keys_leave_fields_as_they_were()
    {
        var user = new User("""{"Id":5,"Username":"bob","CustomData":{"k":1},"AppCustomData":{"gold":1},"LastSeen":"2024-01-02 03:04:05"}""");
        user.FromJson("""{"Username":null,"CustomData":"{\"k\":2}","AppCustomData":[1],"Platforms":{"a":1}}""");
        Assert.Equal("5", user.id);
        Assert.Equal("bob", user.userName);
        Assert.Equal(1L, user.customData["k"]);
        Assert.Equal(1L, user.appCustomData["gold"]);
        Assert.NotNull(user.lastSeen);

        user.FromJson("not json");
        Assert.Equal("bob", user.userName);
    }

    [Theory]
    [InlineData("\"abc\"", 0)]
    [InlineData("\"12\"", 12)]
    [InlineData("12.5", 0)]
    [InlineData("99999999999999999999", 0)]
    [InlineData("true", 0)]
    public void The_id_reads_as_a_64_bit_whole_number_or_zero(string json, long id)
    {
        // Starting from 5 shows that an unusable id resets the number to zero instead of leaving
        // the old value.
        var profile = new Profile("""{"Id":5}""");
        profile.FromJson($$"""{"Id":{{json}}}""");
        Assert.Equal(id, profile.idLong);
    }

    /// <summary>
    /// An empty LastSeen clears the time, whereas a missing key leaves it alone. Without a time the
    /// state is Offline.
    /// </summary>
    [Fact]
    public void An_empty_or_unreadable_last_seen_time_clears_it()
    {
        var user = new User("""{"LastSeen":"2024-01-02 03:04:05"}""");
        user.FromJson("""{"LastSeen":""}""");
        Assert.Null(user.lastSeen);
        Assert.Equal(UserState.Offline, Profile.GetState(user.lastSeen, DateTime.UtcNow, 120, 120));
    }

    /// <summary>
    /// Both limits are inclusive and playing wins over online: 90 seconds with limits 120 and 60 is
    /// past playing but still online. A time in the future counts as just seen.
    /// </summary>
    [Theory]
    [InlineData(30, 120, 120, UserState.Playing)]
    [InlineData(120, 120, 120, UserState.Playing)]
    [InlineData(121, 120, 120, UserState.Offline)]
    [InlineData(30, 120, 0, UserState.Online)]
    [InlineData(90, 120, 60, UserState.Online)]
    [InlineData(-600, 120, 120, UserState.Playing)]
    public void State_follows_the_last_seen_time(int secondsAgo, int online, int playing, UserState expected)
    {
        var now = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        // A fraction of a second more does not count: whole seconds only.
        Assert.Equal(expected, Profile.GetState(now.AddSeconds(-secondsAgo - 0.9), now, online, playing));
    }

    [Fact]
    public void Copying_a_user_takes_its_record_and_tables_but_not_its_platforms()
    {
        var source = new User("""{"Id":7,"GUID":"g","LastSeen":"2024-01-02 03:04:05","Username":"amy","Email":"a@x","AppCustomData":{"gold":3},"Platforms":[{"PlatformKey":"k"}]}""");
        var target = new User(true);
        target.appCustomData["local"] = 1;
        target.FromUser(source);
        Assert.Equal(("7", "g", "amy", "a@x"), (target.id, target.sessionToken, target.userName, target.email));
        Assert.Equal(source.lastSeen, target.lastSeen);
        // The table is shared, not copied, so a later change through either user shows in both,
        // and the target's own local entry is gone.
        Assert.Same(source.appCustomData, target.appCustomData);
        Assert.Empty(target.platforms);
        // The target keeps its own flag; copying does not take over the source's, which parsing a
        // record leaves false.
        Assert.True(target.authenticated);
    }
}
