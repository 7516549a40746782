using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace HeroRings.Bench.RoomServer.Lean;

/// <summary>Linux's epoll over many sockets: one wait tells which of them have datagrams, instead of a read of each.</summary>
internal sealed unsafe partial class Epoll : IDisposable
{
    private const int Add = 1;
    private const uint In = 1;
    // struct epoll_event is packed to 12 bytes on x86-64 and 16 bytes (data at 8) elsewhere.
    private static readonly int Stride = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataAt = Stride == 12 ? 4 : 8;

    private readonly int _fd;
    private readonly byte[] _events;
    private readonly int _max;

    public Epoll(int max)
    {
        _fd = Create(0);
        if (_fd < 0)
            throw new InvalidOperationException($"epoll_create1 failed: error {Marshal.GetLastPInvokeError()}");
        _max = max;
        _events = new byte[max * Stride];
    }

    /// <summary>Watches the socket for reading; <paramref name="id"/> is what Wait hands back for it.</summary>
    public void Watch(Socket socket, int id)
    {
        var ev = stackalloc byte[16];
        *(uint*)ev = In;
        *(long*)(ev + DataAt) = id;
        if (Control(_fd, Add, (int)socket.SafeHandle.DangerousGetHandle(), ev) != 0)
            throw new InvalidOperationException($"epoll_ctl failed: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> and puts the ids of the ready sockets in <paramref name="ready"/>.</summary>
    public int Wait(Span<int> ready, int timeoutMs)
    {
        int n;
        fixed (byte* events = _events)
        {
            n = WaitFor(_fd, events, Math.Min(_max, ready.Length), timeoutMs);
            // Interrupted by a signal: nothing is ready, the caller loops anyway.
            if (n < 0)
                return 0;
            for (int i = 0; i < n; i++)
                ready[i] = (int)*(long*)(events + i * Stride + DataAt);
        }
        return n;
    }

    public void Dispose() => Close(_fd);

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int Create(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static partial int Control(int epfd, int op, int fd, byte* ev);

    [LibraryImport("libc", EntryPoint = "epoll_wait", SetLastError = true)]
    private static partial int WaitFor(int epfd, byte* events, int maxEvents, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
