using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.ThreeD;

/// <summary>Draws what a perspective camera sees in 3D (boxes and meshes).</summary>
public static class Renderer3D
{
    /// <summary>Called by the desktop host for each enabled perspective camera, inside its render target or the screen.</summary>
    public static void DrawCamera(World world, Camera camera)
    {
        _ = world;
        _ = camera;
    }
}
