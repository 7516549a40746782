using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Storage;

namespace HeroRings.Tests.Support;

/// <summary>
/// How a test builds a headless world: what it has before any scene loads (assets, seed, frame
/// time, a fresh in-memory store and its first keys, the game's set-up, screen and platform).
/// Tests change a copy with <c>with { … }</c> and call <see cref="Build"/>.
/// </summary>
internal sealed record TestWorld(AssetCatalog Catalog)
{
    public string Name { get; init; } = "test";
    public int Seed { get; init; } = 1;
    public float FrameTime { get; init; } = 1f / 60f;
    public LogLevel LogLevel { get; init; } = LogLevel.Debug;

    /// <summary>The store; a fresh in-memory one when null.</summary>
    public IPlayerStore? Store { get; init; }

    /// <summary>Keys written into the store before the world exists (first-run values, gold).</summary>
    public Action<IPlayerStore>? StoreKeys { get; init; }

    /// <summary>Set-up on the new world before any scene: layers, services.</summary>
    public Action<World>? Configure { get; init; }

    /// <summary>The screen in pixels; null keeps the host's.</summary>
    public (int Width, int Height)? Screen { get; init; }

    public RuntimePlatform? Platform { get; init; }

    /// <summary>The scene loaded once the world is built; null loads none.</summary>
    public string? Scene { get; init; }

    /// <summary>This world with more set-up run after what it has.</summary>
    public TestWorld AlsoConfigure(Action<World> more) => this with { Configure = Configure + more };

    public HeadlessHost Build()
    {
        var store = Store ?? new MemoryPlayerStore();
        StoreKeys?.Invoke(store);
        var host = new HeadlessHost(Catalog, new HeadlessOptions
        {
            Name = Name,
            Seed = Seed,
            FrameTime = FrameTime,
            LogLevel = LogLevel,
            Store = store,
            Configure = Configure,
        });
        if (Screen is var (width, height))
        {
            host.World.Screen.Width = width;
            host.World.Screen.Height = height;
        }
        if (Platform is { } platform) host.World.Platform.Platform = platform;
        if (Scene != null) host.LoadScene(Scene);
        return host;
    }
}
