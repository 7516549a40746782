/*
 * Answers the client with random, damaged or oddly typed replies and checks that it copes with
 * them. Reply builds each body from the fragments in Successes and Values, and fixed seeds make
 * the picks repeatable for the same order of requests. One test completes a clean handshake and
 * then spoils the replies to later calls; the other spoils the handshake itself. Both end by
 * checking that the error log has no " failed: " line and that the manager is no longer
 * downloading.
 */
using System.Text;
using HeroRings.Backend.Tests.Support;
using HeroRings.Engine.Logging;
using Nimbo;

namespace HeroRings.Backend.Tests.Client;

/// <summary>Untrusted replies: whatever the server sends, every handler runs once and the queue drains.</summary>
public class ReplyFuzzTests
{
    /// <summary>
    /// Raw JSON pasted in without further quoting, so true is a boolean while "true" in quotes is a
    /// string. 1e400 is beyond the range of a double.
    /// </summary>
    private static readonly string[] Successes = ["true", "false", "\"true\"", "\"True\"", "1", "null", "[]", "{}", "\"yes\"", "1e400"];

    /// <summary>
    /// Raw JSON as well, chosen for its edges: an integer too large for 64 bits, deep and empty
    /// containers, a text of 100,000 characters, and one with a NUL and an unpaired surrogate.
    /// </summary>
    private static readonly string[] Values =
    [
        "null", "0", "-1", "1.5", "99999999999999999999", "1e308", "true", "\"\"", "\"abc\"", "[]", "[1,[2,[3]]]",
        "{}", "{\"a\":{\"b\":{}}}", "\"" + new string('x', 100_000) + "\"", "\"\\u0000\\ud800\"",
    ];

