namespace HeroRings.Engine.Rendering;

/// <summary>Draws a mesh at its object's placement and scale for the perspective cameras.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttached() => World.Registry<MeshRenderer>().Add(this);
}
