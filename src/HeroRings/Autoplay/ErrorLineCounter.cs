using System.Text;

namespace HeroRings.Autoplay;

/// <summary>
/// Passes log lines on to another writer and counts the error lines among them. The log keeps
/// only its latest lines in memory, so a long run is counted as it is written. Error texts the
/// configuration explains (no backend set up, say) are counted apart, so a run can still pass.
/// </summary>
public sealed class ErrorLineCounter(TextWriter inner, string prefix, IReadOnlyCollection<string>? explained = null) : TextWriter
{
    private readonly string _errorStart = prefix + "error ";
    private readonly HashSet<string> _explained = new(explained ?? [], StringComparer.Ordinal);
    private int _errors, _explainedErrors;

    /// <summary>Error lines other than the explained ones.</summary>
    public int Errors => Volatile.Read(ref _errors);

    /// <summary>Error lines whose text is one of the explained ones.</summary>
    public int ExplainedErrors => Volatile.Read(ref _explainedErrors);

    public override Encoding Encoding => inner.Encoding;

    public override void WriteLine(string? value)
    {
        if (value != null && value.StartsWith(_errorStart, StringComparison.Ordinal))
        {
            if (_explained.Contains(value[_errorStart.Length..])) Interlocked.Increment(ref _explainedErrors);
            else Interlocked.Increment(ref _errors);
        }
        inner.WriteLine(value);
    }

    public override void Write(char value) => inner.Write(value);

    public override void Write(string? value) => inner.Write(value);

    public override void Flush() => inner.Flush();
}
