using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using HeroRings.Cli;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;

namespace HeroRings.Bench.Engine;

/// <summary>
/// The engine's own frame cost: N objects, each with a behaviour that moves it and a trigger
/// collider, stepped at 60 frames per second of simulated time on one thread.
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";
    public string Summary => "the engine's frame cost: moving objects with trigger colliders, headless";

    private static readonly Option<long?> ObjectsOption = CliOptions.WholeNumber("--objects", "N", "a number of objects", "objects in the field (default: 5000)");
    private static readonly Option<long?> SecondsOption = SecondsMeasured(20);

    public IEnumerable<Option> Options => [ObjectsOption, SecondsOption];

    /// <summary>The shared "--seconds N" of the benches: whole seconds measured.</summary>
    internal static Option<long?> SecondsMeasured(int fallback) =>
        CliOptions.WholeNumber("--seconds", "N", "a number of seconds", $"seconds measured (default: {fallback})");

    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity;
        public int Contacts;

        protected override void Update()
        {
            var p = Transform.Position + Velocity * Time.DeltaTime;
            // Bounce inside a 200 x 200 field so objects keep meeting each other.
            if (p.X is < -100f or > 100f) Velocity.X = -Velocity.X;
            if (p.Y is < -100f or > 100f) Velocity.Y = -Velocity.Y;
            Transform.Position = p;
        }

        protected override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    public int Run(ParseResult args)
    {
        int objects = (int)Math.Min(args.GetValue(ObjectsOption) ?? 5000, 1_000_000);
        int seconds = (int)Math.Min(args.GetValue(SecondsOption) ?? 20, 86_400);
        var host = new HeadlessHost(new AssetCatalog(), new HeadlessOptions { Name = "bench", FrameTime = 1f / 60f, LogLevel = HeroRings.Engine.Logging.LogLevel.Info });
        var movers = new List<Mover>();
        host.Run(() =>
        {
            var rnd = new Random(1);
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject($"m{i}");
                go.Transform.Position = new Vector3(rnd.NextSingle() * 200 - 100, rnd.NextSingle() * 200 - 100, 0);
                go.AddComponent<CircleCollider2D>().Radius = 0.4f;
                var angle = rnd.NextSingle() * MathF.Tau;
                movers.Add(go.AddComponent(new Mover { Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 3f }));
            }
        });

        // Warm up so the JIT and the broadphase settle before measuring.
        host.Step(120);
        int frames = seconds * 60;
        var times = new double[frames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            host.World.Step(1f / 60f);
            times[f] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gen0 = GC.CollectionCount(0) - gen0Before;
        Array.Sort(times);
        long contacts = movers.Sum(m => (long)m.Contacts);

        Console.WriteLine($"engine: {objects} objects with a moving behaviour and a trigger collider, {frames} frames at 60 fps");
        Console.WriteLine($"contacts reported: {contacts}");
        Console.WriteLine($"frame ms: median {Percentile(times, 0.5):0.000}, p90 {Percentile(times, 0.9):0.000}, p99 {Percentile(times, 0.99):0.000}, max {times[^1]:0.000}");
        Console.WriteLine($"allocated: {allocated / (double)frames:0} B/frame ({allocated} B total), gen0 collections: {gen0}");
        return 0;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
