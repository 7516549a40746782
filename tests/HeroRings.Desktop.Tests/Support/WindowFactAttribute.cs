using HeroRings.Desktop.Platform;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>A test that needs a display (a desktop session or Xvfb); skipped, saying why, without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var why = DisplayProbe.WhyNoDisplay();
        // CI always provides a virtual display, so there a missing one is a failure to see, not a skip.
        if (why != null && Environment.GetEnvironmentVariable("CI") != "true") Skip = $"needs a display: {why}";
    }
}

/// <summary>Window tests run one at a time: each starts a game process with its own window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
