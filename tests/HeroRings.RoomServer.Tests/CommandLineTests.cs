using HeroRings.RoomServer.CommandLine;
using HeroRings.RoomServer.Server;

namespace HeroRings.RoomServer.Tests;

public sealed class CommandLineTests
{
    private static (RoomServerLaunch? Launch, int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var launch = RoomServerCommandLine.Parse(args, stdout, stderr, out int code);
        return (launch, code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Options_are_read_in_both_spellings_and_game_versions_add_up()
    {
        var (launch, code, _, err) = Run("--port=5099", "--game-version", "1.0", "--game-version=1.1", "--any-interface", "--status-every", "60",
            "--disconnect-timeout", "2.5", "--lobby-idle-timeout=30", "--max-per-address", "3", "--max-coordinate", "2000");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Equal(5099, launch!.Port);
        Assert.Equal(["1.0", "1.1"], launch.GameVersions);
        Assert.True(launch.AnyInterface);
        Assert.Equal(60, launch.StatusEverySeconds);
        var options = launch.ToOptions();
        Assert.Equal((2.5, 30.0, 3), (options.DisconnectTimeoutSeconds, options.LobbyIdleTimeoutSeconds, options.MaxConnectionsPerAddress));
        Assert.Equal(["1.0", "1.1"], options.AcceptedGameVersions);
        Assert.Equal(2000f, options.MaxCoordinate);

        var defaults = Run().Launch!;
        Assert.Equal(5055, defaults.Port);
        Assert.Empty(defaults.GameVersions);
        Assert.Equal(RoomServerCommandLine.DefaultStatusEverySeconds, defaults.StatusEverySeconds);
    }

    [Fact]
    public void Region_options_name_the_directory_and_where_clients_reach_this_server()
    {
        var (launch, code, _, err) = Run("--directory", "redis://:pw@cache:6380", "--region", "eu", "--public-address", "play.example.org",
            "--server-id", "eu-1", "--capacity", "4000", "--any-interface");
        Assert.Equal((0, ""), (code, err));
        Assert.Equal(("redis://:pw@cache:6380", "eu", "play.example.org", "eu-1", 4000),
            (launch!.Directory, launch.Region, launch.PublicAddress, launch.ServerId, launch.Capacity));
        var alone = Run().Launch!;
        Assert.Null(alone.Directory);
        Assert.Equal(RoomServerCommandLine.DefaultRegion, alone.Region);
    }

    [Theory]
    [InlineData("--help", "--game-version TEXT")]
    [InlineData("-h", "Exit codes:")]
    [InlineData("--version", "HeroRings.RoomServer ")]
    [InlineData("--port|abc|--help", "Usage: HeroRings.RoomServer")]
    public void Help_and_version_answer_on_stdout_with_exit_0(string args, string expected)
    {
        var (launch, code, stdout, stderr) = Run(args.Split('|'));
        Assert.Null(launch);
        Assert.Equal(0, code);
        Assert.Contains(expected, stdout);
        Assert.Equal("", stderr);
    }

    [Theory]
    [InlineData("--port|abc", "--port: \"abc\" is not a port number")]
    [InlineData("--port|70000", "--port: \"70000\" is not a port number")]
    [InlineData("--port|-1", "--port: \"-1\" is not a port number")]
    [InlineData("--port", "--port needs a port number after it")]
    [InlineData("--port|--any-interface", "--port needs a port number after it")]
    [InlineData("--prot|18099", "unknown option \"--prot\" (did you mean --port?)")]
    [InlineData("5099", "unexpected argument \"5099\"")]
    [InlineData("--any-interface=yes", "--any-interface takes no value")]
    [InlineData("--game-version", "--game-version needs a game version after it")]
    [InlineData("--game-version|--port|1", "--game-version needs a game version after it")]
    [InlineData("--game-version|--any", "--game-version needs a game version after it, not the option \"--any\"")]
    [InlineData("--status-every|0", "--status-every: \"0\" is not a number of seconds above 0")]
    [InlineData("--disconnect-timeout|0.1", "--disconnect-timeout: \"0.1\" is not between 0.5 and 600 seconds")]
    [InlineData("--disconnect-timeout|soon", "--disconnect-timeout: \"soon\" is not a number of seconds above 0")]
    [InlineData("--max-per-address|0", "--max-per-address: \"0\" is not a whole number of 1 or more")]
    [InlineData("--directory|redis://", "--directory: 'redis://' is not a directory address")]
    [InlineData("--directory|redis://h:1|--any-interface", "--public-address is needed with --directory and --any-interface")]
    [InlineData("--list-rooms", "--list-rooms needs --directory")]
    [InlineData("--max-coordinate|100", "--max-coordinate: \"100\" is not between 1000 and 1e9 units")]
    [InlineData("--max-coordinate|far", "--max-coordinate: \"far\" is not a number of units above 0")]
    public void A_bad_command_line_is_one_line_naming_the_option_and_exit_2(string args, string expected)
    {
        var (launch, code, stdout, stderr) = Run(args.Split('|'));
        Assert.Null(launch);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(expected, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData("--version|1.0|--version|1.1")]
    [InlineData("--version=1.0|--game-version|1.1")]
    public void The_old_version_spelling_still_names_game_versions_with_a_deprecation_line(string args)
    {
        var (launch, code, _, stderr) = Run(args.Split('|'));
        Assert.Equal(0, code);
        Assert.Equal(["1.0", "1.1"], launch!.GameVersions);
        Assert.Contains("deprecated: use \"--game-version TEXT\"", stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void The_status_line_comes_on_a_change_or_once_per_interval()
    {
        var stats = new ServerStats();
        var status = new StatusLine(stats, everySeconds: 60);
        Assert.NotNull(status.Next(5));
        Assert.Null(status.Next(10));
        stats.MessagesIn += 500;
        Assert.Null(status.Next(15));
        stats.Players = 2;
        Assert.Contains("players 2", status.Next(20));
        Assert.Null(status.Next(75));
        Assert.Contains("rooms 0, players 2", status.Next(80));
        stats.Refusals++;
        Assert.Contains("refusals 1", status.Next(85));
    }

    [Fact]
    public void The_status_line_shows_the_regions_view_and_comes_when_it_changes()
    {
        (int, int, int)? view = null;
        var status = new StatusLine(new ServerStats(), everySeconds: 60, () => view);
        Assert.DoesNotContain("region", status.Next(1));
        view = (2, 5, 33);
        Assert.EndsWith("; region: servers 2, rooms 5, players 33", status.Next(2));
        Assert.Null(status.Next(3));
    }
}

/// <summary>The built room server, started as an operator would.</summary>
public sealed class ExecutableTests
{
    [Fact]
    public async Task A_port_in_use_is_one_line_and_exit_1()
    {
        using var holder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)holder.Client.LocalEndPoint!).Port;
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeroRings.RoomServer.dll"));
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail("the room server kept running on a port in use");
        }
        string output = await stdout, errors = await stderr;
        var all = $"exit {process.ExitCode}\n{output}\n{errors}";
        Assert.True(process.ExitCode == 1, all);
        Assert.Equal($"HeroRings.RoomServer: cannot start: could not listen on UDP port {port} (is another server using it?)", errors.Trim());
        Assert.DoesNotContain("   at ", all);
    }
}

public sealed class ServerLogLevelTests
{
    [Theory]
    [InlineData("Room server listening on port 5055", "info ")]
    [InlineData("Status: rooms 0, players 0, connections 0, messages/s in 0 out 0, refusals 0", "info ")]
    [InlineData("Closing #3: DisconnectByServerLogic: the server is shutting down", "info ")]
    [InlineData("Closing #3: Kicked: disconnected by the master client #1", "info ")]
    [InlineData("Closing #3: ProtocolViolation: flooding: 501 messages over the rate", "warn ")]
    [InlineData("Closing #3: HandshakeTimeout: no handshake within 5 s", "warn ")]
    [InlineData("Closing #3: InvalidVersion: protocol 1 is not the server's 2", "warn ")]
    [InlineData("Refused JoinRoom from #3: NotAllowed: JoinRoom before the handshake", "warn ")]
    [InlineData("12 more refusals for #3 not logged", "warn ")]
    [InlineData("Server error handling RaiseEvent from #3: System.NullReferenceException", "error")]
    [InlineData("Room directory: not answering (heartbeat: only a replica answers (READONLY)); joins fail with DirectoryUnavailable until it is back, the heartbeat keeps trying", "warn ")]
    [InlineData("Room directory: leaving room 'room-1' timed out and may not be recorded: Timeout", "warn ")]
    [InlineData("Room directory: server server-b stopped answering; its rooms are gone from the region", "warn ")]
    [InlineData("Room directory: answering again after 3.0 s without a heartbeat, primary 127.0.0.1:5402", "info ")]
    [InlineData("Receive buffer capped at 208 KB by net.core.rmem_max: bursts over a few milliseconds lose datagrams; raise it to at least 1048576 (sysctl -w net.core.rmem_max=1048576)", "warn ")]
    [InlineData("Room directory: this server's 3 rooms republished: 1 listed again, 0 put right, 0 removed", "info ")]
    [InlineData("Room directory: this server's 3 rooms republished: 0 listed again, 0 put right, 0 removed; names another server's rooms have now: duel", "warn ")]
    [InlineData("Room directory: republishing this server's rooms failed: System.InvalidCastException", "warn ")]
    public void Every_line_carries_the_level_its_event_deserves(string line, string level)
    {
        var written = ServerLogLevels.Format(new DateTime(2026, 12, 25, 1, 2, 3, 45, DateTimeKind.Utc), line);
        Assert.Equal($"01:02:03.045 {level} {line}", written);
    }
}

public sealed class HostCheckTests
{
    [Theory]
    [InlineData("212992\n", "Receive buffer capped at 208 KB by net.core.rmem_max: bursts over a few milliseconds lose datagrams; raise it to at least 1048576 (sysctl -w net.core.rmem_max=1048576)")]
    [InlineData("1048576\n", null)]
    [InlineData("4194304", null)]
    [InlineData(null, null)]
    [InlineData("garbage", null)]
    public void A_receive_buffer_capped_below_what_the_server_asks_is_told(string? rmemMax, string? warning) =>
        Assert.Equal(warning, HostChecks.ReceiveBufferWarning(rmemMax));
}
