/*
 * Follows user accounts through the client and a test backend: creating, logging in, saving,
 * password reset, ping and remembered credentials. Register creates an account through a User
 * object of its own, and Login then authenticates through the platform, which puts a separate
 * object in client.LocalUser. Tests often compare both sides: the client's user and session token
 * against the requests, users and sessions the backend recorded. The handshake in Initialize must
 * come before user operations, which otherwise throw. Ping results are kept in a nullable bool, so
 * that null means no answer yet and false means a failed ping.
 */
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine.Logging;
using Nimbo;

namespace HeroRings.Backend.Tests.Client;

public class UserTests
{
    /// <summary>Creates an account through the client and returns the user object that made it.</summary>
    private static User Register(ClientWorld client, string name, string password, Action<User>? fill = null)
    {
        var user = new User { userName = name, password = password, email = name + "@example.org" };
        // Runs before the save, so whatever it puts into the tables is already part of the create
        // request.
        fill?.Invoke(user);
        // A new user has no id yet, so Update sends a create; the id from the reply is stored in
        // the object, and later calls to Update on it send an update.
        var (success, error) = client.Call(done => user.Update(done), "the create reply");
        Assert.True(success, error);
        return user;
    }

    /// <summary>
    /// Returns only the outcome; the resulting user has to be read from client.LocalUser, also
    /// after a failed login.
    /// </summary>
    private static (bool Success, string Error) Login(ClientWorld client, string name, string password) =>
        client.Call(done => NimboManager.platform!.Authenticate(name, password, done), "the login reply");

    [Fact]
    public async Task Registering_then_logging_in_makes_an_authenticated_playing_local_user()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();

        var created = Register(client, "alice", "s3cret");
        Assert.True(created.idLong >= 1);
        // Creating an account does not log it in, nor does the created object become the local
        // user.
        Assert.False(created.authenticated);
        Assert.NotSame(created, client.LocalUser);

        var (success, error) = Login(client, "alice", "s3cret");
        Assert.True(success, error);
        var local = client.LocalUser!;
        Assert.True(local.authenticated);
        Assert.Equal((created.id, "alice"), (local.id, local.userName));
        Assert.NotEqual("", local.sessionToken);
        Assert.Equal(UserState.Playing, client.Run(() => local.state));

