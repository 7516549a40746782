/*
 * Compares two drawers on the same scene by timing whole raylib frames. Run opens one window that
 * outlives all the cases and, for each record count, calls Measure once per drawer. Measure
 * installs its drawer in the static Renderer3D.InstancedDrawer, then builds a new headless world
 * with a camera and a ProjectileField. Each frame steps the world first and draws the camera
 * second, so the batches that the field's Update queues are there to be drawn. Since the drawer
 * setting is shared by the process, cases must run one after another.
 */
using System.CommandLine;
using System.Diagnostics;
using HeroRings.Cli;
using System.Numerics;
using HeroRings.Desktop;
using HeroRings.Desktop.Platform;
using HeroRings.Desktop.ThreeD;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using Raylib_cs;
using EngineCamera = HeroRings.Engine.Rendering.Camera;
using Material = HeroRings.Engine.Rendering.Material;
using Mesh = HeroRings.Engine.Rendering.Mesh;

namespace HeroRings.Bench.Renderer;

/// <summary>
/// Frame rate of the projectile drawing path in a 1280 × 720 window: live records aged and turned
/// into matrices every frame, queued in batches of at most 1023, then drawn either with raylib's
/// instanced drawing or with one draw per record. Both modes run side by side in one process.
/// </summary>
public sealed class RendererBench : IBench
{
    public string Name => "renderer";
    public string Summary => "frame rate of the projectile drawing, instanced and one draw per record (needs a display)";

    /// <summary>
    /// Without the option the value is null and Run supplies the default with ??, so the default
    /// quoted in the help text has to be changed together with the one in Run. The same holds for
    /// the two options below.
    /// </summary>
    private static readonly Option<double?> SecondsOption = CliOptions.Seconds("--seconds", "seconds per case (default: 4)");
    private static readonly Option<double?> SizeOption = CliOptions.Number("--size", "SCALE", "times the cube size", "the cube size (default: 1)");
    private static readonly Option<long[]> CountsOption = CliOptions.WholeNumbers("--counts", "N,N,...", "a comma-separated list of record counts",
        "the record counts, one case each (default: 1000,10000,20000)");

    public IEnumerable<Option> Options => [SecondsOption, SizeOption, CountsOption];

