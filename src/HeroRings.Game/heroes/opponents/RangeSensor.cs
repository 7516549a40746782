using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;

namespace HeroRings.Game.Heroes.Opponents;

/// <summary>
/// Detects the objects whose colliders lie within <see cref="Range"/> of its object, on the layers in
/// <see cref="DetectsLayers"/>, when pulsed. Its own object and everything below it (the opponent's
/// heroes) are never detected. Detections are kept nearest first until the next pulse; one removed
/// since reads as not there.
/// </summary>
public sealed class RangeSensor : Behaviour
{
    private Collider2D[] _hits = new Collider2D[16];
    private readonly List<GameObject> _detected = new(16);

    public float Range { get; set; } = 10f;

    public int DetectsLayers { get; set; } = Physics2DWorld.AllLayers;

    /// <summary>At most this many colliders are looked at per pulse, the nearest ones.</summary>
    public int Capacity
    {
        get => _hits.Length;
        set => _hits = new Collider2D[Math.Max(1, value)];
    }

    /// <summary>The objects found by the last pulse, nearest first (some may have gone since).</summary>
    public IReadOnlyList<GameObject> Detected => _detected;

    /// <summary>Refreshes the detections now.</summary>
    public void Pulse()
    {
        _detected.Clear();
        var self = Transform;
        var p = self.Position;
        int n = World.Physics2D.OverlapCircle(new Vector2(p.X, p.Y), Range, _hits, DetectsLayers);
        for (int i = 0; i < n; i++)
        {
            var go = _hits[i].GameObject;
            _hits[i] = null!;
            if (go.Transform.IsChildOf(self) || _detected.Contains(go)) continue;
            _detected.Add(go);
        }
    }

    /// <summary>The nearest object of the last pulse that is still there and carries the tag, or null.</summary>
    public GameObject? GetNearest(string tag)
    {
        foreach (var go in _detected)
            if (Exists(go) && go.CompareTag(tag)) return go;
        return null;
    }

    /// <summary>The nearest object of the last pulse that is still there, whatever its tag, or null.</summary>
    public GameObject? GetNearest()
    {
        foreach (var go in _detected)
            if (Exists(go)) return go;
        return null;
    }
}
