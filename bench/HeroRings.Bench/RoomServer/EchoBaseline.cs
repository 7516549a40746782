using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// The baseline for the room server's figures, measured in the same run: one thread on one plain UDP socket that
/// sends every datagram it receives back, driven by many client sockets on loopback with datagrams of the size the
/// server received. What it costs per datagram is what the kernel and .NET's socket calls cost on this machine now;
/// everything the server spends above it is LiteNetLib's and ours.
/// </summary>
internal static class EchoBaseline
{
    public const string ThreadName = "echo";
    private const int FlatOutInFlight = 4;

    /// <param name="Sent">Datagrams the clients sent, and the echo received and sent back.</param>
    /// <param name="User">The echo thread's CPU seconds in user space and in the kernel.</param>
    public sealed record Result(double Seconds, long Sent, long Received, long Echoed, double User, double Kernel)
    {
        public double DatagramsPerSecond => 2 * Echoed / Seconds;
        public double Busy => (User + Kernel) / Seconds;
        /// <summary>All-in and kernel-only microseconds per datagram, in and out counted alike.</summary>
        public double MicrosPerDatagram => Echoed == 0 ? 0 : (User + Kernel) * 1e6 / (2 * Echoed);
        public double KernelMicrosPerDatagram => Echoed == 0 ? 0 : Kernel * 1e6 / (2 * Echoed);
        /// <summary>Datagrams in and out a second the echo's thread would move with its core to itself.</summary>
        public double PerCore => MicrosPerDatagram == 0 ? 0 : 1e6 / MicrosPerDatagram;
    }

    /// <param name="sockets">Client sockets (as many as the server had clients, at most a few thousand).</param>
    /// <param name="bytes">Size of each datagram.</param>
    /// <param name="rate">Datagrams a second the clients send in all; 0 sends as fast as the echo answers.</param>
    /// <param name="nice">The echo thread's nice value, the server's in the same run (0 leaves it).</param>
    public static Result Run(int sockets, int bytes, double rate, double seconds, int nice)
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // The same buffers LiteNetLib gives its socket.
        echo.ReceiveBufferSize = 1 << 20;
        echo.SendBufferSize = 1 << 20;
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        echo.ReceiveTimeout = 100;
        var target = (IPEndPoint)echo.LocalEndPoint!;
        long echoed = 0;
        var stop = false;
        var thread = new Thread(() =>
        {
            var buffer = new byte[2048];
            var from = new SocketAddress(AddressFamily.InterNetwork);
            while (!Volatile.Read(ref stop))
            {
                int n;
                try
                {
                    n = echo.ReceiveFrom(buffer, SocketFlags.None, from);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
                {
                    continue;
                }
                echo.SendTo(buffer.AsSpan(0, n), SocketFlags.None, from);
                echoed++;
            }
        })
        { IsBackground = true, Name = ThreadName, Priority = ThreadPriority.Highest };
        thread.Start();
        if (nice != 0)
            LinuxThreads.SetNice(ThreadName, nice);

        int senders = Math.Clamp(sockets / 250, 1, rate > 0 ? 4 : 6);
        var clients = Enumerable.Range(0, senders).Select(i => new Sender(target, sockets / senders + (i < sockets % senders ? 1 : 0), bytes)).ToArray();
        var cpu0 = LinuxThreads.Cpu(ThreadName);
        long echoed0 = Interlocked.Read(ref echoed);
        var clock = Stopwatch.StartNew();
        var threads = clients.Select(c => new Thread(() => c.Drive(rate / senders, seconds)) { IsBackground = true, Name = "echo-client" }).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        double elapsed = clock.Elapsed.TotalSeconds;
        var cpu1 = LinuxThreads.Cpu(ThreadName);
        long echoed1 = Interlocked.Read(ref echoed);
        Volatile.Write(ref stop, true);
        thread.Join();
        foreach (var c in clients)
            c.Dispose();
        return new Result(elapsed, clients.Sum(c => c.Sent), clients.Sum(c => c.Received), echoed1 - echoed0, cpu1.User - cpu0.User, cpu1.Kernel - cpu0.Kernel);
    }

    /// <summary>One thread's share of the client sockets, each connected to the echo, sending in turn and reading its answers.</summary>
    private sealed class Sender : IDisposable
    {
        private readonly Socket[] _sockets;
        private readonly int[] _waiting;
        private readonly long[] _since;
        private readonly byte[] _payload, _buffer = new byte[2048];

        public long Sent, Received;

        public Sender(IPEndPoint target, int count, int bytes)
        {
            _payload = new byte[bytes];
            _sockets = new Socket[Math.Max(1, count)];
            _waiting = new int[_sockets.Length];
            _since = new long[_sockets.Length];
            for (int i = 0; i < _sockets.Length; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                s.Connect(target);
                _sockets[i] = s;
            }
        }

        public void Drive(double rate, double seconds)
        {
            var clock = Stopwatch.StartNew();
            long lostAfter = Stopwatch.Frequency / 50;
            int next = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                long due = rate > 0 ? (long)(clock.Elapsed.TotalSeconds * rate) - Sent : _sockets.Length;
                long now = Stopwatch.GetTimestamp();
                for (long k = 0; k < due && k < _sockets.Length; k++)
                {
                    int i = next;
                    next = (next + 1) % _sockets.Length;
                    // Flat out, each socket keeps a few datagrams in flight; those not answered in 20 ms were dropped.
                    if (rate <= 0 && _waiting[i] >= FlatOutInFlight && now - _since[i] < lostAfter)
                        continue;
                    if (rate <= 0 && _waiting[i] >= FlatOutInFlight)
                        _waiting[i] = 0;
                    _sockets[i].Send(_payload, SocketFlags.None, out var error);
                    if (error != SocketError.Success)
                        continue;
                    Sent++;
                    _waiting[i]++;
                    _since[i] = now;
                }
                for (int i = 0; i < _sockets.Length; i++)
                {
                    while (_waiting[i] > 0)
                    {
                        _sockets[i].Receive(_buffer, SocketFlags.None, out var error);
                        if (error != SocketError.Success)
                            break;
                        Received++;
                        _waiting[i]--;
                    }
                }
                if (rate > 0)
                    Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            foreach (var s in _sockets)
                s.Dispose();
        }
    }
}