        var login = backend.Server.Received.Single(r => r.Action == "login");
        // The order of the fields is compared too, not only their presence.
        Assert.Equal(["app_id", "app_secret", "sig_time", "action", "Username", "Password"], login.Data.Select(f => f.Key));
        // The password travels as its MD5 digest, which is also what the backend gets at creation.
        Assert.Equal(NimboEncryption.EncryptMD5("s3cret"), login.DataField("Password"));
        // The clear password never goes out, and the debug lines never show the session id.
        Assert.DoesNotContain(backend.Server.Received, r => r.DataJson?.Contains("s3cret", StringComparison.Ordinal) == true);
        Assert.DoesNotContain(client.Log.Texts(), l => l.Contains(local.sessionToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_wrong_password_fails_with_the_servers_message_and_leaves_a_new_unauthenticated_user()
    {
        // ReplyOverride stays unset here, so the refusal and its text come from the backend's own
        // login check.
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        Register(client, "bob", "right");

        var (success, error) = Login(client, "bob", "wrong");
        Assert.False(success);
        Assert.Equal("Invalid username or password", error);
        Assert.False(client.LocalUser!.authenticated);
        // The failed attempt still replaces the local user with one that carries the name tried.
        Assert.Equal("bob", client.LocalUser.userName);
    }

    [Fact]
    public async Task A_login_reply_with_success_but_no_message_reports_success_without_authenticating()
    {
        await using var backend = await TestBackend.StartAsync();
        // Success without a message carries no user data, so there is nothing to take an id or
        // session from. The outcome is true, yet the local user keeps the name tried and the id 0.
        backend.Server.ReplyOverride = (request, _) => request.Action == "login" ? """{"success":true}""" : null;
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();

        var (success, _) = Login(client, "carol", "pw");
        Assert.True(success);
        Assert.False(client.LocalUser!.authenticated);
        Assert.Equal(("carol", "0"), (client.LocalUser.userName, client.LocalUser.id));
    }

    [Fact]
    public async Task Saving_creates_the_account_first_and_the_same_user_updates_it_afterwards_without_the_password()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        var user = Register(client, "dave", "pw");
        // Needed for the second save: without a session for this account the server refuses an
        // update. The login makes its own local user, but the server goes by the session, so the
        // object from Register can still be saved.
        Assert.True(Login(client, "dave", "pw").Success);

        // Changed only after creation, so finding these values in the stored user proves that the
        // update wrote them.
        user.appCustomData["gold"] = 950;
        user.appCustomData["hero7"] = 1;
        var (success, error) = client.Call(done => user.Update(done), "the update reply");
        Assert.True(success, error);

        var create = backend.Server.Received.First(r => r.Action == "create");
        // The create request has a Password and no Id; the update below has an Id and no Password,
        // so saving a profile cannot change the password.
        Assert.Equal(["app_id", "app_secret", "sig_time", "action", "Password", "Username", "Email", "CustomData", "AppCustomData"], create.Data.Select(f => f.Key));
        Assert.Equal(NimboEncryption.EncryptMD5("pw"), create.DataField("Password"));
        var update = backend.Server.Received.Last(r => r.Action == "update");
        Assert.Equal(["app_id", "app_secret", "sig_time", "action", "Id", "Username", "Email", "CustomData", "AppCustomData"], update.Data.Select(f => f.Key));
        Assert.Equal(user.id, update.DataField("Id"));

        var stored = backend.Server.Users.Find(user.idLong)!;
        Assert.Contains("\"gold\":950", stored.AppCustomData, StringComparison.Ordinal);
        Assert.Contains("\"hero7\":1", stored.AppCustomData, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_the_logged_in_user_may_save_an_account()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        // The object has an id after this, so the next Update is sent as an update. Nobody is
        // logged in, and knowing the id is not enough.
        var victim = Register(client, "erin", "pw");

        var (success, error) = client.Call(done => victim.Update(done), "the update reply");
        Assert.False(success);
        Assert.Equal("Not authorized to update this user", error);
    }

    [Fact]
    public async Task A_password_reset_goes_by_id_or_else_by_name()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        Register(client, "fay", "pw");

        Assert.True(client.Call(done => User.ResetPassword("fay", done), "the reset reply").Success);
        Assert.True(backend.Server.Users.HasResetRequest("fay"));
        // The server's refusal arrives as a plain failure with its message, not as an exception.
        Assert.Equal((false, "User not found"), client.Call(done => User.ResetPassword("nobody", done), "the reset reply"));
        // Id 0 and an empty name count as not given, so neither is sent. The request still goes
        // out, and the server answers with the error.
        Assert.Equal((false, "Give a user id or name"), client.Call(done => User.ResetPassword(0, "", done), "the reset reply"));

        // In order of sending: the known name, the unknown name, and the one with neither id nor
        // name. The last therefore has just the four common fields.
        var resets = backend.Server.Received.Where(r => r.Action == "reset_pwd").ToList();
        Assert.Equal(["app_id", "app_secret", "sig_time", "action", "Username"], resets[0].Data.Select(f => f.Key));
        Assert.Equal(["app_id", "app_secret", "sig_time", "action"], resets[2].Data.Select(f => f.Key));
    }

    [Fact]
    public void Before_the_handshake_user_operations_throw_and_ping_does_nothing()
    {
        // Without settings there is no handshake, so the manager exists but is not initialized.
        var client = new ClientWorld(settings: null);
        client.Host.ExpectErrors(ClientWorld.NoSettingsError);
        client.StepFrames(2);
        client.Run(() =>
        {
            // The exceptions come straight from the call; the handlers passed in are not used to
            // report this.
            var thrown = Assert.Throws<ExceptionNimboNotInitialized>(() => NimboManager.platform!.Authenticate("a", "b", (_, _) => { }));
            Assert.Equal("Nimbo Manager not initialized", thrown.Message);
            Assert.Throws<ExceptionNimboNotInitialized>(() => new User().Authenticate("b", (_, _) => { }));
            Assert.Throws<ExceptionNimboNotInitialized>(() => new User().Update((_, _) => { }));
            Assert.Throws<ExceptionNimboNotInitialized>(() => User.ResetPassword("a", (_, _) => { }));
            var called = false;
            // Ping differs from the calls above: it returns quietly, and its handler is not called
            // with false either.
            NimboManager.instance!.Ping(false, _ => called = true);
            Assert.False(called);
        });
    }

    [Fact]
    public async Task A_ping_refreshes_the_local_user_from_the_server_and_takes_its_session_id_as_token()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        // The server stores 1234 at creation. The local value is changed to 1 below without
        // saving, so the ping has to bring 1234 back.
        Register(client, "gus", "pw", u => u.appCustomData["gold"] = 1234);
        Assert.True(Login(client, "gus", "pw").Success);
        var user = client.LocalUser!;
        user.appCustomData["gold"] = 1;
        // An entry the server does not know must disappear, which shows that the tables are
        // replaced and not merged.
        user.customData["unsaved"] = true;

        bool? pinged = null;
        client.Run(() => NimboManager.instance!.Ping(true, ok => pinged = ok));
        client.StepUntil(() => pinged is not null, "the ping reply");

        Assert.True(pinged);
        // The ping updates the existing object in place, so references held elsewhere stay valid.
        Assert.Same(user, client.LocalUser);
        // Compared with a long, because whole numbers read back from the server's JSON are long
        // here, although an int was stored.
        Assert.Equal(1234L, user.appCustomData["gold"]);
        Assert.Empty(user.customData);
        Assert.Equal(user.sessionToken, client.Run(() => NimboManager.sessionToken));
        // The next request travels under the new token, and the server knows it.
        Assert.True(client.Call(done => user.Update(done), "the update reply").Success);
    }

