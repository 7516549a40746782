using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;

namespace HeroRings.Game.Match;

/// <summary>Stops shots at obstacles: a short ray to the right of every shot, each frame, into reused buffers.</summary>
public sealed class Control_Amm : Behaviour
{
    /// <summary>Reused result buffer, so the check allocates nothing.</summary>
    public RaycastHit2D[] rayHitBuffer = new RaycastHit2D[2];

    /// <summary>The layers that stop shots.</summary>
    public int layer;

    private readonly List<GameObject> _shots = new(512);
    private readonly Collider2D[] _inside = new Collider2D[2];

    protected override void Update()
    {
        _shots.Clear();
        World.FindGameObjectsWithTag(ScrAmm.ShotTag, _shots);
        var physics = World.Physics2D;
        for (int i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            var p = shot.Transform.Position;
            var origin = new Vector2(p.X, p.Y);
            // A ray that starts inside an obstacle counts it as its first hit, as the check expects.
            Collider2D? first = null;
            if (physics.OverlapCircle(origin, 1e-4f, _inside, layer) > 0) first = _inside[0];
            else if (physics.Raycast(origin, Vector2.UnitX, 1f, rayHitBuffer, layer) > 0) first = rayHitBuffer[0].Collider;
            if (first == null || first.GameObject == shot) continue;
            shot.GetComponent<ScrAmm>()?.Effect();
            Destroy(shot);
        }
        Array.Clear(_inside);
    }
}
