/*
 * Turns the room server's arguments into a RoomServerLaunch, or into an exit code when there is
 * nothing to launch. Parse first rewrites an old spelling, lets the CliProgram handle help,
 * version and syntax errors, then checks the rules that span several options and finally fills in
 * defaults. Values not given are null in the parse result, so an explicit 0 differs from an absent
 * option. The launch's ToOptions passes on the limits that RoomServerOptions holds; the remaining
 * values, such as port and directory, are read from the launch itself.
 */
using HeroRings.Cli;
using HeroRings.Network.Client;
using HeroRings.RoomServer.Server;

namespace HeroRings.RoomServer.CommandLine;

/// <summary>What the room server's command line asked for.</summary>
public sealed record RoomServerLaunch
{
    /// <summary>
    /// Zero asks for any free port, so the port actually bound can differ from this value.
    /// </summary>
    public int Port { get; init; } = RegionSettings.StandardPort;
    /// <summary>
    /// Empty means that any game version is accepted.
    /// </summary>
    public IReadOnlyList<string> GameVersions { get; init; } = [];
    /// <summary>
    /// False restricts the server to loopback.
    /// </summary>
    public bool AnyInterface { get; init; }
    /// <summary>The status line comes at least this often, and whenever the rooms, players or connections change.</summary>
    public double StatusEverySeconds { get; init; } = RoomServerCommandLine.DefaultStatusEverySeconds;
    /// <summary>
    /// This and the other limits taken from Defaults have their default in RoomServerOptions alone,
    /// so a change there reaches the launch, the parser and the help texts.
    /// </summary>
    public double DisconnectTimeoutSeconds { get; init; } = Defaults.DisconnectTimeoutSeconds;
    public double LobbyIdleTimeoutSeconds { get; init; } = Defaults.LobbyIdleTimeoutSeconds;
    public int MaxConnectionsPerAddress { get; init; } = Defaults.MaxConnectionsPerAddress;
    /// <summary>The region's room directory; null for a server that keeps its rooms to itself.</summary>
    public string? Directory { get; init; }
    public string Region { get; init; } = RoomServerCommandLine.DefaultRegion;
    /// <summary>Where the region's clients reach this server; needed with a directory.</summary>
    public string? PublicAddress { get; init; }
    /// <summary>
    /// Null leaves the name to be made from the public address and port.
    /// </summary>
    public string? ServerId { get; init; }
    /// <summary>
    /// Seats before new rooms go elsewhere in the region; 0, the value when the option is absent,
    /// means no limit.
    /// </summary>
    public int Capacity { get; init; }
    /// <summary>Print the region's servers and rooms as JSON lines and exit.</summary>
    public bool ListRooms { get; init; }
    public float MaxCoordinate { get; init; } = Defaults.MaxCoordinate;

    /// <summary>
    /// A static field is set before the first instance is built, so the property initialisers above
    /// can read it although it is declared below them.
    /// </summary>
    private static readonly RoomServerOptions Defaults = new();

    /// <summary>The server's options with what the command line set.</summary>
    public RoomServerOptions ToOptions() => new()
    {
        AcceptedGameVersions = GameVersions,
        DisconnectTimeoutSeconds = DisconnectTimeoutSeconds,
        LobbyIdleTimeoutSeconds = LobbyIdleTimeoutSeconds,
        MaxConnectionsPerAddress = MaxConnectionsPerAddress,
        MaxCoordinate = MaxCoordinate,
    };
}

/// <summary>The room server's options, on the command-line library every program uses.</summary>
public static class RoomServerCommandLine
{
    /// <summary>
    /// Names the program in its help and also prefixes the messages Parse writes to the error
    /// writer.
    /// </summary>
    public const string Name = "HeroRings.RoomServer";
    public const double DefaultStatusEverySeconds = 300;
    public const string DefaultRegion = "default";
    /// <summary>The directory may come from the environment, which keeps a password out of the process list.</summary>
    public const string DirectoryVariable = "HERORINGS_ROOM_DIRECTORY";

