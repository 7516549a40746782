using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using Raylib_cs;
using EngineCamera = HeroRings.Engine.Rendering.Camera;
using Transform = HeroRings.Engine.Transform;

namespace HeroRings.Desktop.ThreeD;

/// <summary>Draws what a perspective camera sees in 3D: every visible mesh, then the frame's instanced requests.</summary>
public static class Renderer3D
{
    /// <summary>How instanced requests reach the GPU; raylib's instanced drawing unless replaced.</summary>
    public static IInstancedDrawer InstancedDrawer { get; set; } = new RaylibInstancedDrawer();

    private const int CullFront = 0, CullBack = 1;

    /// <summary>Called by the desktop host for each enabled perspective camera, inside its render target or the screen.</summary>
    public static void DrawCamera(World world, EngineCamera camera)
    {
        var library = MeshLibrary.Get();
        var t = camera.Transform;
        var position = t.Position;
        var view = new Camera3D(position, position + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);

        Raylib.BeginMode3D(view);
        // raylib's view puts a camera's +x on the left of the screen; the engine's rays put it on
        // the right. Mirror the projection so pixels and rays agree, and cull the other faces,
        // since a mirror turns every triangle's winding round.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFront);
        var meshes = world.Registry<MeshRenderer>();
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.IsVisible || (camera.CullingMask & (1 << m.GameObject.Layer)) == 0) continue;
            library.DrawOne(m.Mesh.Shape, ObjectToWorld(m.Transform), m.Color);
        }
        InstancedDrawQueue.For(world).Playback(InstancedDrawer);
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private static Matrix4x4 ObjectToWorld(Transform t) =>
        Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}
