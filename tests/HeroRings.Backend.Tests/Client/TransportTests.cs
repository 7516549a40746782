/*
 * Drives the client's request queue against a test backend and checks what a request's handler
 * receives and whether the queue moves on afterwards. A test usually starts the backend, builds a
 * ClientWorld with settings for it, completes the handshake with Initialize, queues a request and
 * then steps frames until the handler has run. Handlers take a text and an error; the failures
 * tested here give an empty text and a filled error, except an undecryptable reply, which is
 * passed on as it came. Backend delays and reply overrides are shared by all requests of a test,
 * so they are set after the handshake or limited to one action.
 */
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine.Logging;
using Nimbo;

namespace HeroRings.Backend.Tests.Client;

public class TransportTests
{
    /// <summary>
    /// Builds the form inside client.Run, because it reaches the manager through the static
    /// NimboManager.instance. One test calls this from within another Run, so Run has to allow
    /// nesting.
    /// </summary>
    private static NimboForm PingForm(ClientWorld client) => client.Run(() =>
    {
        var form = NimboManager.instance!.CreateForm();
        form.AddField("action", "ping");
        return form;
    });

    /// <summary>Queues a raw request and returns where its (text, error) lands.</summary>
    private static List<(string Text, string Error)> Send(ClientWorld client, NimboPostedForm form, string script = "server.php")
    {
        // The handler fills this list later, while frames are stepped, so a caller must step until
        // the count is right before reading an entry.
        var replies = new List<(string, string)>();
        client.Run(() =>
        {
            var manager = NimboManager.instance!;
            manager.CallWebservice(manager.GetUrl(script), form, (text, error) => replies.Add((text, error)));
        });
        return replies;
    }

    [Fact]
    public async Task Encrypted_replies_are_unwrapped_for_every_request_after_the_handshake()
    {
        await using var backend = await TestBackend.StartAsync(encryptReplies: true);
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        // The handshake reply tells the client that replies are encrypted; the create and login
        // replies below can only be read if that flag is applied to them.
        Assert.True(client.Manager!.serverInfo!.responseEncrypted);
        var infoTime = client.Manager.serverInfo.time;

        var user = new User { userName = "max", password = "pw" };
        Assert.True(client.Call(done => user.Update(done), "the create reply").Success);
        Assert.True(user.idLong >= 1);
        Assert.True(client.Call(done => NimboManager.platform!.Authenticate("max", "pw", done), "the login reply").Success);
        Assert.True(client.LocalUser!.authenticated);
        // Compared with >=, since the requests may all fall within the same reading of the
        // server's clock.
        Assert.True(client.Manager.serverInfo.time >= infoTime);
    }

