using System.CommandLine;
using System.CommandLine.Help;
using System.Reflection;
using System.Text;

namespace HeroRings.Cli;

/// <summary>What a command line came to: help or the version asked for, an error, or options to run with.</summary>
public sealed record CliParse(ParseResult Result, Command Command, bool Help, bool Version, string? Error);

/// <summary>
/// One program's command line on System.CommandLine, the same way in every program: "--help" and
/// "--version" answer and exit 0; a bad command line is one line on stderr naming the option, exit 2.
/// </summary>
public sealed class CliProgram
{
    public const int Ok = 0, Failed = 1, BadArguments = 2;

    private static readonly ParserConfiguration Configuration = new() { ResponseFileTokenReplacer = null };

    public CliProgram(string name, string summary, string exitCodes)
    {
        Name = name;
        Root = new RootCommand(summary);
        ExitCodes = exitCodes;
    }

    public string Name { get; }
    public RootCommand Root { get; }
    /// <summary>The closing lines of the help: what each exit code means.</summary>
    public string ExitCodes { get; }

    public CliProgram Add(Option option)
    {
        Root.Options.Add(option);
        return this;
    }

    public CliParse Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, Configuration);
        var command = result.CommandResult.Command;
        bool help = result.GetResult(command.Options.OfType<HelpOption>().FirstOrDefault() ?? Root.Options.OfType<HelpOption>().First()) != null;
        bool version = result.GetResult(Root.Options.OfType<VersionOption>().First()) != null;
        return new CliParse(result, command, help, version && !help, help || version ? null : FirstError(command, args, result));
    }

    /// <summary>
    /// Answers help, the version and errors on the given writers and returns the exit code, or null when the
    /// program should go on with <see cref="CliParse.Result"/>.
    /// </summary>
    public int? Answer(CliParse parse, TextWriter stdout, TextWriter stderr)
    {
        if (parse.Help)
        {
            stdout.WriteLine(HelpText(parse.Command));
            return Ok;
        }
        if (parse.Version)
        {
            stdout.WriteLine($"{Name} {VersionText()}");
            return Ok;
        }
        if (parse.Error != null)
        {
            stderr.WriteLine($"{Name}: {parse.Error} (see --help)");
            return BadArguments;
        }
        return null;
    }

    /// <summary>The help of the whole program.</summary>
    public string Usage => HelpText(Root);

    public string HelpText(Command command)
    {
        var text = new StringBuilder();
        var path = command == Root ? Name : $"{Name} {command.Name}";
        var subcommands = command.Subcommands.Where(c => !c.Hidden).ToList();
        text.Append("Usage: ").Append(path).Append(subcommands.Count > 0 ? " COMMAND [options]" : " [options]").Append('\n');
        if (!string.IsNullOrEmpty(command.Description))
            text.Append('\n').Append(command.Description).Append('\n');
        if (subcommands.Count > 0)
        {
            text.Append("\nCommands:\n");
            foreach (var sub in subcommands)
                Row(text, sub.Name, sub.Description);
            text.Append($"\n'{Name} COMMAND --help' shows the options of one command.\n");
        }
        var options = command.Options.Where(o => !o.Hidden && o is not HelpOption and not VersionOption).ToList();
        text.Append(subcommands.Count > 0 ? "\nOptions:\n" : "\n");
        foreach (var option in options)
        {
            bool takesValue = option.Arity.MaximumNumberOfValues > 0;
            Row(text, takesValue ? $"{option.Name} {option.HelpName}" : option.Name, option.Description);
        }
        Row(text, "--help", "show this text");
        if (command == Root)
            Row(text, "--version", "show the version");
        if (ExitCodes.Length > 0)
            text.Append('\n').Append(ExitCodes).Append('\n');
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>The program's version: the informational version of the entry assembly.</summary>
    public static string VersionText()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(CliProgram).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "unknown";
    }

    private static void Row(StringBuilder text, string left, string? description)
    {
        const int column = 24;
        var lines = (description ?? "").Split('\n');
        text.Append("  ").Append(left);
        if (left.Length + 2 > column - 2)
            text.Append('\n').Append(' ', column);
        else
            text.Append(' ', column - 2 - left.Length);
        text.Append(lines[0]).Append('\n');
        foreach (var line in lines.Skip(1))
            text.Append(' ', column).Append(line).Append('\n');
    }

    private static string? FirstError(Command command, IReadOnlyList<string> args, ParseResult result)
    {
        // A flag given a value ("--touch=yes"): the parser would call the value a stray argument.
        foreach (var arg in args)
        {
            if (arg == "--")
                break;
            int eq = arg.IndexOf('=');
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq < 3)
                continue;
            var name = arg[..eq];
            var option = command.Options.FirstOrDefault(o => o.Name == name || o.Aliases.Contains(name));
            if (option is { Arity.MaximumNumberOfValues: 0 })
                return $"{name} takes no value, got \"{arg}\"";
        }
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            if (!token.StartsWith('-'))
                return $"unexpected argument \"{token}\" (options start with --)";
            var near = Nearest(token.Split('=')[0], command.Options.Where(o => !o.Hidden).Select(o => o.Name));
            return $"unknown option \"{token}\"" + (near != null ? $" (did you mean {near}?)" : "");
        }
        return result.Errors.Count > 0 ? result.Errors[0].Message : null;
    }

    // The closest option name within two edits: a typo like "--prot" for "--port".
    private static string? Nearest(string given, IEnumerable<string> names)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (var name in names)
        {
            int d = Distance(given, name);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = name;
            }
        }
        return best;
    }

    private static int Distance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
