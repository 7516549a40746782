namespace HeroRings.CommandLine;

/// <summary>A bad command line; the message names the argument.</summary>
public sealed class CommandLineException(string message) : Exception(message);