    /// <summary>
    /// The option types are nullable so that Parse can tell "not given" from a value: --port 0
    /// stays 0 and picks a free port, while no --port becomes the standard one.
    /// </summary>
    private static readonly System.CommandLine.Option<int?> PortOption = CliOptions.Port("--port",
        $"the UDP port to listen on (default: {RegionSettings.StandardPort}; 0 picks a free one)");
    /// <summary>
    /// Repeating the option collects the values: "--game-version 1.0 --game-version 1.1" accepts
    /// both.
    /// </summary>
    private static readonly System.CommandLine.Option<string[]> GameVersionOption = CliOptions.Repeated("--game-version", "TEXT",
        "a game version", "a game version to accept at connect; give it once per version\n(default: accept any; only equal versions share rooms)");
    private static readonly System.CommandLine.Option<bool> AnyInterfaceOption = CliOptions.Flag("--any-interface",
        "listen on every network interface, not only on loopback");
    private static readonly System.CommandLine.Option<double?> StatusEveryOption = CliOptions.Seconds("--status-every",
        $"print the status line at least this often (default: {DefaultStatusEverySeconds});\nit is also printed when the rooms, players or connections change");

    /// <summary>
    /// Static fields are initialised in textual order, so this has to stand above the options whose
    /// help texts read it; moved below them, it would still be null and the type would fail to
    /// initialise.
    /// </summary>
    private static readonly RoomServerOptions Defaults = new();
    private static readonly System.CommandLine.Option<double?> DisconnectTimeoutOption = CliOptions.Value<double?>("--disconnect-timeout", "SECONDS",
        "a number of seconds", $"close a peer that has been silent this long, 0.5 to 600 (default: {Defaults.DisconnectTimeoutSeconds})",
        (name, text) =>
        {
            double seconds = CliOptions.ParseNumber(name, text, allowZero: false, "seconds");
            // Both ends are allowed: 0.5 and 600 pass, 0.4 and 601 are refused. NaN fails the
            // pattern as well, since it compares false with both bounds.
            return seconds is >= 0.5 and <= 600 ? seconds : throw new OptionValueException($"{name}: \"{text}\" is not between 0.5 and 600 seconds");
        });
    private static readonly System.CommandLine.Option<double?> LobbyIdleTimeoutOption = CliOptions.Seconds("--lobby-idle-timeout",
        $"close a connection outside a room after this long without a request (default: {Defaults.LobbyIdleTimeoutSeconds})");
    private static readonly System.CommandLine.Option<long?> MaxPerAddressOption = CliOptions.WholeNumber("--max-per-address", "N",
        "a number of connections", $"connections one IP address may hold at once (default: {Defaults.MaxConnectionsPerAddress})");
    // Heroes are made at (500, 500) before they join their ring: a bound below that would refuse the game's own.
    private static readonly System.CommandLine.Option<double?> MaxCoordinateOption = CliOptions.Value<double?>("--max-coordinate", "UNITS",
        "a coordinate", $"refuse positions beyond this distance from the origin on any axis, 1000 to 1e9 (default: {Defaults.MaxCoordinate})",
        (name, text) =>
        {
            double units = CliOptions.ParseNumber(name, text, allowZero: false, "units");
            // The limits are inclusive, so 1000 and 1e9 pass and 999 is refused. The value is
            // checked as a double and narrowed to float only in Parse.
            return units is >= 1000 and <= 1e9 ? units : throw new OptionValueException($"{name}: \"{text}\" is not between 1000 and 1e9 units");
        });

