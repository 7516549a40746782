using System.Numerics;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;

namespace HeroRings.Engine.Hosting;

public sealed class HeadlessOptions
{
    public string Name { get; init; } = "test";
    /// <summary>Seed of the world's random; null seeds it from the clock.</summary>
    public int? Seed { get; init; } = 1;
    public float FrameTime { get; init; } = 1f / 60f;
    public IPlayerStore? Store { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Debug;

    /// <summary>Where log lines also go (null: memory only).</summary>
    public TextWriter? LogSink { get; init; }

    /// <summary>Game set-up run on the new world (layers, services) before any scene loads.</summary>
    public Action<World>? Configure { get; init; }

    /// <summary>
    /// Fail the step (throw <see cref="UnexpectedErrorException"/>) when a behaviour throws or an
    /// error line is logged that neither <see cref="HeadlessHost.ExpectErrors"/> nor an open
    /// <see cref="ExpectedErrors"/> scope allows. On for tests;
    /// the game's own headless run turns it off and lives with logged errors, as the window does.
    /// </summary>
    public bool Strict { get; init; } = true;
}

/// <summary>Error lines a strict headless host saw that nobody said to expect; the first failure is the inner exception.</summary>
public sealed class UnexpectedErrorException(string message, Exception? inner) : Exception(message, inner);

/// <summary>
/// Runs a world without a window: fixed frame time, fixed seed, in-memory store by default.
/// Tests build or load a scene, step frames, press keys, move the mouse and read objects and log lines.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LogLine> _unexpected = new();
    private readonly List<HostExpectation> _expected = new();

    public HeadlessHost(AssetCatalog assets, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Strict = options.Strict;
        var log = new EngineLog { MinimumLevel = options.LogLevel, Sink = options.LogSink, Prefix = $"[{options.Name}] " };
        log.LineWritten += Watch;
        World = new World(new WorldOptions
        {
            Name = options.Name,
            Assets = assets,
            Store = options.Store ?? new MemoryPlayerStore(),
            Seed = options.Seed,
            Log = log,
        });
        FrameTime = options.FrameTime;
        if (options.Configure != null)
        {
            using var _ = World.Enter();
            options.Configure(World);
        }
        ThrowUnexpectedErrors();
    }

    /// <summary>Whether an unexpected error line fails the step (see <see cref="HeadlessOptions.Strict"/>).</summary>
    public bool Strict { get; }

    /// <summary>Disposes the world (and with it its systems: the network client, the 3D physics); the store stays the caller's.</summary>
    public void Dispose()
    {
        World.Dispose();
        Log.LineWritten -= Watch;
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public EngineLog Log => World.Log;
    public InputState Input => World.Input;

    public void LoadScene(string name)
    {
        World.LoadSceneNow(name);
        ThrowUnexpectedErrors();
    }

    /// <summary>Steps whole frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOnce();
    }

    private void StepOnce()
    {
        World.Step(FrameTime);
        ThrowUnexpectedErrors();
    }

    /// <summary>Steps frames until at least this much game time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false if it did not within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOnce();
        }
        return condition();
    }

    public void Hold(KeyCode key) => World.Input.SetKey(key, true);
    public void Release(KeyCode key) => World.Input.SetKey(key, false);

    /// <summary>Presses a key for one frame and releases it before the next.</summary>
    public void Press(KeyCode key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
    }

    public void MoveMouse(Vector2 screenPosition) => World.Input.SetMousePosition(screenPosition);

    public GameObject? Find(string name) => World.Find(name);

    /// <summary>Runs code with this world current (to create objects or read statics from a test).</summary>
    public T Run<T>(Func<T> f)
    {
        T result;
        using (World.Enter()) result = f();
        ThrowUnexpectedErrors();
        return result;
    }

    public void Run(Action a)
    {
        using (World.Enter()) a();
        ThrowUnexpectedErrors();
    }

    /// <summary>
    /// Allows error lines containing any of <paramref name="fragments"/> (ordinal) until the returned
    /// scope is disposed; a test of an error path declares the errors it means to cause. Not disposing
    /// it allows them for the host's whole life.
    /// </summary>
    public IDisposable ExpectErrors(params string[] fragments)
    {
        ExpectedErrors.CheckFragments(fragments);
        var expected = new HostExpectation(this, fragments);
        lock (_expected) _expected.Add(expected);
        return expected;
    }

    /// <summary>Throws for the error lines logged since the last check that nobody expected, and forgets them.</summary>
    public void ThrowUnexpectedErrors()
    {
        LogLine[] lines;
        lock (_unexpected)
        {
            if (_unexpected.Count == 0) return;
            lines = _unexpected.ToArray();
            _unexpected.Clear();
        }
        var message = new System.Text.StringBuilder($"{World.Name}: {lines.Length} unexpected error line(s); a test that means to cause them declares them (host.ExpectErrors or ExpectedErrors.Begin):");
        Exception? first = null;
        foreach (var line in lines)
        {
            message.Append($"\n  frame {line.Frame}: {line.Text}");
            first ??= line.Exception;
        }
        throw new UnexpectedErrorException(message.ToString(), first);
    }

    private void Watch(LogLine line)
    {
        if (!Strict || line.Level < LogLevel.Error || ExpectedErrors.Allow(line.Text)) return;
        lock (_expected)
        {
            foreach (var e in _expected)
                if (e.Matches(line.Text)) return;
        }
        lock (_unexpected) _unexpected.Add(line);
    }

    private sealed class HostExpectation(HeadlessHost host, string[] fragments) : IDisposable
    {
        public bool Matches(string text) => ExpectedErrors.Matches(fragments, text);

        public void Dispose()
        {
            lock (host._expected) host._expected.Remove(this);
        }
    }

    /// <summary>Steps several hosts in lockstep, calling <paramref name="between"/> after each frame (to pump a server).</summary>
    public static void StepAll(IReadOnlyList<HeadlessHost> hosts, int frames, Action? between = null)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (var h in hosts) h.StepOnce();
            between?.Invoke();
        }
    }
}
