/*
 * Turns the launcher's arguments into a LaunchOptions, or throws a CommandLineException whose
 * message can be shown to the user. Static fields declare the options and register them with one
 * CliProgram, which does the parsing and supplies the usage text. Parse runs that program, answers
 * help and version early, copies the option values into the record and fills in defaults.
 * CheckCombination then rejects options that are valid alone but contradict or need one another. A
 * new option has to be declared, added to Program and read in Parse, or it has no effect.
 */
using System.CommandLine;
using System.Globalization;
using HeroRings.Cli;
using HeroRings.Engine.Storage;

namespace HeroRings.CommandLine;

/// <summary>
/// The launcher's options, on the command-line library every program uses: "--name value" or
/// "--name=value"; when an option is given twice the last one wins. Anything else is an error
/// naming the argument.
/// </summary>
public static class CommandLineParser
{
    private static readonly Option<string?> SceneOption = CliOptions.Text("--scene", "NAME", "a scene name",
        "the scene to open (default: room_start; also room_name, room_game,\ndice_board, projectile_demo, demo)");
    private static readonly Option<bool> HeadlessOption = CliOptions.Flag("--headless",
        "run without a window (needs --frames or --quit-after, unless --autoplay)");
    private static readonly Option<long?> FramesOption = CliOptions.WholeNumber("--frames", "N", "a number of frames", "stop after N frames");
    private static readonly Option<double?> QuitAfterOption = CliOptions.Seconds("--quit-after",
        "stop after this many seconds (game time when headless, which keeps to\nthe wall clock when the settings name a room server or the backend)");
    /// <summary>
    /// The help text runs on into that of --after, so the two read as one sentence only while they
    /// are listed next to each other.
    /// </summary>
    private static readonly Option<string?> ScreenshotOption = CliOptions.Text("--screenshot", "PATH", "a file path for the PNG",
        "save a PNG of the window to PATH ...");
    /// <summary>
    /// Zero is allowed here because it is also the default that Parse fills in: a screenshot with
    /// no extra wait.
    /// </summary>
    private static readonly Option<double?> AfterOption = CliOptions.Seconds("--after",
        "... once this many seconds have passed (default 0), then stop\n(unless --quit-after, --frames or --keep-running says otherwise)", allowZero: true);
    private static readonly Option<string?> UiLayoutOption = CliOptions.Text("--ui-layout", "PATH", "a file path for the JSON",
        "with --screenshot: also write where the UI was drawn (JSON)");
    private static readonly Option<bool> KeepRunningOption = CliOptions.Flag("--keep-running",
        "keep the window open after the --screenshot");
    /// <summary>
    /// The profile name is checked while parsing, so a bad one is reported as an argument error
    /// before any store is opened under it.
    /// </summary>
    private static readonly Option<string?> ProfileOption = CliOptions.Value<string?>("--profile", "NAME", "a profile name",
        "the player profile whose store is used (default: default)", (name, text) =>
        {
            try
            {
                // Called only for its exception: the store's own rule decides which names are
                // valid, so launcher and store cannot disagree.
                SqlitePlayerStore.CheckProfileName(text);
                return text;
            }
            catch (ArgumentException ex)
            {
                // Rethrown as the option's value error with the option name in front, so the user
                // sees which argument was wrong.
                throw new OptionValueException($"{name}: {FirstSentence(ex.Message)}");
            }
        });
    private static readonly Option<string?> SettingsOption = CliOptions.Text("--settings", "FILE", "a settings file path",
        "the settings file (default: $XDG_CONFIG_HOME/HeroRings/settings.json;\nthe keys are in docs/settings.md)");
    private static readonly Option<bool> TouchOption = CliOptions.Flag("--touch", "phone-like play with on-screen joysticks");
    private static readonly Option<bool> HiddenWindowOption = CliOptions.Flag("--hidden-window", "open the window hidden (for automated runs)");
    private static readonly Option<bool> VerboseOption = CliOptions.Flag("--verbose", "also log debug lines");
    private static readonly Option<bool> AutoplayOption = CliOptions.Flag("--autoplay",
        "play by itself from the start screen (with --headless; runs on\nuntil stopped, and exits 1 when an error line was logged;\nonline it keeps to wall-clock frame rate, offline it runs flat out)");
    private static readonly Option<double?> AutoplayExitAfterOption = CliOptions.Seconds("--autoplay-exit-after",
        "leave each match after this many game seconds (default: stay)");
    private static readonly Option<bool> AutoplayTestModeOption = CliOptions.Flag("--autoplay-test-mode",
        "press the lobby's test button first: every hero, boxes to spare");

    /// <summary>
    /// Static initializers run in textual order, so this must stay below the option fields it adds;
    /// an option declared further down would still be null here.
    /// </summary>
    private static readonly CliProgram Program = new CliProgram("HeroRings", "", """
            Ctrl-C or SIGTERM stops the game cleanly (the store closed, the autoplay summary written).
            Exit codes: 0 done, 1 failed while running (no display, screenshot not saved, error
            lines in an autoplay run), 2 bad arguments or settings.
            """)
        .Add(SceneOption).Add(HeadlessOption).Add(FramesOption).Add(QuitAfterOption).Add(ScreenshotOption).Add(AfterOption).Add(UiLayoutOption)
        .Add(KeepRunningOption).Add(ProfileOption).Add(SettingsOption).Add(TouchOption).Add(HiddenWindowOption).Add(VerboseOption)
        .Add(AutoplayOption).Add(AutoplayExitAfterOption).Add(AutoplayTestModeOption);