    [Fact]
    public async Task A_ping_whose_user_has_id_0_changes_neither_the_user_nor_the_token()
    {
        await using var backend = await TestBackend.StartAsync();
        // The message is itself JSON in a string, hence the escaped quotes. It offers another name
        // and a GUID, but its Id of 0 means it must not be applied.
        backend.Server.ReplyOverride = (request, _) =>
            request.Action == "ping" ? """{"success":true,"message":"{\"Id\":0,\"Username\":\"evil\",\"GUID\":\"x\"}"}""" : null;
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        Register(client, "hal", "pw");
        Assert.True(Login(client, "hal", "pw").Success);
        var token = client.Run(() => NimboManager.sessionToken);

        bool? pinged = null;
        client.Run(() => NimboManager.instance!.Ping(true, ok => pinged = ok));
        client.StepUntil(() => pinged is not null, "the ping reply");
        // The ping still counts as successful, since the reply says so; only the user data in it
        // is ignored.
        Assert.True(pinged);
        Assert.Equal("hal", client.LocalUser!.userName);
        Assert.Equal(token, client.Run(() => NimboManager.sessionToken));
    }

    [Fact]
    public async Task A_ping_user_without_session_id_or_tables_empties_the_token_and_the_local_tables()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        Register(client, "ida", "pw", u => u.appCustomData["gold"] = 5);
        Assert.True(Login(client, "ida", "pw").Success);
        var user = client.LocalUser!;
        // Set after the login, because the reply needs the id of the logged-in user: a matching id
        // is what gets the data applied. In this raw string only doubled braces insert a value,
        // single ones belong to the JSON.
        backend.Server.ReplyOverride = (request, _) =>
            request.Action == "ping" ? $$"""{"success":true,"message":"{\"Id\":{{user.id}},\"Username\":\"ida\"}"}""" : null;

