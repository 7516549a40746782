namespace HeroRings.Bench;

/// <summary>One named benchmark program; its figures are the last lines it prints.</summary>
public interface IBench
{
    string Name { get; }

    /// <summary>Runs with the arguments after the name; returns the process exit code.</summary>
    int Run(string[] args);
}
