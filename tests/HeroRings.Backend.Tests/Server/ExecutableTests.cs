using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HeroRings.Backend.Tests.Server;

/// <summary>The built reference backend, started as an operator would: start-up failures are one line.</summary>
public sealed class ExecutableTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("herorings-backend-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeroRings.ReferenceBackend.dll"));
        foreach (var a in new[] { "--app-id", "id", "--app-secret", "secret" }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = _folder;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            Assert.Fail($"the backend kept running: {string.Join(' ', args)}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_port_in_use_a_garbage_database_and_an_unreachable_one_are_one_line_and_exit_1()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var garbage = Path.Combine(_folder, "garbage.db");
        File.WriteAllText(garbage, "this is not a database, and long enough to have a header of sorts");
        var cases = new (string[] Args, string Expected)[]
        {
            (["--port", $"{port}", "--db", Path.Combine(_folder, "ok.db")], $"HeroRings.ReferenceBackend: cannot start on port {port}: "),
            (["--port", "0", "--db", garbage], $"HeroRings.ReferenceBackend: cannot open the database {garbage}: "),
            (["--port", "0", "--db", Path.Combine(_folder, "no", "such", "folder.db")], "HeroRings.ReferenceBackend: cannot open the database "),
        };
        foreach (var (args, expected) in cases)
        {
            var (code, stdout, stderr) = Run(args);
            var all = $"exit {code}\n{stdout}\n{stderr}";
            Assert.True(code == 1, all);
            Assert.StartsWith(expected, stderr);
            Assert.Single(stderr.TrimEnd().Split('\n'));
            Assert.DoesNotContain("   at ", all);
        }
    }
}
