using System.Globalization;
using System.Runtime.InteropServices;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// This process's threads by name, from Linux's /proc: their CPU time, user and kernel apart (the server's and the
/// echo's threads are named, so their time is told apart from the GC's and the bench's own), and their nice value.
/// </summary>
internal static partial class LinuxThreads
{
    // Linux reports thread times in clock ticks of 1/100 s on every architecture it runs .NET on.
    private const double SecondsPerTick = 0.01;

    /// <summary>User and kernel seconds summed over the threads named <paramref name="name"/>; zero where /proc is not there.</summary>
    public static (double User, double Kernel) Cpu(string name)
    {
        double user = 0, kernel = 0;
        foreach (var task in Named(name))
        {
            var (u, k) = TaskCpu(task);
            user += u;
            kernel += k;
        }
        return (user, kernel);
    }

    private static (double User, double Kernel) TaskCpu(string task)
    {
        try
        {
            // The name in the stat line may hold spaces: the fields after it follow its closing parenthesis.
            string stat = File.ReadAllText(Path.Combine(task, "stat"));
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) * SecondsPerTick, long.Parse(fields[12], CultureInfo.InvariantCulture) * SecondsPerTick);
        }
        catch (IOException)
        {
            // The thread ended between listing and reading: its time is no longer counted anywhere.
            return (0, 0);
        }
    }

    /// <summary>User and kernel seconds of each thread named <paramref name="name"/>, by thread id; empty where /proc is not there.</summary>
    public static Dictionary<int, double> CpuEach(string name)
    {
        var each = new Dictionary<int, double>();
        foreach (var task in Named(name))
        {
            var (user, kernel) = TaskCpu(task);
            each[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = user + kernel;
        }
        return each;
    }

    private static IEnumerable<string> Named(string name)
    {
        if (!Directory.Exists("/proc/self/task"))
            yield break;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string comm;
            try
            {
                comm = File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n');
            }
            catch (IOException)
            {
                continue;
            }
            if (comm == name)
                yield return task;
        }
    }

    /// <summary>
    /// Sets the nice value of the threads named <paramref name="name"/>, as an operator's renice would (.NET's thread
    /// priority does not reach Linux's scheduler). A thread just started may not carry its name yet: waits up to a
    /// second for one. Returns how many were set; a refusal (not root) throws.
    /// </summary>
    public static int SetNice(string name, int nice)
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int set = 0;
            foreach (var task in Named(name))
            {
                int tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
                if (SetPriority(ProcessPriority, tid, nice) != 0)
                    throw new InvalidOperationException($"could not set nice {nice} on thread {tid} ({name}): error {Marshal.GetLastPInvokeError()}");
                set++;
            }
            if (set > 0)
                return set;
            Thread.Sleep(10);
        }
        throw new InvalidOperationException($"no thread named {name} to set nice {nice} on");
    }

    /// <summary>Sets the nice value of every thread of another process (a load worker), as `renice -p` would.</summary>
    public static void SetProcessNice(int pid, int nice)
    {
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            int tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
            if (SetPriority(ProcessPriority, tid, nice) != 0)
                throw new InvalidOperationException($"could not set nice {nice} on thread {tid} of process {pid}: error {Marshal.GetLastPInvokeError()}");
        }
    }

    private const int ProcessPriority = 0;

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int prio);
}
