/*
 * Drives the login screen of a simulated client against a test backend and checks what the player
 * sees, what is stored and what is logged. Most tests start a backend, build the client with
 * Screen, fill the fields with Type, call a screen method inside client.Run, then step frames
 * until the status line changes. Replies only show up as frames advance, so the result must be
 * awaited with StepUntil before asserting. CreateAccount prepares server-side accounts without
 * touching the screen, which keeps the status line empty for the login that follows.
 */
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using Nimbo;

namespace HeroRings.Backend.Tests.Login;

public class LoginScreenTests
{
    /// <summary>
    /// The lobby is created before Initialize, so it already exists when a login looks for it.
    /// Tests that need the state before the handshake build ClientWorld themselves and skip this
    /// helper.
    /// </summary>
    private static ClientWorld Screen(TestBackend backend, out Connect_Lobby lobby)
    {
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        lobby = client.Run(() => client.Host.World.CreateObject("Lobby").AddComponent<Connect_Lobby>());
        client.Initialize();
        return client;
    }

    /// <summary>
    /// Login, registration and password reset all read these same two fields, so one helper serves
    /// them all.
    /// </summary>
    private static void Type(ClientWorld client, string name, string password)
    {
        client.Screen.registerUsername!.Text = name;
        client.Screen.registerPassword!.Text = password;
    }

    /// <summary>
    /// Despite its name, registerError carries progress and success texts as well as errors, for
    /// login and registration alike.
    /// </summary>
    private static string Status(ClientWorld client) => client.Screen.registerError!.Text;

    /// <summary>
    /// Saves a fresh User directly and waits for the reply, so appCustomData becomes the account
    /// data that a later login receives. A failed creation stops the test here rather than at a
    /// confusing later assertion.
    /// </summary>
    private static void CreateAccount(ClientWorld client, string name, string password, string appCustomData)
    {
        var user = new User { userName = name, password = password };
        user.appCustomData = NimboJson.hashtableFromJson(appCustomData)!;
        Assert.True(client.Call(done => user.Update(done), "the create reply").Success);
    }

