using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.ThreeD;

/// <summary>
/// Draws an instanced request as one draw per instance, for drivers without instancing and to
/// compare against the instanced path.
/// </summary>
public sealed class PerInstanceDrawer : IInstancedDrawer
{
    public void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, ReadOnlySpan<Matrix4x4> matrices)
    {
        var library = MeshLibrary.Get();
        for (int i = 0; i < matrices.Length; i++) library.DrawOne(mesh.Shape, matrices[i], material.Color);
    }
}
