using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Heroes;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// Wears the owner's colour: the ring at a character's or hero's feet, a character's mini-map dot
/// and the fill of its health bar. A hero learns its owner when it binds, so until then its ring
/// stays hidden. A character makes itself known to the colours while it lives.
/// </summary>
public sealed class OwnerMarker : Behaviour
{
    public SpriteRenderer? ring;
    public SpriteRenderer? mapDot;

    /// <summary>Further pictures in the owner's colour (the health bar's fill).</summary>
    public SpriteRenderer? fill;

    private Hero_Control? _hero;
    private OwnerColors _colors = null!;
    private int _painted = -1;
    private bool _isCharacter;

    /// <summary>The character whose colour this is; null until known.</summary>
    public GameObject? Owner { get; private set; }

    public Color Color { get; private set; } = OwnerColors.Neutral;

    protected override void Start()
    {
        _colors = OwnerColors.Of(World);
        _hero = GetComponent<Hero_Control>();
        _isCharacter = _hero == null && HealthReading.CharacterOf(GameObject, null) != null;
        if (_isCharacter) _colors.Add(GameObject);
        _colors.Listen(this);
        Show(false);
        FindOwner();
    }

    // Only until the owner is known; after that the colours call when they change.
    protected override void Update() => FindOwner();

    protected override void OnDestroy()
    {
        if (_colors == null) return;
        _colors.Forget(this);
        if (_isCharacter) _colors.Remove(GameObject);
    }

    private void FindOwner()
    {
        if (Owner == null)
        {
            Owner = HealthReading.CharacterOf(GameObject, _hero);
            if (Owner == null) return;
            Show(true);
        }
        Enabled = false;
        Repaint();
    }

    /// <summary>Takes the owner's colour again; the colours call it when any may have changed.</summary>
    internal void Repaint()
    {
        if (Owner == null || _painted == _colors.Version) return;
        Color = _colors.For(Owner);
        _painted = _colors.Version;
        if (ring != null) ring.Color = Color;
        if (mapDot != null) mapDot.Color = Color;
        if (fill != null) fill.Color = Color;
    }

    private void Show(bool shown)
    {
        if (ring != null) ring.Enabled = shown;
        if (mapDot != null) mapDot.Enabled = shown;
    }
}
