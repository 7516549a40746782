/*
 * Checks ProjectileRenderer in a headless world: how live projectile records are grouped into
 * instanced draws, when they expire, and what happens when nothing can be drawn. Except for the
 * transform test, which needs no world, each test gets a host and renderer from NewRenderer, adds
 * records and steps the host so that the batches are rebuilt. The result is read in two places,
 * the renderer's bufferedData and the world's InstancedDrawQueue. The two can differ, since
 * batches are also built when the mesh is missing and stay standing after the last record has
 * gone, so the queue is what tells whether a frame was drawn.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match;

namespace HeroRings.Game.Tests.Projectiles;

public class ProjectileRendererTests
{
    /// <summary>
    /// The default life of 10 at 0.1 per frame lasts about 100 frames, so records outlive the few
    /// steps of the tests that are not about expiry.
    /// </summary>
    private static (HeadlessHost Host, ProjectileRenderer Renderer) NewRenderer(float life = 10f, float frame = 0.1f)
    {
        var host = new TestWorld(new AssetCatalog()) { FrameTime = frame }.Build();
        var renderer = host.Run(() => new GameObject("projectiles").AddComponent(new ProjectileRenderer
        {
            mesh = Mesh.Sphere,
            material = new Material("shot", Color.Yellow) { EnableInstancing = true },
            life = life,
            damage = 7f,
        }));
        return (host, renderer);
    }

    /// <summary>
    /// The index becomes the x position, so a record can be recognised later by the translation of
    /// its matrix. Whole numbers this small are exact in a float, which allows comparison without a
    /// tolerance.
    /// </summary>
    private static void Spawn(ProjectileRenderer r, int count)
    {
        for (int i = 0; i < count; i++) r.SpawnProjectile(new Vector3(i, 0, 0), Quaternion.Identity, team: 1, damageScale: 1f);
    }

    /// <summary>
    /// Gives one number per queued instanced draw, the count of its matrices, in queue order. An
    /// empty array means that nothing was queued for drawing.
    /// </summary>
    private static int[] DrawnBatchSizes(HeadlessHost host)
    {
        var queue = InstancedDrawQueue.For(host.World);
        return Enumerable.Range(0, queue.Count).Select(i => queue[i].Matrices.Count).ToArray();
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 1023 records still fill a single batch, 1024 leave
    /// one over for a second, and 2047 give 1023 + 1023 + 1. An exact multiple such as 2046 must
    /// not produce an empty third batch.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(1022, new[] { 1022 })]
    [InlineData(1023, new[] { 1023 })]
    [InlineData(1024, new[] { 1023, 1 })]
    [InlineData(2046, new[] { 1023, 1023 })]
    [InlineData(2047, new[] { 1023, 1023, 1 })]
    public void Records_go_to_the_device_in_batches_of_at_most_1023(int records, int[] batches)
    {
        var (host, renderer) = NewRenderer();
        Spawn(renderer, records);
        host.Step();

        Assert.Equal(batches, renderer.bufferedData.Select(b => b.Count));
        Assert.Equal(batches, DrawnBatchSizes(host));
        // Every record once, in spawn order, across the batches.
        var xs = renderer.bufferedData.SelectMany(b => b).Select(m => m.Translation.X).ToArray();
        Assert.Equal(Enumerable.Range(0, records).Select(i => (float)i), xs);
    }

    [Fact]
    public void Fewer_records_in_a_later_frame_shrink_the_batches()
    {
        var (host, renderer) = NewRenderer();
        Spawn(renderer, 2046);
        host.Step();
        // Removing 2041 of 2046 records from index 5 on leaves the first five. The next step must
        // drop the second batch and cut the first to 5, or old matrices would be drawn again.
        renderer.projectiles.RemoveRange(5, 2041);
        host.Step();
        Assert.Equal(new[] { 5 }, renderer.bufferedData.Select(b => b.Count));
        Assert.Equal(new[] { 5 }, DrawnBatchSizes(host));
    }

    [Fact]
    public void A_record_is_drawn_until_its_lifetime_runs_out_then_removed_before_drawing()
    {
        // A frame time exact in binary, so the lifetime reaches exactly 0.
        var (host, renderer) = NewRenderer(life: 0.5f, frame: 0.125f);
        Spawn(renderer, 1);
        var frames = new List<int>();
        // The record is gone at the fourth step, as 0.5 / 0.125 = 4; the last two steps check that
        // an empty list queues no further draw.
        for (int f = 0; f < 6; f++)
        {
            host.Step();
            frames.Add(DrawnBatchSizes(host).Sum());
        }
        // 0.375, 0.25, 0.125 left: drawn; then 0: removed before drawing.
        Assert.Equal(new[] { 1, 1, 1, 0, 0, 0 }, frames);
        Assert.Empty(renderer.projectiles);
        // With nothing left, the last built batches stay as they were.
        Assert.Equal(new[] { 1 }, renderer.bufferedData.Select(b => b.Count));
    }

    [Fact]
    public void Records_never_move_and_carry_the_spawn_values()
    {
        var (host, renderer) = NewRenderer();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        renderer.SpawnProjectile(new Vector3(1, 2, 3), rot, team: 4, damageScale: 1.5f);
        host.Step();
        var first = renderer.bufferedData[0][0];
        host.Step();
        Assert.Equal(first, renderer.bufferedData[0][0]);

        var p = renderer.projectiles[0];
        // Damage 7 comes from the renderer and 1.5 from the spawn call. They are stored side by
        // side, not multiplied into 10.5.
        Assert.Equal((Vector3.One, 4, 7f, 1.5f), (p.scale, p.team, p.damage, p.damageScale));
        // Two steps of 0.1 have been taken off the life of 10. The tolerance is needed because 0.1
        // has no exact binary form.
        Assert.Equal(10f - 0.2f, p.experation, 1e-5f);
        // The forward of the last live record: +z turned a quarter about +y is +x.
        Assert.True(Vector3.Distance(Vector3.UnitX, renderer.transPoint) < 1e-5f);
    }

    [Fact]
    public void The_transform_scales_then_rotates_then_translates()
    {
        var data = new ProjectileData
        {
            pos = new Vector3(10, 0, 0),
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            scale = new Vector3(2, 1, 1),
        };
        // The point (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved to (10, 2, 0).
        // Turning before scaling would end at (10, 1, 0), because the factor 2 applies to x alone.
        var moved = Vector3.Transform(Vector3.UnitX, data.renderData);
        Assert.True(Vector3.Distance(new Vector3(10, 2, 0), moved) < 1e-5f, $"got {moved}");
    }

    [Fact]
    public void Without_a_mesh_the_batches_are_built_and_one_error_says_what_is_missing()
    {
        var (host, renderer) = NewRenderer();
        renderer.mesh = null;
        host.ExpectErrors("mesh is not set");
        Spawn(renderer, 3);
        // Three steps with the mesh missing must still leave a single log line, so the error may
        // not be repeated each frame.
        host.Step(3);
        Assert.Equal(new[] { 3 }, renderer.bufferedData.Select(b => b.Count));
        Assert.Empty(DrawnBatchSizes(host));
        Assert.Single(host.Log.Lines, l => l.Text.Contains("mesh is not set"));
    }

    [Fact]
    public void A_material_that_does_not_allow_instancing_is_refused_by_name()
    {
        var (host, renderer) = NewRenderer();
        renderer.material = new Material("plain", Color.White);
        host.ExpectErrors("material \"plain\" does not allow instancing");
        // The records are valid here, so the empty queue below can be put down to the material
        // alone.
        Spawn(renderer, 2);
        host.Step();
        Assert.Empty(DrawnBatchSizes(host));
        Assert.Contains(host.Log.Lines, l => l.Text.Contains("material \"plain\" does not allow instancing"));
    }
}