    /// <summary>
    /// Picks one of seven body shapes. The encryption passed in matters for the shapes with a "d"
    /// field: the first test passes the client's own, the second a separate instance.
    /// </summary>
    private static string Reply(Random random, NimboEncryption encryption)
    {
        string Pick(string[] from) => from[random.Next(from.Length)];
        string UserRecord() =>
            $$"""{"Id":{{Pick(Values)}},"GUID":{{Pick(Values)}},"LastSeen":{{Pick(["\"2024-01-02 03:04:05\"", "\"2999-12-31 23:59:59\"", "\"0000-00-00 00:00:00\"", .. Values])}},"Username":{{Pick(Values)}},"Email":{{Pick(Values)}},"CustomData":{{Pick(Values)}},"AppCustomData":{"gold":{{Pick(Values)}},"hero6":{{Pick(Values)}}},"Platforms":{{Pick(["[{\"PlatformKey\":1},2,null]", .. Values])}}}""";
        // Turns the record into an escaped JSON string, so that "message" carries JSON inside a
        // text.
        string Quoted(string json) => System.Text.Json.JsonSerializer.Serialize(json);

        switch (random.Next(7))
        {
            case 0:
                var bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
                // Latin-1 maps each byte to one character, so any bytes form a string; a length of
                // 0 gives an empty reply.
                return Encoding.Latin1.GetString(bytes);
            case 1:
                return $$"""{"success":{{Pick(Successes)}},"message":{{Pick(Values)}}}""";
            case 2:
                return $$"""{"success":{{Pick(Successes)}},"message":{{Quoted(UserRecord())}}}""";
            case 3:
                var real = encryption.EncryptAES($$"""{"success":true,"message":{{Quoted(UserRecord())}}}""");
                // Next stays below the length, so the encrypted text always loses at least its
                // last character and may be empty.
                return $$"""{"d":"{{real[..random.Next(real.Length)]}}","t":"2024-01-02 03:04:05"}""";
            case 4:
                var whole = $$"""{"success":true,"message":{{Quoted(UserRecord())}}}""";
                // Cut in the same way: the JSON is never whole, and a cut at 0 gives an empty
                // reply.
                return whole[..random.Next(whole.Length)];
            case 5:
                // Well-formed JSON, but 5000 levels deep, which tests the parser's depth and not
                // its syntax.
                return new string('[', 5000) + new string(']', 5000);
            default:
                return $$"""{"d":"{{encryption.EncryptAES($"{{\"success\":{Pick(Successes)},\"message\":{Pick(Values)}}}")}}","t":"2024-01-02 03:04:05"}""";
        }
    }

    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 23)]
    public async Task No_reply_throws_out_of_a_handler_or_leaves_the_queue_busy(bool encryptReplies, int seed)
    {
        await using var backend = await TestBackend.StartAsync(encryptReplies);
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { LogDebugInfo = false });
        client.Host.ExpectErrors(ClientWorld.BadReplyErrors);
        client.Initialize();
        var random = new Random(seed);
        var encryption = client.Run(() => NimboManager.encryption);
        // The three handshake actions keep their real replies, since Initialize needs them to
        // succeed; every other action gets a random body.
        backend.Server.ReplyOverride = (request, _) => request.Action is "token" or "authorize" or "info" ? null : Reply(random, encryption);
        client.Screen.registerUsername!.Text = "fuzz";
        client.Screen.registerPassword!.Text = "pw";

        // Forty rounds over four kinds of call give ten of each.
        for (var i = 0; i < 40; i++)
        {
            // Counted afresh in each round, so 0 shows a handler that never ran and 2 one that ran
            // twice.
            var calls = 0;
            client.Run(() =>
            {
                switch (i % 4)
                {
                    case 0:
                        // The login screen reports through its text and not through the counter.
                        // Clearing it first keeps a result from an earlier round from passing the
                        // check.
                        client.Screen.registerError!.Text = "";
                        client.Screen.UserLogin();
                        break;
                    case 1:
                        NimboManager.localUser!.Update((_, _) => calls++);
                        break;
                    case 2:
                        NimboManager.instance!.Ping(false, _ => calls++);
                        break;
                    default:
                        User.ResetPassword("fuzz", (_, _) => calls++);
                        break;
                }
            });
            client.StepFrames(1);
            client.StepUntilIdle();
            if (i % 4 == 0)
            {
                Assert.True(client.Screen.registerError!.Text is "Login success" || client.Screen.registerError.Text.StartsWith("Login failed: ", StringComparison.Ordinal));
            }
            else
            {
                Assert.Equal(1, calls);
            }
        }

        Assert.DoesNotContain(client.Log.Texts(LogLevel.Error), l => l.Contains(" failed: ", StringComparison.Ordinal));
        Assert.False(client.Manager!.isDownloading);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public async Task No_handshake_reply_throws_out_of_a_handler_or_leaves_the_queue_busy(int seed)
    {
        // Even seeds run with encrypted replies and odd ones without, three of each.
        await using var backend = await TestBackend.StartAsync(encryptReplies: seed % 2 == 0);
        var random = new Random(seed);
        // The override has to be in place before the client exists, so there is no client
        // encryption to borrow yet.
        var scratch = new NimboEncryption(new EngineLog());
        // Each handshake step gets the real reply or, half of the time, a fuzzed one.
        backend.Server.ReplyOverride = (_, _) => random.Next(2) == 0 ? null : Reply(random, scratch);
        var client = new ClientWorld(ClientWorld.SettingsFor(backend) with { LogDebugInfo = false, PingIntervalSeconds = 0.5f });
        client.Host.ExpectErrors(ClientWorld.BadReplyErrors);
        client.StepFrames(1);
        client.StepUntilIdle();
        // If the random replies let the start succeed, these frames leave room for pings at the
        // half-second interval, whose replies can be spoiled too. Whether the manager ends up
        // initialized is not checked, as it depends on the seed.
        client.StepFrames(90);
        client.StepUntilIdle();

        Assert.DoesNotContain(client.Log.Texts(LogLevel.Error), l => l.Contains(" failed: ", StringComparison.Ordinal));
        Assert.False(client.Manager!.isDownloading);
    }
}
