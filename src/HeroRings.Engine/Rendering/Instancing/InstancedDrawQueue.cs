using System.Numerics;

namespace HeroRings.Engine.Rendering;

/// <summary>
/// Instanced draw requests made during a frame, played back by the host for each camera that draws
/// in 3D. Requests hold the caller's matrices without copying them, so the caller keeps those
/// buffers unchanged until the frame has been drawn (the next frame's update). The list starts
/// empty at the beginning of every frame.
/// </summary>
public sealed class InstancedDrawQueue : IWorldSystem
{
    /// <summary>The most instances one request may carry.</summary>
    public const int MaxInstancesPerDraw = 1023;

    private readonly List<Request> _requests = new(32);

    private InstancedDrawQueue() { }

    public static InstancedDrawQueue For(World world)
    {
        var existing = world.GetService<InstancedDrawQueue>();
        if (existing != null) return existing;
        var created = new InstancedDrawQueue();
        world.SetService(created);
        world.AddSystem(created, SystemOrder.Drawing);
        return created;
    }

    public int Count => _requests.Count;
    public Request this[int index] => _requests[index];

    public void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, ArraySegment<Matrix4x4> matrices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.Count > MaxInstancesPerDraw)
            throw new ArgumentOutOfRangeException(nameof(matrices), matrices.Count,
                $"one instanced draw of {mesh} takes at most {MaxInstancesPerDraw} instances");
        if ((uint)subMeshIndex >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMeshIndex), subMeshIndex, $"{mesh} has {mesh.SubMeshCount} sub-mesh(es)");
        if (!material.EnableInstancing)
            throw new InvalidOperationException($"{material} does not allow instancing; set EnableInstancing");
        if (matrices.Count == 0) return;
        _requests.Add(new Request(mesh, subMeshIndex, material, matrices));
    }

    /// <summary>Hands every request of this frame, in order, to the host's drawer.</summary>
    public void Playback(IInstancedDrawer drawer)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            var r = _requests[i];
            drawer.DrawMeshInstanced(r.Mesh, r.SubMeshIndex, r.Material, r.Matrices);
        }
    }

    void IWorldSystem.EarlyUpdate(World world) => _requests.Clear();
    void IWorldSystem.LateFrame(World world) { }

    public readonly record struct Request(Mesh Mesh, int SubMeshIndex, Material Material, ArraySegment<Matrix4x4> Matrices);
}
