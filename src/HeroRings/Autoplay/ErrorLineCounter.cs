using System.Text;

namespace HeroRings.Autoplay;

/// <summary>
/// Passes log lines on to another writer and counts the error lines among them. The log keeps
/// only its latest lines in memory, so a long run is counted as it is written.
/// </summary>
public sealed class ErrorLineCounter(TextWriter inner, string prefix) : TextWriter
{
    private readonly string _errorStart = prefix + "error ";
    private int _errors;

    public int Errors => Volatile.Read(ref _errors);

    public override Encoding Encoding => inner.Encoding;

    public override void WriteLine(string? value)
    {
        if (value != null && value.StartsWith(_errorStart, StringComparison.Ordinal)) Interlocked.Increment(ref _errors);
        inner.WriteLine(value);
    }

    public override void Write(char value) => inner.Write(value);

    public override void Write(string? value) => inner.Write(value);

    public override void Flush() => inner.Flush();
}
