using System.Numerics;
using System.Runtime.InteropServices;
using HeroRings.Engine;
using HeroRings.Engine.Physics3D;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match;

/// <summary>
/// Keeps simple projectile records, ages them, and draws every live one each frame in instanced
/// batches of at most 1023. Records never move; they vanish when their lifetime runs out.
/// </summary>
public sealed class ProjectileRenderer : Behaviour
{
    public const int BatchSize = InstancedDrawQueue.MaxInstancesPerDraw;

    public Mesh? mesh;
    public Material? material;
    public float life;
    public float speed;
    public float damage;
    public List<ProjectileData> projectiles = new();
    public List<GameObject> splashPool = new();
    public RaycastHit3D[] rayHitBuffer = new RaycastHit3D[1];
    public Vector3 worldPoint;
    public Vector3 transPoint;

    /// <summary>The batches built in the latest frame, each a run of at most 1023 matrices.</summary>
    public List<ArraySegment<Matrix4x4>> bufferedData = new();

    // Whole 1023-matrix arrays kept between frames; the batches are views into them.
    private readonly List<Matrix4x4[]> _matrixPool = new();
    private bool _reportedMissingAssets;

    public void SpawnProjectile(Vector3 position, Quaternion rotation, int team, float damageScale)
    {
        projectiles.Add(new ProjectileData
        {
            pos = position,
            rot = rotation,
            scale = Vector3.One,
            experation = life,
            team = team,
            damage = damage,
            damageScale = damageScale,
        });
    }

    protected override void Update()
    {
        UpdateProjectiles(Time.DeltaTime);
        BatchAndRender();
    }

    public void UpdateProjectiles(float tick)
    {
        var records = CollectionsMarshal.AsSpan(projectiles);
        for (int i = 0; i < records.Length; i++)
        {
            ref var p = ref records[i];
            p.experation -= tick;
            if (p.experation > 0f) transPoint = Vector3.Transform(Vector3.UnitZ, p.rot);
        }
        projectiles.RemoveAll(static p => p.experation <= 0f);
    }

    public void BatchAndRender()
    {
        int n = projectiles.Count;
        if (n == 0) return;
        bufferedData.Clear();

        var records = CollectionsMarshal.AsSpan(projectiles);
        int start = 0;
        for (int batch = 0; start < n; batch++)
        {
            // While more than a full batch remains, take 1023; the last batch takes the rest.
            int count = start + BatchSize < n ? BatchSize : n - start;
            var matrices = PooledArray(batch);
            for (int i = 0; i < count; i++) matrices[i] = records[start + i].renderData;
            bufferedData.Add(new ArraySegment<Matrix4x4>(matrices, 0, count));
            start += count;
        }

        if (mesh == null || material == null)
        {
            if (!_reportedMissingAssets)
                Log.Error($"ProjectileRenderer on \"{Name}\": {(mesh == null ? "mesh" : "material")} is not set; projectiles are not drawn");
            _reportedMissingAssets = true;
            return;
        }
        var queue = InstancedDrawQueue.For(World);
        for (int i = 0; i < bufferedData.Count; i++) queue.DrawMeshInstanced(mesh, 0, material, bufferedData[i]);
    }

    public void SpawnSplash(Vector3 worldPoint) { }

    private Matrix4x4[] PooledArray(int index)
    {
        while (_matrixPool.Count <= index) _matrixPool.Add(new Matrix4x4[BatchSize]);
        return _matrixPool[index];
    }
}
