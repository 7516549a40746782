/*
 * Pins down how SqlitePlayerStore turns a profile name into a path: ProfileFromCommandLine picks
 * the name from the arguments, PathForProfile checks it and builds the path, and DefaultPath gives
 * the result of both together. Environment variables reach PathForProfile through an optional
 * lookup delegate, so the tests can vary XDG_DATA_HOME without changing the process environment.
 * Expected paths depend on the operating system the tests run on.
 */
using HeroRings.Engine.Storage;

namespace HeroRings.Engine.Tests.Storage;

/// <summary>Where the store file lives, and which profile names may become part of that path.</summary>
public sealed class ProfileLocationTests
{
    /// <summary>
    /// Besides separators and dot names, these cover one character over the 64 limit, a space, and
    /// Windows device names. The mixed case of NUL and Lpt9 shows that device names are matched
    /// without regard to case.
    /// </summary>
    public static TheoryData<string> BadNames => new(
        "",
        ".",
        "..",
        "a/b",
        "a\\b",
        new string('a', 65),
        "con ok",
        "name\n", // a regex ending in $ would let a trailing newline through
        "héros", // a letter, but not ASCII
        "a:b",
        "con",
        "NUL",
        "com1",
        "Lpt9");

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_bad_profile_name_is_rejected_with_a_message_naming_it(string name)
    {
        var error = Assert.Throws<ArgumentException>(() => SqlitePlayerStore.PathForProfile(name));
        // The name is expected in quotes, so even the empty name is visible in the message, as "".
        Assert.Contains($"\"{name}\"", error.Message);
        Assert.Equal("profile", error.ParamName);

        // The same names must be refused when they arrive by the command line.
        Assert.Throws<ArgumentException>(() => SqlitePlayerStore.DefaultPath(["--profile", name]));
    }

    /// <summary>
    /// com10 and console show that a device name is refused only as a whole, not as a prefix.
    /// </summary>
    [Theory]
    [InlineData("default")]
    [InlineData("a")]
    [InlineData("Player_2-b")]
    [InlineData("com10")]
    [InlineData("console")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")] // 64
    public void A_good_profile_name_is_the_folder_above_the_file(string name)
    {
        // Built from the temp path so that it is absolute on any platform; the folder need not
        // exist, since only a path is computed.
        var xdg = Path.Combine(Path.GetTempPath(), "xdg-data");

        var path = SqlitePlayerStore.PathForProfile(name, variable => variable == "XDG_DATA_HOME" ? xdg : null);

        var dataFolder = OperatingSystem.IsLinux() ? xdg : LocalApplicationData;
        Assert.Equal(Path.Combine(dataFolder, "HeroRings", "profiles", name, "store.db"), path);
    }

    /// <summary>
    /// Other options are skipped, both spellings work, the last of several wins, and the option
    /// name is case-sensitive, so --Profile leaves the default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "default")]
    [InlineData(new[] { "--frames", "60" }, "default")]
    [InlineData(new[] { "--profile", "alice" }, "alice")]
    [InlineData(new[] { "--frames", "60", "--profile", "bob", "--windowed" }, "bob")]
    [InlineData(new[] { "--profile=carol" }, "carol")]
    [InlineData(new[] { "--profile", "one", "--profile", "two" }, "two")]
    [InlineData(new[] { "--Profile", "alice" }, "default")]
    public void The_command_line_picks_the_profile(string[] args, string expected)
    {
        Assert.Equal(expected, SqlitePlayerStore.ProfileFromCommandLine(args));
        // Both sides use the real environment, so they agree on any machine.
        Assert.Equal(SqlitePlayerStore.PathForProfile(expected), SqlitePlayerStore.DefaultPath(args));
    }

    [Fact]
    public void A_profile_option_without_a_name_is_rejected()
    {
        var error = Assert.Throws<ArgumentException>(() => SqlitePlayerStore.DefaultPath(["--frames", "60", "--profile"]));
        Assert.Contains("--profile", error.Message);
        // An equals sign with nothing after it gives an empty name, which is an error and does not
        // fall back to the default profile.
        Assert.Throws<ArgumentException>(() => SqlitePlayerStore.DefaultPath(["--profile="]));
    }

    [Theory]
    [InlineData("/data/xdg", true)]
    [InlineData("relative/xdg", false)] // relative values are invalid by the XDG rules
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_data_folder_is_an_absolute_xdg_data_home_or_local_share_on_linux_and_local_app_data_elsewhere(string? xdg, bool used)
    {
        var path = SqlitePlayerStore.PathForProfile("default", variable => variable == "XDG_DATA_HOME" ? xdg : null);

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The used flag counts only on Linux; elsewhere the variable is ignored even when it is
        // absolute.
        var dataFolder = !OperatingSystem.IsLinux() ? LocalApplicationData
            : used ? xdg!
            : Path.Combine(home, ".local", "share");
        Assert.Equal(Path.Combine(dataFolder, "HeroRings", "profiles", "default", "store.db"), path);
    }

    private static string LocalApplicationData => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
}
