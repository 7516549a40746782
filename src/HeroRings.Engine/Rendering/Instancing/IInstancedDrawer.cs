using System.Numerics;

namespace HeroRings.Engine.Rendering;

/// <summary>What a host provides to draw one mesh many times in one request.</summary>
public interface IInstancedDrawer
{
    /// <summary>Draws the mesh once per matrix (object-to-world, System.Numerics layout).</summary>
    void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, ReadOnlySpan<Matrix4x4> matrices);
}
