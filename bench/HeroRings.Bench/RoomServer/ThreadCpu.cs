using System.Globalization;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// CPU time of this process's threads of one name, user and kernel apart, from Linux's /proc (the server's and the
/// echo's threads are named, so their time is told apart from the GC's and the bench's own).
/// </summary>
internal static class ThreadCpu
{
    // Linux reports thread times in clock ticks of 1/100 s on every architecture it runs .NET on.
    private const double SecondsPerTick = 0.01;

    /// <summary>User and kernel seconds summed over the threads named <paramref name="name"/>; zero where /proc is not there.</summary>
    public static (double User, double Kernel) Of(string name)
    {
        double user = 0, kernel = 0;
        if (!Directory.Exists("/proc/self/task"))
            return (0, 0);
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') != name)
                    continue;
                // The name in the stat line may hold spaces: the fields after it follow its closing parenthesis.
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                user += long.Parse(fields[11], CultureInfo.InvariantCulture) * SecondsPerTick;
                kernel += long.Parse(fields[12], CultureInfo.InvariantCulture) * SecondsPerTick;
            }
            catch (IOException)
            {
                // The thread ended between listing and reading: its time is no longer counted anywhere.
            }
        }
        return (user, kernel);
    }
}
