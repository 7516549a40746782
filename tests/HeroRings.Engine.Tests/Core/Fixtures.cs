/*
 * Supplies the engine tests with a journaling behaviour and short ways to build a headless host
 * and fill it. A test usually makes a host with New, adds a Recorder with Add, steps the host and
 * compares the journal. Recorders given the same list show the order of callbacks across objects,
 * told apart by their labels.
 */
using HeroRings.Engine;
using HeroRings.Engine.Hosting;

namespace HeroRings.Engine.Tests.Core;

/// <summary>Writes every callback it gets into a shared journal, tagged with its own label.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Starts as a list of its own; to share one, a test must replace it before Awake writes the
    /// first entry.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnTriggerEnter2D(Engine.Physics2D.Collider2D other) => Note($"Trigger({other.Name})");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    public void Ping() => Note("Ping");
    public void Boom() => throw new InvalidOperationException("boom");
}

internal static class TestHosts
{
    public static HeadlessHost New(AssetCatalog? assets = null, string name = "test", float frame = 1f / 60f) =>
        new TestWorld(assets ?? new AssetCatalog()) { Name = name, FrameTime = frame }.Build();

    public static T Add<T>(this HeadlessHost host, string objectName, Action<T>? init = null) where T : Component, new()
    {
        return host.Run(() =>
        {
            var go = new GameObject(objectName);
            var c = new T();
            // Must come before AddComponent, which on an active object calls Awake and OnEnable at
            // once: fields set later would miss both.
            init?.Invoke(c);
            go.AddComponent(c);
            return c;
        });
    }
}
