/*
 * Copies a request's matrices into one reused buffer in raylib's order, then passes it to
 * MeshLibrary as a single draw, so calls on one instance must not overlap.
 */
using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.ThreeD;

/// <summary>Plays the engine's instanced draw requests through raylib's instanced mesh drawing.</summary>
public sealed class RaylibInstancedDrawer : IInstancedDrawer
{
    private readonly Matrix4x4[] _transposed = new Matrix4x4[InstancedDrawQueue.MaxInstancesPerDraw];

    public unsafe void DrawMeshInstanced(Mesh mesh, int subMeshIndex, Material material, ReadOnlySpan<Matrix4x4> matrices)
    {
        if (matrices.Length > _transposed.Length)
            throw new ArgumentOutOfRangeException(nameof(matrices), matrices.Length,
                $"one instanced draw takes at most {_transposed.Length} instances");
        var fix = MeshLibrary.LocalFix(mesh.Shape);
        bool needsFix = !fix.IsIdentity;
        // The fix multiplies on the left so it shifts the mesh in its own space, before the
        // instance's scale and rotation; transposing comes last.
        for (int i = 0; i < matrices.Length; i++)
            _transposed[i] = Matrix4x4.Transpose(needsFix ? fix * matrices[i] : matrices[i]);
        fixed (Matrix4x4* p = _transposed)
            MeshLibrary.Get().DrawInstanced(mesh.Shape, material.Color, p, matrices.Length);
    }
}