    public int Run(ParseResult args)
    {
        float seconds = (float)(args.GetValue(SecondsOption) ?? 4);
        float size = (float)(args.GetValue(SizeOption) ?? 1);
        // A missing list and an empty one both fall back to the three default counts. Each value
        // is capped at 10,000,000 while still a long, so the cast to int cannot overflow at the
        // top.
        var counts = (args.GetValue(CountsOption) is { Length: > 0 } given ? given : [1_000, 10_000, 20_000]).Select(n => (int)Math.Min(n, 10_000_000)).ToArray();
        // Held until raylib has its own connection (see DisplayProbe.Connect).
        using (var display = DisplayProbe.Connect(out var why))
        {
            if (display == null)
            {
                Console.Error.WriteLine($"renderer bench needs a window: {why}");
                return 2;
            }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "HeroRings renderer bench");
        }
        // With no exit key, Escape does not make WindowShouldClose true and cut a case short.
        Raylib.SetExitKey(KeyboardKey.Null);
        // A target of 0 removes raylib's frame cap, which would otherwise hide the difference
        // between the drawers.
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"{seconds} s per case after 1 s of warm-up, 1280x720 window, one cube per record");
        Console.WriteLine($"{"records",8} {"instanced fps",14} {"per-record fps",15} {"ratio",6}");
        try
        {
            foreach (int n in counts)
            {
                // Both calls get the same count, size and duration, so the drawer is what differs.
                // A ratio above 1 means instancing was faster: 300 fps against 120 prints 2.50.
                double instanced = Measure(n, size, seconds, new RaylibInstancedDrawer());
                double single = Measure(n, size, seconds, new PerInstanceDrawer());
                Console.WriteLine($"{n,8} {instanced,14:F1} {single,15:F1} {instanced / single,6:F2}");
            }
        }
        finally
        {
            // Runs also when Measure throws. The resources go first because CloseWindow ends the
            // graphics context they belong to.
            WindowResources.Release();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static double Measure(int records, float size, float seconds, IInstancedDrawer drawer)
    {
        Renderer3D.InstancedDrawer = drawer;
        var host = new HeadlessHost(new AssetCatalog(), new HeadlessOptions { Name = "bench", LogLevel = HeroRings.Engine.Logging.LogLevel.Warning });
        var world = host.World;
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        // Filled in by the callback below, which must have run before the first DrawCamera.
        EngineCamera camera = null!;
        host.Run(() =>
        {
            var cam = new GameObject("camera");
            cam.Transform.Position = new Vector3(0, 0, -70);
            camera = cam.AddComponent(new EngineCamera { Orthographic = false, FieldOfView = 60f, IsMain = true });
            // Count and Size are set before the component is attached, because Start sizes its
            // arrays from Count.
            new GameObject("field").AddComponent(new ProjectileField { Count = records, Size = size });
        });

        var clock = Stopwatch.StartNew();
        double warmUntil = 1.0, measureFrom = 0;
        int frames = 0;
        double last = 0;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            // The step is the real time since the last frame, held between 0.1 ms and 100 ms: a
            // stall of half a second advances the world by 0.1 s only. The next line keeps the
            // unclamped time, so the stall is not carried over.
            world.Step((float)Math.Clamp(now - last, 1e-4, 0.1));
            last = now;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(30, 34, 40, 255));
            Renderer3D.DrawCamera(world, camera);
            Raylib.DrawFPS(10, 10);
            Raylib.EndDrawing();

            // Warm-up frames do all the work but are not counted. The first frame that starts
            // after it sets measureFrom, and the case ends with the first frame that starts at
            // least the given seconds later.
            if (now < warmUntil) continue;
            if (frames == 0) measureFrom = now;
            frames++;
            if (now - measureFrom >= seconds) return (frames - 1) / (clock.Elapsed.TotalSeconds - measureFrom);
        }
        throw new InvalidOperationException("the window was closed during the bench");
    }

    /// <summary>The renderer's per-frame work: age every record, rebuild the matrices, queue batches of at most 1023.</summary>
    private sealed class ProjectileField : Behaviour
    {
        public int Count;
        public float Size = 1f;
        private Vector3[] _pos = [];
        private Quaternion[] _rot = [];
        private float[] _life = [];
        /// <summary>
        /// One matrix array per batch index, grown on demand and reused, so later frames allocate
        /// no matrices here. Batches cannot share an array: the queue is handed a segment over it,
        /// and the next batch would overwrite it.
        /// </summary>
        private readonly List<Matrix4x4[]> _pool = new();
        private readonly Mesh _mesh = Mesh.Cube;
        private readonly Material _material = new("shot", new HeroRings.Engine.Rendering.Color(250, 200, 60)) { EnableInstancing = true };

        protected override void Start()
        {
            // The fixed seed gives both drawers the same positions and rotations for a given
            // count.
            var rnd = new Random(1);
            _pos = new Vector3[Count];
            _rot = new Quaternion[Count];
            _life = new float[Count];
            for (int i = 0; i < Count; i++)
            {
                _pos[i] = new Vector3(rnd.NextSingle() * 80 - 40, rnd.NextSingle() * 44 - 22, rnd.NextSingle() * 60);
                _rot[i] = Quaternion.CreateFromYawPitchRoll(rnd.NextSingle() * 6, rnd.NextSingle() * 6, rnd.NextSingle() * 6);
                // Large enough that the ageing in Update does not bring it near zero during a
                // usual run; the subtraction is there as work to be timed.
                _life[i] = 1e6f;
            }
        }

        protected override void Update()
        {
            var queue = InstancedDrawQueue.For(World);
            const int batch = InstancedDrawQueue.MaxInstancesPerDraw;
            float dt = Time.DeltaTime;
            // With batches of 1023, 2500 records make three: 1023, 1023 and 454. Here b picks the
            // pooled array and start + i the record.
            for (int start = 0, b = 0; start < Count; start += batch, b++)
            {
                if (_pool.Count <= b) _pool.Add(new Matrix4x4[batch]);
                var m = _pool[b];
                int n = Math.Min(batch, Count - start);
                for (int i = 0; i < n; i++)
                {
                    int k = start + i;
                    _life[k] -= dt;
                    // System.Numerics applies the left factor first: scale, then rotate, then
                    // move. With the translation earlier, the record's position would be scaled
                    // and rotated too.
                    m[i] = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(_rot[k]) * Matrix4x4.CreateTranslation(_pos[k]);
                }
                queue.DrawMeshInstanced(_mesh, 0, _material, new ArraySegment<Matrix4x4>(m, 0, n));
            }
        }
    }
}
