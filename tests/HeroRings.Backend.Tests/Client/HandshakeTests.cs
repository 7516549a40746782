/*
 * Drives the client manager's start against a test backend and checks the requests it sends, the
 * lines it logs and the state it ends in. A successful start sends token, authorize and info, in
 * that order; other tests spoil one step through ReplyOverride, where a string replaces the
 * server's reply and null keeps it. Tests that expect success call Initialize, while those that
 * expect failure step until an error line appears. Expected errors are announced before the frames
 * that log them.
 */
using System.Text.Json.Nodes;
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using Nimbo;

namespace HeroRings.Backend.Tests.Client;

/// <summary>
/// Each test builds its own client, and its own backend where it needs one, so the recorded
/// requests and log lines belong to that test alone.
/// </summary>
public class HandshakeTests
{
    [Fact]
    public async Task By_default_manager_and_login_screen_remove_themselves_and_at_most_the_token_request_goes_out()
    {
        await using var backend = await TestBackend.StartAsync();
        // The one-second ping interval gives a manager that wrongly stayed alive a reason to send
        // more than the token request during the frames below.
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { RemoveAtStart = true, PingIntervalSeconds = 1 });
        var login = client.Host.Find("Login");
        client.StepFrames(180);

        Assert.False(client.IsInitialized);
        Assert.False(client.Run(() => EngineObject.Exists(NimboManager.instance)));
        Assert.False(EngineObject.Exists(login));
        // An empty list passes as well: the manager may be gone before its token request leaves,
        // so zero or one request is accepted.
        Assert.All(backend.Actions, a => Assert.Equal("token", a));
        Assert.True(backend.Actions.Count <= 1);
        Assert.Contains("Connecting to Nimbo server...", client.Log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// The missing settings stop the start before any connection attempt, which is why the
    /// "Connecting" line must be absent too.
    /// </summary>
    [Fact]
    public void Without_settings_the_manager_reports_the_missing_app_id_and_sends_nothing()
    {
        var client = new ClientWorld(settings: null);
        client.Host.ExpectErrors(ClientWorld.NoSettingsError);
        client.StepFrames(3);
        Assert.Contains("Nimbo initialization failed: missing App Id or Secret Key", client.Log.Texts(LogLevel.Error));
        Assert.DoesNotContain("Connecting to Nimbo server...", client.Log.Texts());
        Assert.False(client.IsInitialized);
    }

    [Fact]
    public async Task The_handshake_sends_token_authorize_and_info_and_logs_the_server_info()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();

        Assert.Equal(["token", "authorize", "info"], backend.Actions);
        var received = backend.Server.Received;
        // These comparisons fix the order of the fields as well as their names. The first two
        // requests carry plain fields, with the key and iv in authorize; info carries only the
        // token and "data", whose contents are read through Data.
        Assert.Equal(["action", "version"], received[0].Fields.Select(f => f.Key));
        Assert.Equal("3.0.15", received[0].Field("version"));
        Assert.Equal(["action", "token", "app", "secret", "key", "iv"], received[1].Fields.Select(f => f.Key));
        Assert.Equal(["token", "data"], received[2].Fields.Select(f => f.Key));
        Assert.Equal(["app_id", "app_secret", "sig_time", "action"], received[2].Data.Select(f => f.Key));

        var log = client.Log.Texts(LogLevel.Info).ToList();
        Assert.Contains("Connecting to Nimbo server...", log);
        // The time in the middle changes from run to run, so only the start and the end of the
        // line are compared.
        Assert.Contains(log, l => l.StartsWith("[Nimbo Server Info] Version: 3.0.15 (match) | Time: ", StringComparison.Ordinal)
            && l.EndsWith(" | Update required: False", StringComparison.Ordinal));
        var info = client.Manager!.serverInfo!;
        Assert.Equal("hello", info.settings!["motd"]);
        Assert.False(info.responseEncrypted);
        // The debug lines never show the token.
        Assert.DoesNotContain(log, l => l.Contains(client.Run(() => NimboManager.sessionToken), StringComparison.Ordinal));
        // The token sent with authorize is searched for separately, so the check holds even if the
        // session token has changed since.
        Assert.DoesNotContain(log, l => l.Contains(received[1].Field("token"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Survival is shown by the same object reference, and the lack of a second start by the single
    /// "Connecting" line and the unchanged list of three requests.
    /// </summary>
    [Fact]
    public async Task The_manager_survives_a_scene_load_and_the_new_scenes_manager_removes_itself()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        var manager = client.Manager;

        client.Host.LoadScene("lobby");
        // The new scene's manager needs frames to start and remove itself before the managers are
        // counted.
        client.StepFrames(60);

        Assert.Same(manager, client.Manager);
        Assert.True(client.IsInitialized);
        // Destroyed managers may still be listed among the world's objects, so the predicate skips
        // them.
        Assert.Single(client.Host.World.Objects, o => o.GetComponent<NimboManager>() is { IsDestroyed: false });
        Assert.Equal(1, client.Log.Count("Connecting to Nimbo server..."));
        Assert.Equal(["token", "authorize", "info"], backend.Actions);
    }

    /// <summary>
    /// Each row holds the action whose reply is replaced, the reply, and the full error line. Token
    /// failures all give the same bare message, whether fields are missing, the text is not JSON or
    /// the modulus comes without an exponent. Authorization failures add a reason: the server's
    /// message, or a description when there is none, as for "yes", a list or an empty reply.
    /// </summary>
    public static TheoryData<string, string, string> FailedReplies => new()
    {
        { "token", "{}", "Failed connection to Nimbo server" },
        { "token", "<html>busy</html>", "Failed connection to Nimbo server" },
        { "token", "{\"token\":\"dG9r\",\"modulus\":\"AQAB\"}", "Failed connection to Nimbo server" },
        { "authorize", "{\"success\":\"false\",\"message\":\"nope\"}", "Failed authorization from Nimbo server: nope" },
        { "authorize", "{\"success\":\"yes\"}", "Failed authorization from Nimbo server: the server refused the request without a message" },
        { "authorize", "[true]", "Failed authorization from Nimbo server: the server's reply is not a JSON object: [true]" },
        { "authorize", "", "Failed authorization from Nimbo server: the server sent an empty reply" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_failed_token_or_authorization_reply_leaves_the_manager_uninitialised(string action, string reply, string error)
    {
        await using var backend = await TestBackend.StartAsync();
        backend.Server.ReplyOverride = (request, _) => request.Action == action ? reply : null;
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Host.ExpectErrors(error);
        client.StepUntil(() => client.Log.Texts(LogLevel.Error).Any(), "an error line");
        // Draining the queue after the error gives a wrongly continued handshake time to send
        // "info", which the last assertion would then find.
        client.StepUntilIdle();

        // Compares the whole list, so a second error line fails the test as well.
        Assert.Equal([error], client.Log.Texts(LogLevel.Error));
        Assert.False(client.IsInitialized);
        Assert.DoesNotContain("info", backend.Actions);
    }

    /// <summary>
    /// The counterpart of the failing row with a modulus alone: without both number fields, the key
    /// in XML form must be enough.
    /// </summary>
    [Fact]
    public async Task A_token_reply_with_only_the_xml_key_is_enough()
    {
        await using var backend = await TestBackend.StartAsync();
        backend.Server.ReplyOverride = (request, reply) =>
        {
            if (request.Action != "token")
            {
                return null;
            }
            // Edits the server's real reply instead of inventing one, so the token and the
            // remaining key still match what the server expects in the next step.
            var json = JsonNode.Parse(reply)!.AsObject();
            json.Remove("modulus");
            json.Remove("exponent");
            return json.ToJsonString();
        };
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        Assert.Empty(client.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Unlike the two steps before it, info may fail without stopping the start: the error is
    /// logged, and the manager is initialized with an empty version and no required update.
    /// </summary>
    [Fact]
    public async Task An_unreadable_server_info_still_initialises_with_a_default_info()
    {
        await using var backend = await TestBackend.StartAsync();
        backend.Server.ReplyOverride = (request, _) => request.Action == "info" ? "Service Unavailable" : null;
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Host.ExpectErrors("Failed to get Nimbo server info");
        client.Initialize();

        Assert.Equal(["Failed to get Nimbo server info"], client.Log.Texts(LogLevel.Error));
        var info = client.Manager!.serverInfo!;
        Assert.Equal(("", false), (info.version, info.requireUpdate));
    }

    [Fact]
    public async Task A_server_that_is_not_there_gives_the_connection_error_with_the_transport_error()
    {
        var backend = await TestBackend.StartAsync();
        var settings = ClientWorld.SettingsFor(backend);
        // Starting and then disposing the backend leaves settings that point to an address where
        // it no longer answers.
        await backend.DisposeAsync();
        var client = new ClientWorld(settings);
        client.Host.ExpectErrors("Failed connection to Nimbo server: ");
        client.StepUntil(() => client.Log.Texts(LogLevel.Error).Any(), "an error line");

        var line = Assert.Single(client.Log.Texts(LogLevel.Error));
        // The text after the colon comes from the transport and can vary, so only the prefix is
        // compared.
        Assert.StartsWith("Failed connection to Nimbo server: ", line, StringComparison.Ordinal);
        Assert.False(client.IsInitialized);
    }

    [Theory]
    [InlineData("http://host/games/hero", false, "http://host/games/hero/server.php")]
    [InlineData("http://host/games/hero/", false, "http://host/games/hero/server.php")]
    [InlineData("http://stage/x", true, "http://stage/x/server.php")]
    [InlineData("not a url", false, "")]
    public void Url_roots_get_a_trailing_slash_at_start_so_scripts_resolve_inside_the_folder(string root, bool useStage, string url)
    {
        var client = new ClientWorld(new NimboSettings
        {
            RemoveAtStart = true,
            UrlRootProduction = useStage ? "http://prod/" : root,
            UrlRootStage = useStage ? root : "",
            UseStage = useStage,
        });
        // Taken before the first frame, because RemoveAtStart makes the manager remove itself
        // during the start that also adjusts the roots.
        var manager = client.Manager!;
        client.Host.ExpectErrors(ClientWorld.NoSettingsError, "is not an absolute URL");
        client.StepFrames(1);
        Assert.Equal(url, client.Run(() => manager.GetUrl("server.php")));
    }
}
