using System.Globalization;
using HeroRings.Engine.Storage;

namespace HeroRings.CommandLine;

/// <summary>
/// The launcher's few options, as "--name value" or "--name=value"; when an option is given twice
/// the last one wins. Anything else is an error naming the argument.
/// </summary>
public static class CommandLineParser
{
    public const string Usage = """
        Usage: HeroRings [options]

          --scene NAME          the scene to open (default: room_start; also room_name, room_game, dice_board, demo)
          --headless            run without a window (needs --frames or --quit-after, unless --autoplay)
          --frames N            stop after N frames
          --quit-after SECONDS  stop after this many seconds (game time when headless)
          --screenshot PATH     save a PNG of the window to PATH ...
          --after SECONDS       ... once this many seconds have passed (default 0)
          --profile NAME        the player profile whose store is used (default: default)
          --settings FILE       the settings file (default: $XDG_CONFIG_HOME/HeroRings/settings.json)
          --touch               phone-like play with on-screen joysticks
          --hidden-window       open the window hidden (for automated runs)
          --verbose             also log debug lines
          --autoplay            play by itself from the start screen (with --headless; runs on
                                until stopped, and exits 1 when an error line was logged;
                                online it keeps to wall-clock frame rate, offline it runs flat out)
          --autoplay-exit-after SECONDS
                                leave each match after this many game seconds (default: stay)
          --autoplay-test-mode  press the lobby's test button first: every hero, boxes to spare
          --help                show this text

        Exit codes: 0 done, 1 failed while running (no display, screenshot not saved, error
        lines in an autoplay run), 2 bad arguments or settings.
        """;

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        bool sawAfter = false;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            string Value(string what)
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new CommandLineException($"{name} needs {what} after it");
                return args[++i];
            }

            void NoValue()
            {
                if (inlineValue != null) throw new CommandLineException($"{name} takes no value, got \"{arg}\"");
            }

            switch (name)
            {
                case "--scene":
                    var scene = Value("a scene name");
                    if (scene.Trim().Length == 0) throw new CommandLineException("--scene needs a scene name, got an empty one");
                    options = options with { Scene = scene };
                    break;
                case "--headless": NoValue(); options = options with { Headless = true }; break;
                case "--frames": options = options with { Frames = WholeNumber(name, Value("a number of frames")) }; break;
                case "--quit-after": options = options with { QuitAfterSeconds = Seconds(name, Value("a number of seconds"), allowZero: false) }; break;
                case "--screenshot":
                    var path = Value("a file path for the PNG");
                    if (path.Trim().Length == 0) throw new CommandLineException("--screenshot needs a file path, got an empty one");
                    options = options with { ScreenshotPath = path };
                    break;
                case "--after":
                    options = options with { ScreenshotAfterSeconds = Seconds(name, Value("a number of seconds"), allowZero: true) };
                    sawAfter = true;
                    break;
                case "--profile":
                    var profile = Value("a profile name");
                    try { SqlitePlayerStore.CheckProfileName(profile); }
                    catch (ArgumentException ex) { throw new CommandLineException($"--profile: {FirstSentence(ex.Message)}"); }
                    options = options with { Profile = profile };
                    break;
                case "--settings":
                    var file = Value("a settings file path");
                    if (file.Trim().Length == 0) throw new CommandLineException("--settings needs a file path, got an empty one");
                    options = options with { SettingsFile = file };
                    break;
                case "--touch": NoValue(); options = options with { Touch = true }; break;
                case "--hidden-window": NoValue(); options = options with { HiddenWindow = true }; break;
                case "--verbose": NoValue(); options = options with { Verbose = true }; break;
                case "--autoplay": NoValue(); options = options with { Autoplay = true }; break;
                case "--autoplay-exit-after": options = options with { AutoplayExitAfterSeconds = Seconds(name, Value("a number of seconds"), allowZero: false) }; break;
                case "--autoplay-test-mode": NoValue(); options = options with { AutoplayTestMode = true }; break;
                case "--help" or "-h": NoValue(); options = options with { Help = true }; break;
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"unknown option \"{arg}\""
                        : $"unexpected argument \"{arg}\" (options start with --)");
            }
        }
        if (options.Help) return options;
        CheckCombination(options, sawAfter);
        return options;
    }

    private static void CheckCombination(LaunchOptions o, bool sawAfter)
    {
        if (sawAfter && o.ScreenshotPath == null)
            throw new CommandLineException("--after says when to take the --screenshot, but no --screenshot PATH was given");
        if (o.Headless)
        {
            if (o.ScreenshotPath != null) throw new CommandLineException("--screenshot needs a window, so it cannot be used with --headless");
            if (o.Touch) throw new CommandLineException("--touch needs a window, so it cannot be used with --headless");
            if (o.HiddenWindow) throw new CommandLineException("--hidden-window needs a window, so it cannot be used with --headless");
            if (o.Frames == null && o.QuitAfterSeconds == null && !o.Autoplay)
                throw new CommandLineException("--headless needs --frames N or --quit-after SECONDS (or --autoplay), or it would never stop");
        }
        if (o.Autoplay && !o.Headless)
            throw new CommandLineException("--autoplay drives the game without a window, so it needs --headless");
        if (o.AutoplayExitAfterSeconds != null && !o.Autoplay)
            throw new CommandLineException("--autoplay-exit-after says when the autoplay leaves a match, but --autoplay was not given");
        if (o.AutoplayTestMode && !o.Autoplay)
            throw new CommandLineException("--autoplay-test-mode changes how the autoplay plays, but --autoplay was not given");
        if (o.ScreenshotPath != null && o.QuitAfterSeconds is double quit && quit <= o.ScreenshotAfterSeconds)
            throw new CommandLineException($"--quit-after {Format(quit)} ends the run before --after {Format(o.ScreenshotAfterSeconds)}, so the screenshot would never be taken");
    }

    private static long WholeNumber(string name, string text)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
            throw new CommandLineException($"{name}: \"{text}\" is not a whole number of 1 or more");
        return value;
    }

    private static double Seconds(string name, string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || value < 0 || (!allowZero && value == 0))
            throw new CommandLineException($"{name}: \"{text}\" is not a number of seconds {(allowZero ? "of 0 or more" : "above 0")} (like 2 or 0.5)");
        return value;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static string Format(double seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
