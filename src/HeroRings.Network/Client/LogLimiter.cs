namespace HeroRings.Network.Client;

/// <summary>
/// Lets a few lines a second through and counts the rest, for lines that what another device
/// sends can cause: a member sending faulty values or calls twenty times a second must not fill the log.
/// </summary>
public sealed class LogLimiter(Func<double> clock, int linesPerSecond = 5)
{
    private double _window = double.NegativeInfinity;
    private int _lines;
    private int _held;

    /// <summary>
    /// Whether a line may be written now. <paramref name="held"/> is how many were held back in the
    /// second before this one began, for a "… more" line (0 when there is nothing to say).
    /// </summary>
    public bool Allow(out int held)
    {
        held = 0;
        double now = clock();
        if (now - _window >= 1.0)
        {
            held = _held;
            _window = now;
            _lines = 0;
            _held = 0;
        }
        if (++_lines <= linesPerSecond) return true;
        _held++;
        return false;
    }
}
