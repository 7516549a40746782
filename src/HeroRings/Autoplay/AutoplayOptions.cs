namespace HeroRings.Autoplay;

/// <summary>How the autoplay client plays.</summary>
public sealed record AutoplayOptions
{
    /// <summary>Press the start screen's online button; otherwise wait for its own offline entry.</summary>
    public bool Online { get; init; }

    /// <summary>Game seconds in a match before pressing exit; null keeps playing.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>
    /// Press the lobby's test button before play, so each match starts with every hero and boxes
    /// to spare. A fresh character has neither heroes nor boxes, and without heroes it cannot earn any.
    /// </summary>
    public bool TestMode { get; init; }

    /// <summary>Seed of the wandering, so a run can be repeated.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Game seconds in one phase without getting on before a warning says the client is stuck.</summary>
    public double StuckWarningSeconds { get; init; } = 120;
}
