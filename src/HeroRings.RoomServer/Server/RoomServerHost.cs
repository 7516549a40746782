using System.Diagnostics;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Server;

/// <summary>
/// Runs a room server over a transport: stepped by the caller (tests with the in-memory transport), or on a
/// thread of its own (the executable, UDP tests, the load bench).
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly IServerTransport _transport;
    private readonly Func<double> _clock;
    private Thread? _thread;
    private volatile bool _running;
    private bool _stopped;
    private readonly object _stepLock = new();

    public RoomServerHost(IServerTransport transport, RoomServerOptions? options = null, Action<string>? log = null, Func<double>? clock = null)
    {
        _transport = transport;
        _clock = clock ?? (static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        Log = log ?? (static _ => { });
        Core = new RoomServerCore(transport, options ?? new RoomServerOptions(), Log, _clock);
    }

    public RoomServerCore Core { get; }

    /// <summary>Where the server thread's time goes: steps, and ticks spent receiving and handling, and sending.</summary>
    public sealed class StepTimings
    {
        public long Steps;
        public long PollTicks;
        public long FlushTicks;
        /// <summary>Steps that took over 2 ms and over 5 ms, and the longest: a message waits for the step it arrives in.</summary>
        public long StepsOver2Ms;
        public long StepsOver5Ms;
        public long LongestStepTicks;
    }

    public StepTimings Timings { get; } = new();

    /// <summary>The server thread's name (also what Linux shows for it).</summary>
    public const string ThreadName = "room-server";
    public Action<string> Log { get; }
    public int Port { get; private set; }

    /// <summary>Binds the transport; port 0 picks a free one, read back from <see cref="Port"/>.</summary>
    public int Listen(int port = 0)
    {
        Port = _transport.Start(port);
        Log($"Room server listening on port {Port}");
        return Port;
    }

    /// <summary>One pass: read every connection, apply the requests, push the answers out. Returns whether anything arrived.</summary>
    public bool Step()
    {
        lock (_stepLock)
        {
            double now = _clock();
            Core.SetTime(now);
            long before = Core.Stats.MessagesIn;
            long t0 = Stopwatch.GetTimestamp();
            _transport.Poll(Core);
            Core.Tick(now);
            long t1 = Stopwatch.GetTimestamp();
            _transport.Flush();
            long t2 = Stopwatch.GetTimestamp();
            Timings.Steps++;
            Timings.PollTicks += t1 - t0;
            Timings.FlushTicks += t2 - t1;
            long step = t2 - t0;
            if (step > Stopwatch.Frequency / 500)
                Timings.StepsOver2Ms++;
            if (step > Stopwatch.Frequency / 200)
                Timings.StepsOver5Ms++;
            Timings.LongestStepTicks = Math.Max(Timings.LongestStepTicks, step);
            return Core.Stats.MessagesIn != before;
        }
    }

    /// <summary>Steps on a background thread until <see cref="Stop"/>.</summary>
    public void StartThread(int idleSleepMs = 1)
    {
        if (_thread is not null)
            throw new InvalidOperationException("the server thread is already running");
        _running = true;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                // Busy: go straight on. Idle: give the core back for a moment.
                if (!Step())
                    Thread.Sleep(idleSleepMs);
            }
        })
        {
            IsBackground = true,
            Name = ThreadName,
            // Relay latency is the server's whole job: it should not wait behind the machine's other work.
            Priority = ThreadPriority.Highest,
        };
        _thread.Start();
    }

    /// <summary>Closes every connection with a cause and stops the transport.</summary>
    public void Stop()
    {
        if (_stopped)
            return;
        _stopped = true;
        _running = false;
        _thread?.Join();
        _thread = null;
        lock (_stepLock)
        {
            Core.CloseAll("the server is shutting down");
            _transport.Flush();
            _transport.Stop();
        }
    }

    public void Dispose() => Stop();
}
