using System.Text.RegularExpressions;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>
/// Opening a window under Xvfb with Mesa's software GL now and then dies by SIGSEGV inside raylib's
/// InitWindow when the machine is busy (about one run in a hundred on a quiet machine; with a load
/// average of 70 to 170 on 15 cores, 2 to 7 starts in 20 died, the build of before this note's
/// change alike; seen only before the window existed). A run that ends by a signal before its log
/// says the window is open is tried again, up to <see cref="Tries"/> runs in all; any other outcome,
/// the last such crash included, is the test's to judge.
/// </summary>
internal static partial class WindowStartup
{
    public const int Tries = 4;

    public static T Run<T>(Func<T> run, Func<T, int> exitCode, Func<T, string> output)
    {
        var result = run();
        for (int tried = 1; tried < Tries && DiedBeforeWindow(exitCode(result), output(result)); tried++) result = run();
        return result;
    }

    /// <summary>Exit codes above 128 are a signal's number plus 128.</summary>
    public static bool DiedBeforeWindow(int exitCode, string output) => exitCode > 128 && !WindowOpen().IsMatch(output);

    [GeneratedRegex(@"window \d+x\d+ open")]
    private static partial Regex WindowOpen();
}
