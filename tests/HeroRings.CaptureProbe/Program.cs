using System.Numerics;
using HeroRings.Desktop;
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;
using Nimbo;
using Color = HeroRings.Engine.Rendering.Color;

// usage: HeroRings.CaptureProbe FOLDER
// Opens a small hidden window on a known scene, takes the backend's view captures a few frames in
// and writes whole.png, without-overlay.png and taller.png to FOLDER; the log goes to stdout.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: HeroRings.CaptureProbe FOLDER");
    return 2;
}
var folder = args[0];
Directory.CreateDirectory(folder);

var log = new EngineLog { MinimumLevel = LogLevel.Debug, Sink = Console.Out };
var assets = new AssetCatalog().AddScene("shot", CaptureScene.Build);
var world = new World(new WorldOptions { Name = "shot", Assets = assets, Log = log });
world.SetService(new NimboSettings { RemoveAtStart = false, PingIntervalSeconds = 0 });
world.LoadSceneNow("shot");
// 16:9, so a 90-pixel thumbnail is 160 wide.
int exit = new DesktopHost(world, new DesktopHostOptions { Width = 320, Height = 180, HiddenWindow = true, MaxFrames = 120 }).Run();

var probe = world.Objects.Select(o => o.GetComponent<CaptureProbe>()).Single(p => p != null)!;
foreach (var (name, png) in new[] { ("whole", probe.Whole), ("without-overlay", probe.WithoutOverlay), ("taller", probe.Taller) })
    if (png is { Length: > 0 }) File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
return exit;

/// <summary>A blue sky, a red bar over the top half, and a green badge that only the overlay camera draws.</summary>
internal static class CaptureScene
{
    public const int OverlayLayer = 8;
    public static readonly Color Sky = new(0, 0, 255), Top = new(255, 0, 0), Badge = new(0, 255, 0);

    public static void Build(World world)
    {
        var main = world.CreateObject("Main Camera").AddComponent<Camera>();
        main.IsMain = true;
        main.BackgroundColor = Sky;
        main.CullingMask = ~(1 << OverlayLayer);

        var overlayObject = world.CreateObject("Overlay Camera");
        overlayObject.Layer = OverlayLayer;
        var overlay = overlayObject.AddComponent<Camera>();
        overlay.Depth = 1;
        overlay.CullingMask = 1 << OverlayLayer;

        AddSprite(world, "Top", new Vector3(0f, 2.5f, 0f), new Vector2(40f, 5f), Top, layer: 0);
        AddSprite(world, "Badge", new Vector3(0f, -2.5f, 0f), new Vector2(4f, 2f), Badge, OverlayLayer);

        var manager = world.CreateObject("Nimbo").AddComponent<NimboManager>();
        var probe = world.CreateObject("Probe").AddComponent<CaptureProbe>();
        probe.Manager = manager;
        probe.Overlay = overlay;
    }

    private static void AddSprite(World world, string name, Vector3 position, Vector2 size, Color color, int layer)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<SpriteRenderer>().Sprite = new Sprite(name, SpriteShape.Rectangle, color, size);
    }
}

/// <summary>Takes the captures a few frames in, once the window has drawn, then quits.</summary>
internal sealed class CaptureProbe : Behaviour
{
    private int _frames;

    public NimboManager? Manager;
    public Camera? Overlay;
    public byte[]? Whole, WithoutOverlay, Taller;

    protected override void Update()
    {
        if (++_frames < 3) return;
        Whole = Manager!.CaptureScreenshot(90);
        WithoutOverlay = Manager.CaptureScreenshot(90, Overlay!);
        Taller = Manager.CaptureScreenshot(360);
        World.Platform.Quit();
    }
}
