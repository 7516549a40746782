using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// A bar over a unit: a dark back and a fill (in the owner's colour, see <see cref="OwnerMarker"/>)
/// that shrinks towards the left as health falls. Heroes show it only once hurt. The unit's hit
/// watch asks for a refresh when the health changed; the pictures move only when the fraction does.
/// </summary>
public sealed class HealthBar : Behaviour
{
    public SpriteRenderer? back;
    public SpriteRenderer? fill;

    /// <summary>The bar's full width in world units.</summary>
    public float width = 1.8f;

    public bool onlyWhenHurt;

    private Behaviour? _unit;
    private float _max;
    private float _shown = -1f;
    private bool _visible = true;

    /// <summary>The fraction the bar shows, 0 to 1.</summary>
    public float Fraction => Math.Max(_shown, 0f);

    protected override void Start()
    {
        _unit = HealthReading.UnitOf(GameObject);
        Refresh();
    }

    /// <summary>Shows the unit's health now; the unit's hit watch calls it when the health changed.</summary>
    public void Refresh()
    {
        if (_unit == null) return;
        if (!HealthReading.TryRead(_unit, out float hp, out float max)) return;
        // Without a limit of its own the unit's best health seen stands for full.
        if (max <= 0f) max = _max = Math.Max(_max, hp);
        float fraction = max > 0f ? Math.Clamp(hp / max, 0f, 1f) : 0f;
        SetVisible(!onlyWhenHurt || fraction < 0.999f);
        if (MathF.Abs(fraction - _shown) < 0.004f || fill == null) return;
        _shown = fraction;
        var t = fill.Transform;
        t.LocalScale = new Vector3(width * fraction, t.LocalScale.Y, 1f);
        t.LocalPosition = new Vector3(-width * (1f - fraction) * 0.5f, t.LocalPosition.Y, t.LocalPosition.Z);
    }

    private void SetVisible(bool visible)
    {
        if (visible == _visible) return;
        _visible = visible;
        if (back != null) back.Enabled = visible;
        if (fill != null) fill.Enabled = visible;
    }
}
