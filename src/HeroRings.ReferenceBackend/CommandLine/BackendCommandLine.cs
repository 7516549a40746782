/*
 * Turns command-line arguments into validated BackendOptions. The static option fields describe
 * what may be given, and Program gathers them for parsing and help. Parse first lets Program
 * answer help, version and syntax errors, then fills the settings from the command line, with
 * fallbacks for values not given, and validates the result. When it returns null the caller has
 * only exitCode to act on, as the text has already been written.
 */
using HeroRings.Cli;

namespace HeroRings.ReferenceBackend.CommandLine;

/// <summary>The reference backend's options, on the command-line library every program uses.</summary>
public static class BackendCommandLine
{
    public const string Name = "HeroRings.ReferenceBackend";
    public const int DefaultPort = 8080;
    public const string AppIdVariable = "HERORINGS_BACKEND_APP_ID", AppSecretVariable = "HERORINGS_BACKEND_APP_SECRET";

    /// <summary>
    /// In the help text the dollar sign before the brace is literal and the name is interpolated,
    /// so it prints $HERORINGS_BACKEND_APP_ID.
    /// </summary>
    private static readonly System.CommandLine.Option<string?> AppIdOption = CliOptions.Text("--app-id", "ID", "an application id",
        $"the application id the game sends (default: ${AppIdVariable})");
    private static readonly System.CommandLine.Option<string?> AppSecretOption = CliOptions.Text("--app-secret", "SECRET", "an application secret",
        $"the application secret the game sends (default: ${AppSecretVariable};\nthe variable keeps it out of the process list)");
    /// <summary>
    /// Nullable, so that a port not given (null, which becomes 8080) stays distinct from an
    /// explicit 0.
    /// </summary>
    private static readonly System.CommandLine.Option<int?> PortOption = CliOptions.Port("--port",
        $"the HTTP port on 127.0.0.1 (default: {DefaultPort}; 0 picks a free one)");
    private static readonly System.CommandLine.Option<string?> DatabaseOption = CliOptions.Text("--db", "FILE", "a database file path",
        "the SQLite file of the users, made when missing\n(default: reference-backend.db in the data folder, $XDG_DATA_HOME/HeroRings)");
    private static readonly System.CommandLine.Option<bool> EncryptOption = CliOptions.Flag("--encrypt-replies",
        "wrap replies after the handshake in AES, as {\"d\": ..., \"t\": ...}");

    /// <summary>
    /// Must stay below the option fields: static initializers run in textual order, and placed
    /// above them Add would be handed null.
    /// </summary>
    public static CliProgram Program { get; } = new CliProgram(Name, "Runs a game backend on 127.0.0.1 for trying the game's backend client by hand.",
            """
            Exit codes: 0 stopped (Ctrl-C or SIGTERM), 1 could not start (the port is in use,
            the database cannot be opened), 2 bad arguments.
            """)
        .Add(AppIdOption)
        .Add(AppSecretOption)
        .Add(PortOption)
        .Add(DatabaseOption)
        .Add(EncryptOption);

    /// <summary>
    /// Reads the command line (and the id and secret from <paramref name="environment"/> when not given).
    /// Returns the options, or null with <paramref name="exitCode"/> set when help, the version or an
    /// error has been answered on the writers.
    /// </summary>
    public static BackendOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        var parse = Program.Parse(args);
        if (Program.Answer(parse, stdout, stderr) is int answered)
        {
            exitCode = answered;
            return null;
        }
        var r = parse.Result;
        // With neither option nor variable the id or secret becomes "", which satisfies the
        // required property and leaves the refusal to Validate. Version and SettingsJson have no
        // option here and keep their defaults.
        var options = new BackendOptions
        {
            AppId = r.GetValue(AppIdOption) ?? environment(AppIdVariable) ?? "",
            AppSecret = r.GetValue(AppSecretOption) ?? environment(AppSecretVariable) ?? "",
            Port = r.GetValue(PortOption) ?? DefaultPort,
            DatabasePath = r.GetValue(DatabaseOption) ?? DefaultDatabasePath(),
            EncryptReplies = r.GetValue(EncryptOption),
        };
        try
        {
            // Validate reports bad values by throwing; the catch turns that into one line on
            // stderr and the bad-arguments exit code.
            options.Validate();
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"{Name}: {e.Message} (see --help)");
            exitCode = CliProgram.BadArguments;
            return null;
        }
        exitCode = CliProgram.Ok;
        return options;
    }

    /// <summary>reference-backend.db in the user's data folder ($XDG_DATA_HOME/HeroRings, ~/.local/share/HeroRings).</summary>
    public static string DefaultDatabasePath()
    {
        // DoNotVerify returns the path even when the folder does not exist yet, where the default
        // check would give an empty string. With XDG_DATA_HOME=/data on Linux the result is
        // /data/HeroRings/reference-backend.db; only the path is built, no folder is created.
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Path.Combine(data, "HeroRings", "reference-backend.db");
    }
}
