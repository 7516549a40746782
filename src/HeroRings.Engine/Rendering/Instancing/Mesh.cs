namespace HeroRings.Engine.Rendering;

public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
}

/// <summary>
/// A 3D shape the host draws: a unit primitive (a cube of edge 1, a sphere or cylinder of
/// diameter 1), sized by the drawing transform. The game names what it wants; the host builds it.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, MeshShape shape)
    {
        Name = name;
        Shape = shape;
    }

    public static Mesh Cube { get; } = new("Cube", MeshShape.Cube);
    public static Mesh Sphere { get; } = new("Sphere", MeshShape.Sphere);
    public static Mesh Cylinder { get; } = new("Cylinder", MeshShape.Cylinder);

    public string Name { get; }
    public MeshShape Shape { get; }

    /// <summary>Meshes here are single-part; draw requests name sub-mesh 0.</summary>
    public int SubMeshCount => 1;

    public override string ToString() => $"mesh \"{Name}\"";
}

/// <summary>How a mesh is coloured; instanced drawing needs a material that allows it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public bool EnableInstancing { get; set; }

    public override string ToString() => $"material \"{Name}\"";
}