    /// <summary>
    /// Read once when the class is initialized, so it has to stay below Program.
    /// </summary>
    public static string Usage { get; } = Program.Usage;

    /// <summary>"HeroRings VERSION", as --version prints it.</summary>
    public static string VersionLine => $"{Program.Name} {CliProgram.VersionText()}";

    /// <summary>
    /// Throws CommandLineException both for a parse error and for a bad combination; a returned
    /// value has passed both checks, unless it only asks for help or the version.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var parse = Program.Parse(args);
        // Help wins over version, and both return before the error and combination checks, with
        // the other options left at the record's defaults.
        if (parse.Help) return new LaunchOptions { Help = true };
        if (parse.Version) return new LaunchOptions { Version = true };
        if (parse.Error != null) throw new CommandLineException(parse.Error);
        var r = parse.Result;
        // Scene, profile and the screenshot delay get their defaults here. The other nullable
        // options stay null when not given, and CheckCombination relies on that to tell absent
        // from present.
        var options = new LaunchOptions
        {
            Scene = r.GetValue(SceneOption) ?? LaunchOptions.DefaultScene,
            Headless = r.GetValue(HeadlessOption),
            Frames = r.GetValue(FramesOption),
            QuitAfterSeconds = r.GetValue(QuitAfterOption),
            ScreenshotPath = r.GetValue(ScreenshotOption),
            ScreenshotAfterSeconds = r.GetValue(AfterOption) ?? 0,
            UiLayoutPath = r.GetValue(UiLayoutOption),
            KeepRunning = r.GetValue(KeepRunningOption),
            Profile = r.GetValue(ProfileOption) ?? SqlitePlayerStore.DefaultProfile,
            SettingsFile = r.GetValue(SettingsOption),
            Touch = r.GetValue(TouchOption),
            HiddenWindow = r.GetValue(HiddenWindowOption),
            Verbose = r.GetValue(VerboseOption),
            Autoplay = r.GetValue(AutoplayOption),
            AutoplayExitAfterSeconds = r.GetValue(AutoplayExitAfterOption),
            AutoplayTestMode = r.GetValue(AutoplayTestModeOption),
        };
        // Whether --after was typed is passed separately because the record cannot show it: a
        // missing --after and "--after 0" both end up as 0.
        CheckCombination(options, sawAfter: r.GetResult(AfterOption) != null);
        return options;
    }

    /// <summary>
    /// The first broken rule throws, so a command line with several conflicts reports one at a
    /// time, in the order below.
    /// </summary>
    private static void CheckCombination(LaunchOptions o, bool sawAfter)
    {
        if (o.UiLayoutPath != null && o.ScreenshotPath == null)
            throw new CommandLineException("--ui-layout is written with the --screenshot, but no --screenshot PATH was given");
        if (sawAfter && o.ScreenshotPath == null)
            throw new CommandLineException("--after says when to take the --screenshot, but no --screenshot PATH was given");
        if (o.KeepRunning && o.ScreenshotPath == null)
            throw new CommandLineException("--keep-running keeps the window open after the --screenshot, but no --screenshot PATH was given");
        if (o.Headless)
        {
            if (o.ScreenshotPath != null) throw new CommandLineException("--screenshot needs a window, so it cannot be used with --headless");
            if (o.Touch) throw new CommandLineException("--touch needs a window, so it cannot be used with --headless");
            if (o.HiddenWindow) throw new CommandLineException("--hidden-window needs a window, so it cannot be used with --headless");
            // Autoplay is exempt because it may run on until stopped from outside.
            if (o.Frames == null && o.QuitAfterSeconds == null && !o.Autoplay)
                throw new CommandLineException("--headless needs --frames N or --quit-after SECONDS (or --autoplay), or it would never stop");
        }
        // Together with the headless rules above, this also rules out combining autoplay with a
        // screenshot, touch or a hidden window.
        if (o.Autoplay && !o.Headless)
            throw new CommandLineException("--autoplay drives the game without a window, so it needs --headless");
        if (o.AutoplayExitAfterSeconds != null && !o.Autoplay)
            throw new CommandLineException("--autoplay-exit-after says when the autoplay leaves a match, but --autoplay was not given");
        if (o.AutoplayTestMode && !o.Autoplay)
            throw new CommandLineException("--autoplay-test-mode changes how the autoplay plays, but --autoplay was not given");
        // Equal times are refused too: with a screenshot, "--quit-after 5 --after 5" fails while
        // "--quit-after 6 --after 5" passes. Without --after the delay counts as 0.
        if (o.ScreenshotPath != null && o.QuitAfterSeconds is double quit && quit <= o.ScreenshotAfterSeconds)
            throw new CommandLineException($"--quit-after {Format(quit)} ends the run before --after {Format(o.ScreenshotAfterSeconds)}, so the screenshot would never be taken");
    }

    /// <summary>
    /// ArgumentException appends " (Parameter 'name')" to its message when it knows the parameter;
    /// that code detail is cut off for the user. "Bad name (Parameter 'profile')" becomes "Bad
    /// name", and a message without the suffix is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so 2.5 is printed as "2.5" and not "2,5"
    /// whatever the system's language.
    /// </summary>
    private static string Format(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
