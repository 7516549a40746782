/*
 * Pins down how settings text becomes settings. Missing or empty input gives defaults, comments
 * and trailing commas are accepted, and a wrong name, type or range raises a SettingsException
 * that says where the trouble is. Region entries are checked through ToRegionSettings and Resolve,
 * which turn "host:port" text into a host and a port. The last test covers where the settings file
 * is looked for on Linux.
 */
using HeroRings.Settings;

namespace HeroRings.Desktop.Tests.Launcher;

public sealed class SettingsTests
{
    /// <summary>
    /// The second argument is only a label, and no such file is opened. The loader puts it at the
    /// front of its error messages, which the malformed-file test relies on.
    /// </summary>
    private static GameSettings Parse(string json) => SettingsLoader.Parse(json, "settings file test.json");

    [Fact]
    public void A_missing_file_or_an_empty_object_gives_the_defaults()
    {
        // The fresh GUID makes sure the file does not exist, so this exercises the path where Load
        // must return defaults instead of throwing.
        var missing = SettingsLoader.Load(Path.Combine(Path.GetTempPath(), $"herorings-missing-{Guid.NewGuid():N}.json"));
        var empty = Parse("{}");
        foreach (var s in new[] { missing, empty })
        {
            Assert.Empty(s.Regions);
            Assert.Equal(new DisplaySettings { Width = 1280, Height = 720, Vsync = 1, TargetFps = -1 }, s.Display);
            Assert.Equal("", s.Log);
            // With no regions configured, a region name still resolves, to the local machine on
            // port 5055.
            Assert.Equal(("127.0.0.1", 5055), s.ToRegionSettings().Resolve("eu"));
        }
    }

    [Fact]
    public void A_full_file_is_read_with_comments_and_trailing_commas()
    {
        var s = Parse("""
            {
              // where the room servers are
              "regions": { "eu": "eu.example.net:6000", "us": "[::1]:7000", },
              "display": { "width": 1600, "height": 900, "vsync": 0, "targetFps": 144 },
              "log": "/tmp/game.log",
            }
            """);
        var regions = s.ToRegionSettings();
        Assert.Equal(("eu.example.net", 6000), regions.Resolve("eu"));
        // Region names are matched without regard to case.
        Assert.Equal(("eu.example.net", 6000), regions.Resolve("EU"));
        // The brackets keep the colons of an IPv6 address apart from the one before the port:
        // "[::1]:7000" splits into "::1" and 7000.
        Assert.Equal(("::1", 7000), regions.Resolve("us"));
        // A region the file does not list gets the same local fallback as an empty configuration.
        Assert.Equal(("127.0.0.1", 5055), regions.Resolve("asia"));
        Assert.Equal(new DisplaySettings { Width = 1600, Height = 900, Vsync = 0, TargetFps = 144 }, s.Display);
        Assert.Equal("/tmp/game.log", s.Log);
    }

    /// <summary>
    /// Each row pairs a bad text with a fragment its error must contain. Unknown and wrongly cased
    /// names are errors, so a typo such as "widht" cannot silently leave the default in force.
    /// Range errors give the limits and sometimes the value found, as in 100 for a width that must
    /// be from 320 to 16384. "::1:5055" is refused because without brackets the port cannot be told
    /// from the address.
    /// </summary>
    [Theory]
    [InlineData("""{ "display": { "widht": 800 } }""", "unknown field \"display.widht\"")]
    [InlineData("""{ "Display": {} }""", "did you mean \"display\"")]
    [InlineData("""{ "sound": true }""", "unknown field \"sound\"")]
    [InlineData("""{ "backend": { "requestTimeoutSeconds": 0 } }""", "field \"backend.requestTimeoutSeconds\" must be from 0.5 to 600 seconds, got 0")]
    [InlineData("""{ "backend": { "requestTimeoutSeconds": 9000 } }""", "field \"backend.requestTimeoutSeconds\" must be from 0.5 to 600 seconds")]
    [InlineData("""{ "display": { "width": "wide" } }""", "field \"display.width\" must be a whole number (line 1)")]
    [InlineData("""{ "display": { "width": 1.5 } }""", "field \"display.width\" must be a whole number")]
    [InlineData("""{ "display": null }""", "field \"display\" must be an object")]
    [InlineData("""{ "log": 3 }""", "field \"log\" must be a text")]
    [InlineData("""{ "regions": [] }""", "field \"regions\" must be an object")]
    [InlineData("""{ "regions": { "eu": 5055 } }""", "field \"regions.eu\" must be a text")]
    [InlineData("""{ "regions": { "eu": "localhost" } }""", "field \"regions.eu\" must be \"host:port\"")]
    [InlineData("""{ "regions": { "eu": "localhost:0" } }""", "regions.eu")]
    [InlineData("""{ "regions": { "eu": "::1:5055" } }""", "regions.eu")]
    [InlineData("""{ "regions": { "eu": null } }""", "regions.eu")]
    [InlineData("""{ "display": { "width": 100 } }""", "field \"display.width\" must be from 320 to 16384, got 100")]
    [InlineData("""{ "display": { "vsync": 9 } }""", "display.vsync")]
    [InlineData("""{ "display": { "targetFps": 0 } }""", "display.targetFps")]
    [InlineData("""{ "display": { "width": 800, "width": 900 } }""", "field \"display.width\" is given twice")]
    [InlineData("""{ "display": { "width": 800 """, "not valid JSON at line 1")]
    [InlineData("[1, 2]", "must hold one object")]
    [InlineData("null", "holds null")]
    public void A_malformed_file_is_an_error_naming_the_file_and_the_field(string json, string expected)
    {
        var ex = Assert.Throws<SettingsException>(() => Parse(json));
        // The label must come first, whereas the expected fragment may stand anywhere after it.
        Assert.StartsWith("settings file test.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// An absolute XDG_CONFIG_HOME is used as it is; an empty or relative one is ignored and the
    /// path is built from HOME and .config instead.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/HeroRings/settings.json")]
    [InlineData("", "/home/p", "/home/p/.config/HeroRings/settings.json")]
    [InlineData("relative/dir", "/home/p", "/home/p/.config/HeroRings/settings.json")]
    public void The_default_file_follows_the_xdg_rules(string xdg, string home, string expected)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Variables come from a lookup function, so the test leaves the real process environment
        // alone and cannot disturb tests running beside it.
        var path = SettingsPaths.DefaultFile(name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null });
        Assert.Equal(expected, path);
    }
}
