using System.Numerics;
using HeroRings.Desktop.Rendering;
using HeroRings.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using Color = HeroRings.Engine.Rendering.Color;

namespace HeroRings.Desktop.ThreeD;

/// <summary>
/// The GPU side of the engine's meshes, built on first use on the window's thread. Each shape has
/// two copies, because after raylib has drawn a mesh instanced, drawing that same mesh one at a
/// time shows nothing.
/// </summary>
internal sealed class MeshLibrary
{
    private readonly RlMesh[] _single = new RlMesh[3];
    private readonly RlMesh[] _instanced = new RlMesh[3];
    private RlMaterial _singleMaterial;
    private RlMaterial _instancedMaterial;

    private static MeshLibrary? _loaded;

    /// <summary>Call only after the window is open, on its thread; made on first use in each window.</summary>
    public static MeshLibrary Get() => _loaded ??= new MeshLibrary();

    /// <summary>Frees the meshes and shaders of the window they were made in (see <see cref="WindowResources"/>).</summary>
    public static void Unload()
    {
        var loaded = _loaded;
        if (loaded == null) return;
        _loaded = null;
        for (int i = 0; i < loaded._single.Length; i++)
        {
            Raylib.UnloadMesh(loaded._single[i]);
            Raylib.UnloadMesh(loaded._instanced[i]);
        }
        // A material frees its shader; the default texture of its maps stays with raylib.
        Raylib.UnloadMaterial(loaded._singleMaterial);
        Raylib.UnloadMaterial(loaded._instancedMaterial);
    }

    private unsafe MeshLibrary()
    {
        foreach (MeshShape shape in Enum.GetValues<MeshShape>())
        {
            _single[(int)shape] = Generate(shape);
            _instanced[(int)shape] = Generate(shape);
        }
        _singleMaterial = Raylib.LoadMaterialDefault();
        _singleMaterial.Shader = LitShaders.LoadSingle();
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = LitShaders.LoadInstanced();
    }

    private static RlMesh Generate(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Raylib.GenMeshCube(1f, 1f, 1f),
        MeshShape.Sphere => Raylib.GenMeshSphere(0.5f, 12, 16),
        MeshShape.Cylinder => Raylib.GenMeshCylinder(0.5f, 1f, 16),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no GPU mesh for this shape"),
    };

    /// <summary>raylib's cylinder stands on its base; the engine's is centred.</summary>
    public static Matrix4x4 LocalFix(MeshShape shape) =>
        shape == MeshShape.Cylinder ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f) : Matrix4x4.Identity;

    /// <summary>Draws one mesh with an object-to-world matrix in System.Numerics layout.</summary>
    public unsafe void DrawOne(MeshShape shape, in Matrix4x4 objectToWorld, Color color)
    {
        _singleMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        // Raylib-cs hands matrices over in raylib's order, the transpose of System.Numerics'.
        Raylib.DrawMesh(_single[(int)shape], _singleMaterial, Matrix4x4.Transpose(LocalFix(shape) * objectToWorld));
    }

    /// <summary>Draws up to 1023 instances; the matrices must already be in raylib's order.</summary>
    public unsafe void DrawInstanced(MeshShape shape, Color color, Matrix4x4* raylibMatrices, int count)
    {
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        Raylib.DrawMeshInstanced(_instanced[(int)shape], _instancedMaterial, raylibMatrices, count);
    }
}