    /// <summary>
    /// Read together with the environment variable in Parse, where the option wins.
    /// </summary>
    private static readonly System.CommandLine.Option<string?> DirectoryOption = CliOptions.Text("--directory", "URL",
        "a directory address", $"the region's room directory on Redis: redis://HOST:PORT, or a StackExchange.Redis\nconfiguration string (replicas, Sentinel, Cluster); also ${DirectoryVariable}.\nWithout it this server keeps its rooms to itself");
    private static readonly System.CommandLine.Option<string?> RegionOption = CliOptions.Text("--region", "NAME",
        "a region name", $"the region whose rooms this server shares (default: {DefaultRegion})");
    /// <summary>
    /// Has no default at this level: Parse needs the null to notice that the address is missing
    /// beside --any-interface.
    /// </summary>
    private static readonly System.CommandLine.Option<string?> PublicAddressOption = CliOptions.Text("--public-address", "HOST",
        "a host name or address", "where the region's clients reach this server; they are sent here for its rooms\n(default with --directory: 127.0.0.1, so on --any-interface it must be given)");
    private static readonly System.CommandLine.Option<string?> ServerIdOption = CliOptions.Text("--server-id", "ID",
        "an id", "this server's name in the directory (default: public address and port)");
    /// <summary>
    /// Read as a long and cut down to int in Parse, so an oversized number becomes the largest int
    /// and not an error.
    /// </summary>
    private static readonly System.CommandLine.Option<long?> CapacityOption = CliOptions.WholeNumber("--capacity", "N",
        "a number of seats", "seats this server takes before the region puts new rooms elsewhere (default: no limit)");
    /// <summary>
    /// Useful only with a directory, since that is where the list comes from; Parse enforces this.
    /// </summary>
    private static readonly System.CommandLine.Option<bool> ListRoomsOption = CliOptions.Flag("--list-rooms",
        "print the region's servers and rooms from the directory as JSON lines, then exit");

    /// <summary>
    /// Has to stay below the option fields, which must be initialised before they are added. A new
    /// option needs three things: its field, an Add here, and a line in Parse that copies its value
    /// into the launch.
    /// </summary>
    public static CliProgram Program { get; } = new CliProgram(Name, "Runs a room server: the rooms, seats and messages of online matches.",
            """
            Exit codes: 0 stopped (Ctrl-C or SIGTERM), or --list-rooms done; 1 could not start
            (the port is in use, or the room directory does not answer); 2 bad arguments.
            """)
        .Add(PortOption)
        .Add(GameVersionOption)
        .Add(AnyInterfaceOption)
        .Add(StatusEveryOption)
        .Add(DisconnectTimeoutOption)
        .Add(LobbyIdleTimeoutOption)
        .Add(MaxPerAddressOption)
        .Add(DirectoryOption)
        .Add(RegionOption)
        .Add(PublicAddressOption)
        .Add(ServerIdOption)
        .Add(CapacityOption)
        .Add(ListRoomsOption)
        .Add(MaxCoordinateOption);

