using System.CommandLine;

namespace HeroRings.Bench;

/// <summary>One named benchmark program; its figures are the last lines it prints.</summary>
public interface IBench
{
    string Name { get; }

    /// <summary>One line for the list of benchmarks.</summary>
    string Summary { get; }

    /// <summary>The options it reads, made with the shared option helpers.</summary>
    IEnumerable<Option> Options { get; }

    /// <summary>Runs with the parsed command line; returns the process exit code.</summary>
    int Run(ParseResult args);
}
