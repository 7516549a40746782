using HeroRings.Desktop.Platform;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>A test that needs a display (a desktop session or Xvfb); skipped, saying why, without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = SkipReason();

    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    internal static string? SkipReason()
    {
        var why = DisplayProbe.WhyNoDisplay();
        // CI always provides a virtual display, so there a missing one is a failure to see, not a skip.
        return why != null && Environment.GetEnvironmentVariable("CI") != "true" ? $"needs a display: {why}" : null;
    }
}

/// <summary>A table of window cases: needs a display as <see cref="WindowFactAttribute"/> does.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowFactAttribute.SkipReason();
}

/// <summary>Window tests run one at a time: each starts a game process with its own window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
