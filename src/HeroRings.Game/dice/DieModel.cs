using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Dice;

/// <summary>
/// The look of a die: a white unit cube with pips on each face as the face table gives it
/// (1 forward, 2 opposite of right, 3 opposite of forward, 4 up, 5 right, 6 opposite of up).
/// </summary>
public static class DieModel
{
    public static readonly Color Body = new(245, 242, 232);
    public static readonly Color Pip = new(25, 25, 30);
    public static readonly Color PipOne = new(200, 30, 40);

    private const float PipDiameter = 0.2f;
    private const float PipDepth = 0.05f;
    private const float Spread = 0.26f;

    /// <summary>The direction of each face along the die's own axes; index = face.</summary>
    public static readonly Vector3[] FaceAxis =
    [
        Vector3.Zero, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitY,
    ];

    // Pip places on a face, in steps of Spread along the face's two in-plane axes.
    private static readonly (int U, int V)[][] Pips =
    [
        [],
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (-1, 1), (1, -1), (1, 1)],
        [(-1, -1), (-1, 1), (0, 0), (1, -1), (1, 1)],
        [(-1, -1), (-1, 0), (-1, 1), (1, -1), (1, 0), (1, 1)],
    ];

    /// <summary>Adds the body's mesh to the die and its pips as children.</summary>
    public static void Build(GameObject die)
    {
        die.AddComponent(new MeshRenderer { Mesh = Mesh.Cube, Color = Body });
        for (int face = 1; face <= 6; face++)
        {
            var axis = FaceAxis[face];
            var (u, v) = InPlaneAxes(axis);
            foreach (var (pu, pv) in Pips[face])
            {
                var pip = new GameObject(die.World, $"pip{face}");
                pip.Transform.SetParent(die.Transform, false);
                pip.Transform.LocalPosition = axis * 0.5f + (u * pu + v * pv) * Spread;
                // A flat dot standing just proud of the face, so pips do not show round the edges.
                pip.Transform.LocalScale = new Vector3(PipDiameter) - Vector3.Abs(axis) * (PipDiameter - PipDepth);
                pip.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere, Color = face == 1 ? PipOne : Pip });
            }
        }
    }

    private static (Vector3 U, Vector3 V) InPlaneAxes(Vector3 axis) =>
        MathF.Abs(axis.Y) > 0.5f ? (Vector3.UnitX, Vector3.UnitZ)
        : MathF.Abs(axis.X) > 0.5f ? (Vector3.UnitZ, Vector3.UnitY)
        : (Vector3.UnitX, Vector3.UnitY);
}
