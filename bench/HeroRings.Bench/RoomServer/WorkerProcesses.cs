using System.Diagnostics;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// The client processes of a load bench: this program started again with a hidden worker option. Each prints
/// READY once its clients are set up and starts its load when it reads GO.
/// </summary>
internal static class WorkerProcesses
{
    /// <param name="ownSession">Start it under setsid, in a session of its own (see the benches' --worker-sessions).</param>
    /// <param name="arguments">The bench's name and the worker's options.</param>
    public static Process Start(bool ownSession, params string[] arguments)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program's path to start workers");
        // setsid runs the program in the same process (a child is no group leader), so the pid and pipes stay ours.
        var info = new ProcessStartInfo(ownSession ? "setsid" : self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (ownSession)
            info.ArgumentList.Add(self);
        // Under "dotnet HeroRings.Bench.dll" the process is the host; the workers need the assembly too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(WorkerProcesses).Assembly.Location);
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start a worker process");
    }

    /// <summary>Waits for every worker's READY, setting its nice value first (0 leaves it); false, with a line on stderr, when one ended instead.</summary>
    public static bool WaitReady(IEnumerable<Process> workers, int nice)
    {
        foreach (var w in workers)
        {
            if (nice != 0)
                LinuxThreads.SetProcessNice(w.Id, nice);
            string? line;
            while ((line = w.StandardOutput.ReadLine()) is not null && line != "READY") { }
            if (line is null)
            {
                Console.Error.WriteLine($"a worker ended during setup (exit {(w.HasExited ? w.ExitCode : -1)})");
                return false;
            }
        }
        return true;
    }

    /// <summary>Starts every worker's load at once.</summary>
    public static void Go(IEnumerable<Process> workers)
    {
        foreach (var w in workers)
        {
            w.StandardInput.WriteLine("GO");
            w.StandardInput.Flush();
        }
    }
}