    /// <summary>
    /// Reads the command line. Returns the launch, or null with <paramref name="exitCode"/> set when help,
    /// the version or an error has been answered on the writers.
    /// </summary>
    public static RoomServerLaunch? Parse(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        // The old spelling is rewritten before parsing; otherwise "--version 1.2" would be taken
        // as a request for the program's own version.
        var parse = Program.Parse(UpgradeOldVersionSpelling(args, stderr));
        // A number means that help, the version or a syntax error has already been written out, so
        // the caller only has to exit with it.
        if (Program.Answer(parse, stdout, stderr) is int answered)
        {
            exitCode = answered;
            return null;
        }
        exitCode = CliProgram.Ok;
        var r = parse.Result;
        // The command line wins over the environment, and a blank variable counts as not set.
        string? directory = r.GetValue(DirectoryOption) ?? NonEmpty(Environment.GetEnvironmentVariable(DirectoryVariable));
        bool anyInterface = r.GetValue(AnyInterfaceOption);
        string? publicAddress = r.GetValue(PublicAddressOption);
        // Holds the first rule that was broken; just one problem is reported per run.
        string? problem = null;
        if (directory is not null)
        {
            try
            {
                // Called only to validate, with the result dropped: the launch carries the text as
                // given. A bad address thus ends as an argument error before anything starts.
                Regions.DirectoryAddress.Parse(directory);
            }
            catch (FormatException e)
            {
                problem = $"--directory: {e.Message}";
            }
            if (anyInterface && publicAddress is null)
                problem ??= "--public-address is needed with --directory and --any-interface: the region's clients are sent to it";
        }
        else if (r.GetValue(ListRoomsOption))
        {
            // Reached only when neither the option nor the variable gave a directory.
            problem = $"--list-rooms needs --directory (or ${DirectoryVariable})";
        }
        if (problem is not null)
        {
            stderr.WriteLine($"{Name}: {problem}");
            // The code for bad arguments, as the program's help text states; it replaces the Ok
            // set above.
            exitCode = 2;
            return null;
        }
        // Absent options get their defaults here. The two counts are capped before the cast to
        // int: 3000000000 becomes 2147483647, where a bare cast would wrap round to -1294967296.
        // PublicAddress and ServerId may stay null.
        return new RoomServerLaunch
        {
            Directory = directory,
            Region = r.GetValue(RegionOption) ?? DefaultRegion,
            PublicAddress = publicAddress,
            ServerId = r.GetValue(ServerIdOption),
            Capacity = (int)Math.Min(r.GetValue(CapacityOption) ?? 0, int.MaxValue),
            ListRooms = r.GetValue(ListRoomsOption),
            Port = r.GetValue(PortOption) ?? RegionSettings.StandardPort,
            GameVersions = r.GetValue(GameVersionOption) ?? [],
            AnyInterface = r.GetValue(AnyInterfaceOption),
            StatusEverySeconds = r.GetValue(StatusEveryOption) ?? DefaultStatusEverySeconds,
            DisconnectTimeoutSeconds = r.GetValue(DisconnectTimeoutOption) ?? Defaults.DisconnectTimeoutSeconds,
            LobbyIdleTimeoutSeconds = r.GetValue(LobbyIdleTimeoutOption) ?? Defaults.LobbyIdleTimeoutSeconds,
            MaxConnectionsPerAddress = (int)Math.Min(r.GetValue(MaxPerAddressOption) ?? Defaults.MaxConnectionsPerAddress, int.MaxValue),
            MaxCoordinate = (float)(r.GetValue(MaxCoordinateOption) ?? Defaults.MaxCoordinate),
        };
    }

    /// <summary>
    /// Whitespace alone counts as empty; other text is returned untrimmed.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    // "--version TEXT" once named an accepted game version; "--version" alone now prints the version.
    private static List<string> UpgradeOldVersionSpelling(IReadOnlyList<string> args, TextWriter stderr)
    {
        var upgraded = new List<string>(args.Count);
        bool warned = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // A following argument counts as the version text unless it starts with "-". So
            // "--version 1.2" is the old form, while "--version" at the end or before "--port" is
            // passed on and prints the version.
            bool spaced = arg == "--version" && i + 1 < args.Count && !args[i + 1].StartsWith('-');
            bool joined = arg.StartsWith("--version=", StringComparison.Ordinal);
            if (!spaced && !joined)
            {
                upgraded.Add(arg);
                continue;
            }
            // One warning is enough however often the old form is repeated; it goes to the error
            // writer, which leaves standard output to the program's results.
            if (!warned)
            {
                stderr.WriteLine($"{Name}: \"--version TEXT\" is deprecated: use \"--game-version TEXT\" (--version alone prints the version)");
                warned = true;
            }
            // "--version=1.2" becomes the single argument "--game-version=1.2", while the spaced
            // form stays two arguments.
            upgraded.Add(spaced ? "--game-version" : "--game-version=" + arg["--version=".Length..]);
            // Advancing i consumes the value together with its option, so the loop does not look
            // at it again.
            if (spaced)
                upgraded.Add(args[++i]);
        }
        return upgraded;
    }
}