        bool? pinged = null;
        client.Run(() => NimboManager.instance!.Ping(true, ok => pinged = ok));
        client.StepUntil(() => pinged is not null, "the ping reply");
        // Whatever the reply leaves out is emptied, not kept from before: the token, and the table
        // that held gold = 5.
        Assert.Equal("", client.Run(() => NimboManager.sessionToken));
        Assert.Empty(user.appCustomData);
        Assert.Equal("", user.sessionToken);
    }

    [Fact]
    public async Task Ping_only_if_authenticated_reports_false_without_sending_when_nobody_is_logged_in()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        bool? pinged = null;
        client.Run(() => NimboManager.instance!.Ping(true, ok => pinged = ok));
        // Checked before any frame is stepped, so the handler has already been called inside Ping.
        Assert.False(pinged);
        // Gives a request that was queued after all the time to go out, so that its absence from
        // the backend's actions means something.
        client.StepUntilIdle();
        Assert.DoesNotContain("ping", backend.Actions);
    }

    [Fact]
    public async Task The_automatic_ping_keeps_a_user_logged_in_and_logs_it_out_when_the_server_forgets_the_session()
    {
        await using var backend = await TestBackend.StartAsync();
        // An interval of one second turns the automatic ping on and keeps the test short.
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { PingIntervalSeconds = 1 });
        client.Initialize();
        Register(client, "ivy", "pw");
        Assert.True(Login(client, "ivy", "pw").Success);

        // Two pings show that it repeats and that a successful one leaves the user logged in.
        client.StepUntil(() => backend.Actions.Count(a => a == "ping") >= 2, "two automatic pings");
        Assert.True(client.LocalUser!.authenticated);

        // The client is not told; it finds out when its next automatic ping fails, and then swaps
        // in an empty local user.
        backend.Server.ForgetSessions();
        client.StepUntil(() => !NimboManager.localUser!.authenticated, "the logout");
        Assert.Equal("", client.LocalUser!.userName);
    }

    [Fact]
    public async Task Without_an_automatic_ping_nobody_is_logged_out()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        Register(client, "jon", "pw");
        Assert.True(Login(client, "jon", "pw").Success);
        backend.Server.ForgetSessions();
        // 200 frames at 60 per second are over 3 seconds, long enough for several pings at the
        // one-second interval of the test above. With no request sent, the client cannot notice
        // the lost session.
        client.StepFrames(200);
        Assert.True(client.LocalUser!.authenticated);
        Assert.DoesNotContain("ping", backend.Actions);
    }

    [Fact]
    public async Task Remembered_credentials_are_the_name_and_password_digest_in_protected_storage_only()
    {
        await using var backend = await TestBackend.StartAsync();
        // Passing a store is what makes remembering possible; the setting alone does not suffice,
        // as the next test shows.
        var keychain = new MemoryCredentialStore();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { RememberCredentials = true }, credentials: keychain);
        client.Initialize();
        Register(client, "kim", "pw");
        Assert.True(Login(client, "kim", "pw").Success);

        Assert.Equal("kim", keychain.Values[User.AUTOLOGIN_USERNAME]);
        // The stored password is the digest and not the clear text, the same value that a login
        // sends.
        Assert.Equal(NimboEncryption.EncryptMD5("pw"), keychain.Values[User.AUTOLOGIN_PASSWORD]);
        // The digest has 32 characters, the 16 bytes of an MD5 hash written in hex.
        Assert.True(client.Run(() => User.CanAutoLogin(out var name, out var digest) && name == "kim" && digest.Length == 32));
    }

    [Fact]
    public async Task Without_protected_storage_remembering_is_not_offered()
    {
        await using var backend = await TestBackend.StartAsync();
        // The setting asks for remembering, but no credential store is given, so the client must
        // turn it off and warn.
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { RememberCredentials = true });
        client.Initialize();
        Assert.Contains("Nimbo: remembering credentials is off, this device has no protected credential storage", client.Log.Texts(LogLevel.Warning));
        Assert.False(client.Manager!.canRememberCredentials);
        Register(client, "lea", "pw");
        Assert.True(Login(client, "lea", "pw").Success);
        // Checked after a successful login, the moment at which credentials would otherwise have
        // been stored.
        Assert.False(client.Run(() => User.CanAutoLogin(out _, out _)));
    }
}
