using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// Linux's epoll over many UDP sockets: one call waits until any of them is readable or the timeout passes (or only
/// looks, with no timeout), and says which. The timeout is in nanoseconds (epoll_pwait2), so a wake-up lands on a
/// stream beat, not on the next millisecond. Elsewhere <see cref="TryCreate"/> gives null.
/// A thread that waits in epoll is woken by the datagram's sender, which pays for that wake-up in its own system
/// call: <see cref="Sleep"/> then looking costs the sender nothing more than a datagram to a busy receiver.
/// </summary>
internal sealed partial class SocketReadiness : IDisposable
{
    private const uint EpollIn = 0x001;
    private const int ControlAdd = 1;
    private const int Interrupted = 4;
    // struct epoll_event is packed on x86-64 (12 bytes: events, then the data), naturally aligned elsewhere (16).
    private static readonly int EventSize = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 12 : 16;
    private static readonly int DataOffset = EventSize == 12 ? 4 : 8;

    private readonly int _epoll;
    private readonly byte[] _events;
    private readonly byte[] _one;

    private SocketReadiness(int epoll, int capacity)
    {
        _epoll = epoll;
        _events = new byte[EventSize * capacity];
        _one = new byte[EventSize];
    }

    /// <summary>An epoll set that reports up to <paramref name="capacity"/> sockets a wait; null where Linux's epoll_pwait2 is not there.</summary>
    public static SocketReadiness? TryCreate(int capacity)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            int fd = EpollCreate(0);
            if (fd < 0)
                return null;
            var readiness = new SocketReadiness(fd, Math.Max(1, capacity));
            try
            {
                // An old kernel or C library without epoll_pwait2 shows here, before any socket is handed over.
                readiness.Wait(0);
                return readiness;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
            {
                readiness.Dispose();
                Console.Error.WriteLine($"no epoll_pwait2 here ({e.Message}): the clients are polled in turn");
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Watches <paramref name="socket"/> for readability; <see cref="Tag"/> gives <paramref name="tag"/> back for it.</summary>
    public void Add(Socket socket, int tag)
    {
        BitConverter.TryWriteBytes(_one.AsSpan(0, 4), EpollIn);
        BitConverter.TryWriteBytes(_one.AsSpan(DataOffset, 8), (long)tag);
        if (Control(ControlAdd, (int)socket.Handle) != 0)
            throw new InvalidOperationException($"epoll_ctl could not add socket {socket.Handle}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits at most <paramref name="timeoutNanoseconds"/> (0: only looks); returns how many sockets are readable.</summary>
    public int Wait(long timeoutNanoseconds)
    {
        var timeout = new TimeSpec { Seconds = timeoutNanoseconds / 1_000_000_000, Nanoseconds = timeoutNanoseconds % 1_000_000_000 };
        int n;
        unsafe
        {
            fixed (byte* events = _events)
                n = EpollWait(_epoll, events, _events.Length / EventSize, &timeout, IntPtr.Zero);
        }
        if (n >= 0)
            return n;
        int error = Marshal.GetLastPInvokeError();
        // A signal to the process (the runtime sends some) ends the wait early; the caller just waits again.
        if (error == Interrupted)
            return 0;
        throw new InvalidOperationException($"epoll_pwait2 failed: error {error}");
    }

    /// <summary>The tag of the <paramref name="index"/>-th readable socket of the last wait.</summary>
    public int Tag(int index) => (int)BitConverter.ToInt64(_events, index * EventSize + DataOffset);

    public void Dispose() => Close(_epoll);

    /// <summary>Sleeps this long on the monotonic clock, woken by nothing else; the thread's timer slack is set to 1 µs first.</summary>
    public static void Sleep(long nanoseconds)
    {
        if (!_slackSet)
        {
            // The default slack of 50 µs would make every wake-up late by that much.
            _slackSet = SetTimerSlack(PrSetTimerSlack, 1000, 0, 0, 0) == 0;
        }
        var time = new TimeSpec { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
        unsafe
        {
            // An interruption by a signal only ends the sleep early; the caller looks at the time again.
            NanoSleep(MonotonicClock, 0, &time, null);
        }
    }

    [ThreadStatic]
    private static bool _slackSet;
    private const int MonotonicClock = 1;
    private const int PrSetTimerSlack = 29;

    private unsafe int Control(int operation, int fd)
    {
        fixed (byte* one = _one)
            return EpollControl(_epoll, operation, fd, one);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "epoll_create1", SetLastError = true)]
    private static partial int EpollCreate(int flags);

    [LibraryImport("libc", EntryPoint = "epoll_ctl", SetLastError = true)]
    private static unsafe partial int EpollControl(int epoll, int operation, int fd, byte* epollEvent);

    [LibraryImport("libc", EntryPoint = "epoll_pwait2", SetLastError = true)]
    private static unsafe partial int EpollWait(int epoll, byte* events, int maxEvents, TimeSpec* timeout, IntPtr signalMask);

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static unsafe partial int NanoSleep(int clock, int flags, TimeSpec* request, TimeSpec* remaining);

    [LibraryImport("libc", EntryPoint = "prctl", SetLastError = true)]
    private static partial int SetTimerSlack(int option, ulong slack, ulong unused2, ulong unused3, ulong unused4);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
