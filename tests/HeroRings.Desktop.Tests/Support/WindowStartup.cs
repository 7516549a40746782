using System.Text.RegularExpressions;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>
/// Opening a window under Xvfb with Mesa's software GL now and then dies by SIGSEGV inside raylib's
/// InitWindow when the machine is busy (about one run in a hundred, seen only before the window
/// existed). A run that ends by a signal before its log says the window is open is tried once more;
/// any other outcome, a second such crash included, is the test's to judge.
/// </summary>
internal static partial class WindowStartup
{
    public static T Run<T>(Func<T> run, Func<T, int> exitCode, Func<T, string> output)
    {
        var first = run();
        return DiedBeforeWindow(exitCode(first), output(first)) ? run() : first;
    }

    /// <summary>Exit codes above 128 are a signal's number plus 128.</summary>
    public static bool DiedBeforeWindow(int exitCode, string output) => exitCode > 128 && !WindowOpen().IsMatch(output);

    [GeneratedRegex(@"window \d+x\d+ open")]
    private static partial Regex WindowOpen();
}