    /// <summary>
    /// The wrappers fail in different ways: the first two must log a decryption error, while the
    /// last has a time that is no date. Its null means that no particular error line is required,
    /// only the same failed login.
    /// </summary>
    [Theory]
    [InlineData("""{"d":"bm90IGNpcGhlcnRleHQ=","t":"2030-01-01 00:00:00"}""", "DecryptAES error: ")]
    [InlineData("""{"d":"%%%","t":"2030-01-01 00:00:00"}""", "DecryptAES error: ")]
    [InlineData("""{"d":"AAAAAAAAAAAAAAAAAAAAAA==","t":"never"}""", null)]
    public async Task An_encrypted_reply_that_does_not_decrypt_reaches_the_handler_as_the_wrapper_and_fails(string wrapper, string? error)
    {
        await using var backend = await TestBackend.StartAsync(encryptReplies: true);
        // Only the login is answered with the wrapper. Null leaves other actions to the server's
        // normal reply, so the handshake still succeeds.
        backend.Server.ReplyOverride = (request, _) => request.Action == "login" ? wrapper : null;
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Host.ExpectErrors("DecryptAES error: ");
        client.Initialize();
        // Kept to show that a failed wrapper does not move the server time: taking over its "t" of
        // 2030-01-01 would change the value.
        var timeBefore = client.Manager!.serverInfo!.time;

        var (success, failure) = client.Call(done => NimboManager.platform!.Authenticate("x", "y", done), "the login reply");
        Assert.False(success);
        // The wrapper that did not decrypt is what the handler reads, and the failure says so.
        Assert.StartsWith("the server's reply has no \"success\": {\"d\":", failure);
        Assert.Equal(timeBefore, client.Manager.serverInfo.time);
        if (error is not null)
        {
            Assert.Contains(client.Log.Texts(LogLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
        }
        // The debug log shows the wrapper as received, which lets a maintainer see what failed to
        // decrypt.
        Assert.Contains(client.Log.Texts(LogLevel.Info), l => l.StartsWith("TEXT: " + wrapper, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_cancel_during_a_transfer_gives_the_handler_request_cancelled_and_frees_the_queue()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        client.StepUntilIdle();
        // Set only once the handshake is done and the queue is idle, otherwise the handshake would
        // wait 30 seconds too. The delay keeps the transfer open long enough to be cancelled.
        backend.Server.ReplyDelay = TimeSpan.FromSeconds(30);

        var replies = Send(client, PingForm(client));
        // Queuing alone does not start the transfer; the frames let the queue pick the request up,
        // and the next assertion makes sure it is running.
        client.StepFrames(2);
        Assert.True(client.Manager!.isDownloading);
        client.Run(() => NimboManager.instance!.CancelRequest());
        // The flag is up as soon as CancelRequest returns, while the handler is waited for in
        // later frames. It must be down again once the queue is idle, or it could hit the next
        // request.
        Assert.True(client.Manager.isCancelling);
        client.StepUntil(() => replies.Count == 1, "the cancelled handler");

        Assert.Equal([("", "Request cancelled")], replies);
        client.StepUntilIdle();
        Assert.False(client.Manager.isCancelling);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_fails_the_request_after_the_time_out_and_frees_the_queue()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        client.StepUntilIdle();
        Assert.Equal(NimboSettings.DefaultRequestTimeoutSeconds, client.Manager!.requestTimeoutSeconds);
        // Short for this one request only: the handshake above had the default, as a busy machine may need.
        client.Run(() => client.Manager.requestTimeoutSeconds = 1f);
        // The reply would take 30 s and the limit is 1 s, so the time-out wins by a wide margin
        // even on a slow machine.
        backend.Server.ReplyDelay = TimeSpan.FromSeconds(30);

        var replies = Send(client, PingForm(client));
        client.StepUntil(() => replies.Count == 1, "the timed-out handler");

        Assert.Equal([("", "Request timed out: no reply within 1 s (the setting backend.requestTimeoutSeconds)")], replies);
        // Returns only when the queue is idle, which shows that the timed-out request no longer
        // holds it.
        client.StepUntilIdle();
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/", false, true)]
    [InlineData("http://127.0.0.1:1/", true, false)]
    [InlineData("http://backend.example/", true, true)]
    [InlineData("https://backend.example/", false, false)]
    public void A_plain_http_root_is_warned_of_once_at_start_unless_allowed_on_loopback(string root, bool allowLoopback, bool warned)
    {
        var client = new ClientWorld(new NimboSettings
        {
            RemoveAtStart = false,
            AppId = TestBackend.AppId,
            AppSecret = TestBackend.AppSecret,
            UrlRootProduction = root,
            PingIntervalSeconds = 0,
            RequestTimeoutSeconds = 0.5f,
            AllowHttpOnLoopback = allowLoopback,
        });
        // Nothing answers at these roots: the handshake fails, which is not what this test is about.
        client.Host.ExpectErrors(ClientWorld.BadReplyErrors);
        // Several frames are stepped so that a warning repeated per frame would show up as a count
        // above 1.
        client.StepFrames(5);

        var warnings = client.Log.Texts(LogLevel.Warning).Where(l => l.Contains("is not https", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned ? 1 : 0, warnings.Count);
        if (warned)
            Assert.Contains($"\"{root}\"", warnings[0]);
    }

    [Fact]
    public async Task A_cancel_while_no_request_runs_has_no_effect()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        client.StepUntilIdle();
        client.Run(() => NimboManager.instance!.CancelRequest());
        // A cancel with nothing to cancel must not leave the flag set. The ping that follows would
        // then be the one to suffer, so its normal reply is checked as well.
        Assert.False(client.Manager!.isCancelling);

        var replies = Send(client, PingForm(client));
        client.StepUntil(() => replies.Count == 1, "the ping reply");
        Assert.Equal("", replies[0].Error);
        Assert.True(NimboReply.Read(replies[0].Text, replies[0].Error).success);
    }

    [Fact]
    public async Task Requests_never_overlap_and_each_starts_half_a_second_after_the_previous_handler()
    {
        await using var backend = await TestBackend.StartAsync();
        // Replies take 30 ms, so requests sent side by side would overlap at the server and raise
        // its concurrency count above 1.
        backend.Server.ReplyDelay = TimeSpan.FromMilliseconds(30);
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        client.StepUntilIdle();
        // Holds the frame in which each handler ran, to be compared with the frames of the
        // "Sending: " log lines.
        var handled = new List<long>();
        client.Run(() =>
        {
            var manager = NimboManager.instance!;
            for (var i = 0; i < 3; i++)
            {
                // All three are queued in the same frame, so any spacing between them comes from
                // the queue.
                manager.CallWebservice(manager.GetUrl("server.php"), PingForm(client), (_, _) => handled.Add(manager.World.Time.FrameCount));
            }
        });
        client.StepUntil(() => handled.Count == 3, "three replies");

        Assert.Equal(1, backend.Server.MaxConcurrentRequests);
        // The handshake is logged as "Sending: " too, so only the last three lines belong to this
        // test. If the first handler ran in frame 100, the second send may not come before frame
        // 130.
        var sent = client.Log.Lines.Where(l => l.Text.StartsWith("Sending: ", StringComparison.Ordinal)).Select(l => l.Frame).TakeLast(3).ToList();
        // 0.5 s hold at 60 frames per second.
        Assert.True(sent[1] >= handled[0] + 30, $"second request sent at frame {sent[1]}, first handled at {handled[0]}");
        Assert.True(sent[2] >= handled[1] + 30, $"third request sent at frame {sent[2]}, second handled at {handled[1]}");
    }

    /// <summary>
    /// The addresses fail for different reasons: a scheme other than http, a port where nothing
    /// answers, no address, and a relative one. The handler sees the same pattern for each, an
    /// empty text and a filled error, and CallWebservice itself does not throw.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/server.php")]
    [InlineData("http://127.0.0.1:1/server.php")]
    [InlineData("")]
    [InlineData("server.php")]
    public async Task A_request_that_cannot_be_made_reaches_its_handler_as_an_error_and_frees_the_queue(string url)
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        var replies = new List<(string Text, string Error)>();
        client.Run(() => NimboManager.instance!.CallWebservice(url, PingForm(client), (text, error) => replies.Add((text, error))));
        client.StepUntil(() => replies.Count == 1, "the failed request's handler");
        Assert.Equal("", replies[0].Text);
        Assert.NotEqual("", replies[0].Error);
        client.StepUntilIdle();
    }

    [Fact]
    public async Task A_reply_larger_than_the_limit_fails_the_request_instead_of_filling_memory()
    {
        await using var backend = await TestBackend.StartAsync();
        // The message alone has MaxReplyBytes characters, so the JSON around it pushes the reply
        // over the limit. Other actions get null and thus their normal reply.
        backend.Server.ReplyOverride = (request, _) =>
            request.Action == "ping" ? "{\"success\":true,\"message\":\"" + new string('x', NimboManager.MaxReplyBytes) + "\"}" : null;
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { LogDebugInfo = false });
        client.Initialize();
        var replies = Send(client, PingForm(client));
        client.StepUntil(() => replies.Count == 1, "the oversized reply");
        // The partial text is dropped, not handed over cut off.
        Assert.Equal("", replies[0].Text);
        Assert.NotEqual("", replies[0].Error);
    }

    [Fact]
    public async Task A_handler_that_throws_is_logged_and_does_not_block_the_queue()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        client.Run(() =>
        {
            var manager = NimboManager.instance!;
            manager.CallWebservice(manager.GetUrl("server.php"), PingForm(client), (_, _) => throw new InvalidOperationException("boom"));
        });
        // Announced before the frames are stepped in which the first handler throws.
        client.Host.ExpectErrors("InvalidOperationException: boom");
        // Queued behind the throwing request, so its reply arrives only if the exception was
        // caught and the queue went on.
        var replies = Send(client, PingForm(client));
        client.StepUntil(() => replies.Count == 1, "the second request");
        // The line names the request's address between these two parts; only the fixed start and
        // the exception at the end are compared.
        Assert.Contains(client.Log.Texts(LogLevel.Error), l => l.StartsWith("Nimbo: the handler of a request to ", StringComparison.Ordinal) && l.EndsWith("InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Binary_fields_arrive_as_files()
    {
        await using var backend = await TestBackend.StartAsync();
        var client = new ClientWorld(ClientWorld.SettingsFor(backend));
        client.Initialize();
        var form = PingForm(client);
        // The bytes 0 and 255 would be damaged if the data were sent as UTF-8 text or cut at a
        // zero.
        form.AddBinaryData("screenshot", [0, 255, 7, 0]);
        var replies = Send(client, form);
        client.StepUntil(() => replies.Count == 1, "the reply");

        var received = backend.Server.Received.Last();
        Assert.Equal([0, 255, 7, 0], received.Files["screenshot"]);
        // The ordinary fields still arrive when the form also carries a file.
        Assert.Equal("ping", received.Action);
    }
}
