using System.Runtime.CompilerServices;
using HeroRings.Desktop.Platform;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>A test that needs a display (a desktop session or Xvfb); skipped, saying why, without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        Skip = SkipReason();
        DisplayName = ShownName(test, Skip);
    }

    /// <summary>
    /// The runner's summary lists a skipped test by name only, so the reason goes into the name:
    /// "Skipped The_window_draws (skipped: needs a display: DISPLAY is not set)".
    /// </summary>
    internal static string? ShownName(string test, string? skip) => skip == null ? null : $"{test} (skipped: {skip})";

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
    public WindowTheoryAttribute([CallerMemberName] string test = "")
    {
        Skip = WindowFactAttribute.SkipReason();
        DisplayName = WindowFactAttribute.ShownName(test, Skip);
    }
}

/// <summary>Window tests run one at a time: each starts a game process with its own window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
