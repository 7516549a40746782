using HeroRings.Engine.Logging;
using Nimbo;

namespace HeroRings.Backend.Tests.Protocol;

public class ServerInfoTests
{
    [Theory]
    [InlineData("3.0.15", "match")]
    [InlineData("3.0.14", "lower: 3.0.15")]
    [InlineData("3.0.2", "greater: 3.0.15")]
    [InlineData("3.1.0", "greater: 3.0.15")]
    public void The_text_form_compares_versions_as_text(string version, string word)
    {
        var info = new NimboServerInfo(NimboJson.hashtableFromJson($$"""{"version":"{{version}}","time":"2024-01-02 03:04:05","requireUpdate":true}""")!);
        Assert.Equal($"[Nimbo Server Info] Version: {version} ({word}) | Time: 2024-01-02 03:04 | Update required: True", info.ToString());
    }

    [Fact]
    public void Keys_are_read_only_when_present_and_readable()
    {
        var info = new NimboServerInfo(NimboJson.hashtableFromJson(
            """{"version":null,"requireUpdate":"maybe","time":"yesterday","settings":"{\"motd\":\"hi\"}","responseEncrypted":"True"}""")!);
        Assert.Equal("", info.version);
        Assert.False(info.requireUpdate);
        Assert.Equal(DateTime.MinValue, info.time);
        Assert.Equal("hi", info.settings!["motd"]);
        Assert.True(info.responseEncrypted);
    }

    [Fact]
    public void Settings_given_as_a_nested_object_instead_of_a_json_text_leave_no_table()
    {
        var info = new NimboServerInfo(NimboJson.hashtableFromJson("""{"settings":{"motd":"hi"}}""")!);
        Assert.Null(info.settings);
        Assert.NotNull(new NimboServerInfo().settings);
    }

    public static TheoryData<string, bool> Wrappers => new()
    {
        // With responseEncrypted false, anything is handed on as it is.
        { "plain", false },
        { "not json", true },
        { """{"t":"2024-01-02 03:04:05"}""", true },
        { """{"d":"","t":"2024-01-02 03:04:05"}""", true },
        { """{"d":"@@","t":"2024-01-02 03:04:05"}""", true },
        { """{"d":"CIPHER","t":"02/01/2024"}""", true },
        { """{"d":"EMPTY","t":"2024-01-02 03:04:05"}""", true },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Replies_that_do_not_unwrap_cleanly_are_handed_on_unchanged(string wrapper, bool encrypted)
    {
        var encryption = new NimboEncryption(new EngineLog());
        var text = wrapper.Replace("CIPHER", encryption.EncryptAES("{}")).Replace("EMPTY", encryption.EncryptAES(""));
        if (wrapper == "plain")
        {
            text = $$"""{"d":"{{encryption.EncryptAES("{\"success\":true}")}}","t":"2024-01-02 03:04:05"}""";
        }
        var info = new NimboServerInfo { responseEncrypted = encrypted };
        Assert.Equal(text, encryption.DecryptResponse(text, info));
        Assert.Equal(DateTime.MinValue, info.time);
        Assert.Equal(text, encryption.DecryptResponse(text, null));
    }

    [Fact]
    public void An_encrypted_reply_is_unwrapped_and_its_time_becomes_the_server_time()
    {
        var encryption = new NimboEncryption(new EngineLog());
        var info = new NimboServerInfo { responseEncrypted = true };
        var wrapper = $$"""{"d":"{{encryption.EncryptAES("{\"success\":true}")}}","t":"2024-01-02 03:04:05"}""";
        Assert.Equal("{\"success\":true}", encryption.DecryptResponse(wrapper, info));
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5), info.time);
    }
}
