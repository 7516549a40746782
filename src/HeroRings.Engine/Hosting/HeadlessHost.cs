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
}

/// <summary>
/// Runs a world without a window: fixed frame time, fixed seed, in-memory store by default.
/// Tests build or load a scene, step frames, press keys, move the mouse and read objects and log lines.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(AssetCatalog assets, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var log = new EngineLog { MinimumLevel = options.LogLevel, Sink = options.LogSink, Prefix = $"[{options.Name}] " };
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
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public EngineLog Log => World.Log;
    public InputState Input => World.Input;

    public void LoadScene(string name) => World.LoadSceneNow(name);

    /// <summary>Steps whole frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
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
            World.Step(FrameTime);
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
        using var _ = World.Enter();
        return f();
    }

    public void Run(Action a)
    {
        using var _ = World.Enter();
        a();
    }

    /// <summary>Steps several hosts in lockstep, calling <paramref name="between"/> after each frame (to pump a server).</summary>
    public static void StepAll(IReadOnlyList<HeadlessHost> hosts, int frames, Action? between = null)
    {
        for (int f = 0; f < frames; f++)
        {
            foreach (var h in hosts) h.World.Step(h.FrameTime);
            between?.Invoke();
        }
    }
}