    [Fact]
    public async Task Registering_shows_account_created_then_logs_in_merges_700_gold_and_shows_the_name()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out var lobby);
        client.Host.World.Store.SetInt("gold", 500);
        Type(client, "nina", "pw");

        client.Run(() => client.Screen.UserRegister());
        // No frame has been stepped yet, so this text must be set by UserRegister itself, before
        // any reply.
        Assert.Equal("Loading...", Status(client));
        // The two waits follow the order of the replies: registration succeeds first, and the
        // screen then logs in without another call from the test.
        client.StepUntil(() => Status(client) == "Account created!", "the create reply");
        client.StepUntil(() => Status(client) == "Login success", "the login reply");

        var user = client.LocalUser!;
        // The name doubles as the e-mail address.
        Assert.Equal("nina", user.email);
        // The new account has no gold, so the merge takes the larger of 500 and 700 and writes it
        // to both the store and the user's table.
        Assert.Equal(700, client.Host.World.Store.GetInt("gold"));
        Assert.Equal(700, user.appCustomData["gold"]);
        Assert.Contains("Login success: ID " + user.id, client.Log.Texts(LogLevel.Info));
        Assert.Equal(1, lobby.reloads);
        Assert.Equal("ID:nina", client.Screen.txt_name!.Text);
        Assert.False(client.Screen.btnLogin!.ActiveSelf);
        Assert.False(client.Screen.panel_login!.ActiveSelf);
    }

    [Fact]
    public async Task Logging_in_owns_the_accounts_heroes_from_index_6_and_takes_none_away()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out _);
        CreateAccount(client, "hugo", "pw", """{"gold":1,"hero3":1,"hero6":1,"hero8":1,"hero40":1}""");
        var store = client.Host.World.Store;
        store.SetInt("hero1", 1);
        store.SetInt("hero9", 1);
        Type(client, "hugo", "pw");

        client.Run(() => client.Screen.UserLogin());
        client.StepUntil(() => Status(client) == "Login success", "the login reply");
        // Heroes 1 and 9 were owned locally and stay, 6 and 8 come from the account, and 3 is
        // ignored because it is below index 6. Index 40 is outside the catalogue, so no key is
        // created for it.
        Assert.Equal([0, 1, 0, 0, 0, 0, 1, 0, 1, 1], Enumerable.Range(0, ClientWorld.HeroCount).Select(i => store.GetInt("hero" + i)));
        Assert.False(store.HasKey("hero40"));
    }

    /// <summary>
    /// Local gold is 900 in each case. An empty account keeps it silently, since 900 is already
    /// above 700, while a text or a number beyond 32 bits keeps it with a warning.
    /// </summary>
    [Theory]
    [InlineData("""{"gold":1234}""", 1234, false)]
    [InlineData("""{"gold":"lots"}""", 900, true)]
    [InlineData("""{"gold":5000000000}""", 900, true)]
    [InlineData("""{}""", 900, false)]
    public async Task Logging_in_takes_the_accounts_gold_unless_it_is_not_a_32_bit_whole_number(string account, int gold, bool warned)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out _);
        CreateAccount(client, "olga", "pw", account);
        client.Host.World.Store.SetInt("gold", 900);
        Type(client, "olga", "pw");

        client.Run(() => client.Screen.UserLogin());
        client.StepUntil(() => Status(client) == "Login success", "the login reply");
        Assert.Equal(gold, client.Host.World.Store.GetInt("gold"));
        Assert.Equal(warned, client.Log.Texts(LogLevel.Warning).Any(l => l.StartsWith("Login: the account's gold", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_failed_login_shows_and_logs_the_servers_message()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out var lobby);
        Type(client, "nobody", "pw");
        client.Run(() => client.Screen.UserLogin());
        // Waiting for any text works only while UserLogin leaves the status line empty until the
        // reply; a progress text there would end the wait too early.
        client.StepUntil(() => Status(client).Length > 0, "the login reply");

        Assert.Equal("Login failed: Invalid username or password", Status(client));
        Assert.Contains("Login failed: Invalid username or password", client.Log.Texts(LogLevel.Info));
        Assert.Equal(0, lobby.reloads);
        Assert.True(client.Screen.panel_login!.ActiveSelf);
    }

    [Fact]
    public async Task A_failed_login_whose_message_is_a_user_record_shows_and_logs_it_with_the_session_id_masked()
    {
        await using var backend = await TestBackend.StartAsync();
        // Serializing a string turns the record into a quoted JSON text with its inner quotes
        // escaped, so the secret sits inside the message as nested JSON rather than as a field of
        // the reply.
        var record = System.Text.Json.JsonSerializer.Serialize("""{"Id":3,"GUID":"0d9f-session-secret","Username":"nobody"}""");
        // Only the login action is replaced. Returning null for the others lets the handshake in
        // Screen go through as usual.
        backend.Server.ReplyOverride = (request, _) => request.Action == "login" ? $$"""{"success":false,"message":{{record}}}""" : null;
        var client = Screen(backend, out _);
        Type(client, "nobody", "pw");
        client.Run(() => client.Screen.UserLogin());
        client.StepUntil(() => Status(client).Length > 0, "the login reply");

        Assert.StartsWith("Login failed: {", Status(client));
        Assert.Contains("\"GUID\":\"***\"", Status(client));
        // No level is given, so the raw reply is covered wherever it is logged, not just the
        // failure line.
        Assert.DoesNotContain(client.Log.Texts(), l => l.Contains("0d9f-session-secret", StringComparison.Ordinal));
        Assert.DoesNotContain("0d9f-session-secret", Status(client));
    }

    [Theory]
    [InlineData("", "pw")]
    [InlineData("name", "")]
    public async Task Empty_fields_ask_for_credentials_and_send_nothing(string name, string password)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out _);
        // Counted after start-up, so the handshake's own requests do not affect the comparison.
        var before = backend.Server.Received.Count;
        Type(client, name, password);
        client.Run(() => client.Screen.UserLogin());
        Assert.Equal("Enter your credentials", Status(client));
        // Clearing the line proves that UserRegister writes the prompt itself and that the text is
        // not left over from UserLogin.
        client.Screen.registerError!.Text = "";
        client.Run(() => client.Screen.UserRegister());
        Assert.Equal("Enter your credentials", Status(client));
        // Gives a wrongly queued request time to go out before the count is compared.
        client.StepFrames(40);
        Assert.Equal(before, backend.Server.Received.Count);
    }

    [Fact]
    public void Before_the_handshake_login_and_registration_do_nothing_and_the_reset_throws()
    {
        // Initialize is not called, so there is no session. Self-removal is switched off because
        // the screen would otherwise be gone after its first frame. Both fields are filled, so the
        // silence cannot come from the check for empty credentials.
        var client = new ClientWorld(new NimboSettings { RemoveAtStart = false });
        Type(client, "a", "b");
        client.Run(() => client.Screen.UserLogin());
        client.Run(() => client.Screen.UserRegister());
        Assert.Equal("", Status(client));
        client.Run(() => Assert.Throws<ExceptionNimboNotInitialized>(() => client.Screen.rePass()));
    }

    [Fact]
    public async Task The_name_line_shows_the_login_button_again_once_the_last_seen_time_is_old()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out _);
        CreateAccount(client, "pia", "pw", "{}");
        Type(client, "pia", "pw");
        client.Run(() => client.Screen.UserLogin());
        client.StepUntil(() => Status(client) == "Login success", "the login reply");
        Assert.Equal("ID:pia", client.Screen.txt_name!.Text);

        // Ten minutes ago in UTC, written in the exact format that the profile parser accepts;
        // invariant culture keeps the text independent of the machine's settings.
        var old = DateTime.UtcNow.AddMinutes(-10).ToString(NimboUtils.DateTimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        // Only LastSeen is given, so the name and id stay. The line goes blank because of the old
        // time, not because the user is missing.
        client.LocalUser!.FromJson($$"""{"LastSeen":"{{old}}"}""");
        client.Run(() => client.Screen.reName());
        Assert.Equal("", client.Screen.txt_name.Text);
        Assert.True(client.Screen.btnLogin!.ActiveSelf);
    }

    [Fact]
    public async Task The_password_reset_logs_the_outcome()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = Screen(backend, out _);
        CreateAccount(client, "quinn", "pw", "{}");
        Type(client, "quinn", "");
        client.Run(() => client.Screen.rePass());
        // The separator appears for either outcome, so the wait also ends on a failure. The next
        // assertion compares a whole log entry and passes only for True followed by an empty
        // message.
        client.StepUntil(() => client.Log.Texts(LogLevel.Info).Any(l => l.Contains(" -- ", StringComparison.Ordinal)), "the reset reply");
        Assert.Contains("True -- ", client.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public async Task With_the_default_self_removal_the_screen_is_gone_after_the_first_frame()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { RemoveAtStart = true });
        // The reference is taken before the step: the engine object is destroyed by then, but its
        // managed fields can still be read.
        var screen = client.Screen;
        client.StepFrames(1);
        Assert.False(EngineObject.Exists(screen));
        Assert.Equal("", screen.txt_name!.Text);
    }
}
