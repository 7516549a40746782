/*
 * Starts the game as a separate dotnet process, captures its output and returns it with the exit
 * code. Run simply waits for the end, while RunAndSignal waits for a given line of output and then
 * sends a Unix signal. Both build their start information in StartInfo, which points the game at
 * this object's temporary folder. Runs on one instance share that folder, so files left by one are
 * there for the next until Dispose deletes it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace HeroRings.Desktop.Tests.Support;

/// <summary>
/// Runs the built game executable as a child process, with its settings and player store in a
/// fresh temporary folder so a test never touches the user's.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public GameProcess()
    {
        Folder = Directory.CreateTempSubdirectory("herorings-test-").FullName;
    }

    public string Folder { get; }

    /// <summary>
    /// The build places the game's dll beside the tests; it is started through dotnet, not as a
    /// native executable.
    /// </summary>
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "HeroRings.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// Shows the whole outcome, so a test can pass the result as its failure message.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public Result Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>Starts the game, sends it <paramref name="signal"/> once a stdout line contains <paramref name="waitFor"/>, and waits for it to end.</summary>
    public Result RunAndSignal(string waitFor, int signal, params string[] args)
    {
        using var process = Process.Start(StartInfo(new Dictionary<string, string?>(), args)) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = new System.Text.StringBuilder();
        // Set on the thread that reads the output and awaited on the test's thread.
        var seen = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            // The handler runs on another thread, so the builder is locked here and where it is
            // read.
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data.Contains(waitFor, StringComparison.Ordinal)) seen.Set();
        };
        process.BeginOutputReadLine();
        // Read in the background while waiting, because a full stderr pipe would block the game.
        var stderr = process.StandardError.ReadToEndAsync();
        bool reached = seen.Wait(TimeSpan.FromSeconds(60));
        // dotnet runs the dll inside its own process, so this id is the game's. If the text never
        // came, no signal is sent, and the missing line is reported once the game has ended.
        if (reached && kill(process.Id, signal) != 0)
            throw new InvalidOperationException($"could not signal the game: errno {Marshal.GetLastPInvokeError()}");
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within 60 s of signal {signal}: {string.Join(' ', args)}");
        }
        // The timed wait can return before the last output lines are handled; this overload also
        // waits for the redirected output to finish.
        process.WaitForExit();
        lock (stdout)
        {
            if (!reached) throw new TimeoutException($"the game never wrote \"{waitFor}\":\n{stdout}\n{stderr.Result}");
            return new Result(process.ExitCode, stdout.ToString(), stderr.Result);
        }
    }

    public const int SIGINT = 2, SIGTERM = 15;

    /// <summary>
    /// Returns 0 on success. SetLastError keeps errno so that the caller can report it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <param name="environment">Variables to set for the game; a null value removes the variable.</param>
    public Result Run(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var process = Process.Start(StartInfo(environment, args)) ?? throw new InvalidOperationException("dotnet did not start");
        // Both streams are read from the start, since waiting first could deadlock once the game
        // fills a pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within 60 s: {string.Join(' ', args)}");
        }
        // Each Result blocks until its stream closes, so the text is complete.
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        // The dll must come first: dotnet passes what follows it on to the game. ArgumentList
        // takes care of quoting, so arguments may hold spaces.
        start.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        // These defaults are set before the caller's variables, so a test can replace them, or
        // remove one by passing null.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return start;
    }

    public void Dispose()
    {
        // Only an IOException is swallowed, so another kind of failure still surfaces.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { } // a leftover temp folder is harmless
    }
}
