using HeroRings.Engine.Rendering;

namespace HeroRings.Engine.Physics3D;

/// <summary>3D queries against the current world, for behaviour code.</summary>
public static class Physics3D
{
    public static bool Raycast(Ray ray, out RaycastHit3D hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Physics3DWorld.For(World.Current).Raycast(ray, out hit, maxDistance, layerMask);
}
