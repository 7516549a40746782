using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using HeroRings.Engine.Storage;

namespace HeroRings.Engine.Tests.Storage;

/// <summary>A fresh folder under the temp folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "herorings-store-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The store file's path; its folder does not exist yet, as on a first run.</summary>
    public string StorePath => Path.Combine(Root, "profile", "store.db");

    public string[] Files() => Directory.GetFiles(Path.GetDirectoryName(StorePath)!).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { } // a killed probe may still hold a file for a moment; the temp folder is the OS's to clean
    }
}

/// <summary>A store opened on a path that keeps every warning it reports.</summary>
internal sealed class WatchedStore : IDisposable
{
    public WatchedStore(string path, TimeProvider? clock = null) => Store = new SqlitePlayerStore(path, Warnings.Add, clock);

    public SqlitePlayerStore Store { get; }
    public List<string> Warnings { get; } = new();

    public void Dispose() => Store.Dispose();
}

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// The StoreProbe program run as a separate process (<c>dotnet HeroRings.StoreProbe.dll ...</c>):
/// a second game process for the store. The test project builds it through a project reference.
/// </summary>
internal sealed class Probe : IDisposable
{
    /// <summary>Only guards against a hung child; nothing is measured against it.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _errors = new();

    private Probe(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbeDll());
        foreach (var arg in args) start.ArgumentList.Add(arg);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Add(e.Data); else _lines.CompleteAdding(); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static Probe Start(params string[] args) => new(args);

    /// <summary>Starts the probe and returns what it printed once it has ended with exit code 0.</summary>
    public static string Run(params string[] args)
    {
        using var probe = Start(args);
        return probe.WaitForSuccess();
    }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    public void Expect(string line)
    {
        if (!_lines.TryTake(out var got, Patience))
            Assert.Fail($"the probe printed no \"{line}\" line; its errors: {Errors}");
        Assert.Equal(line, got);
    }

    public void Send(string line) => _process.StandardInput.WriteLine(line);

    /// <summary>Waits for a clean exit and gives the output lines not yet taken.</summary>
    public string WaitForSuccess()
    {
        _process.StandardInput.Close();
        Assert.True(_process.WaitForExit(Patience), "the probe did not finish");
        _process.WaitForExit(); // drains the redirected output
        Assert.True(_process.ExitCode == 0, $"the probe exited with {_process.ExitCode}: {Errors}");
        return string.Join("\n", _lines);
    }

    /// <summary>Ends the process at once (SIGKILL on Unix): nothing after its last completed call runs.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        Assert.True(_process.WaitForExit(Patience), "the killed probe did not end");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The probe's build output sits beside this project's, in the same configuration.</summary>
    private static string ProbeDll()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory);
        var project = output;
        while (project != null && project.Name != "HeroRings.Engine.Tests") project = project.Parent;
        Assert.True(project?.Parent != null, $"cannot place the test output {output.FullName} in the source tree");
        var tail = Path.GetRelativePath(project!.FullName, output.FullName);
        var dll = Path.Combine(project.Parent!.FullName, "HeroRings.StoreProbe", tail, "HeroRings.StoreProbe.dll");
        Assert.True(File.Exists(dll), $"the store probe is not built at {dll}");
        return dll;
    }
}
