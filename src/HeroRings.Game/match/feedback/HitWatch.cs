using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match.Crates;
using HeroRings.Game.Match.Look;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// Watches one unit (character or hero) for what hurts it: it hears the same contacts the unit
/// does, remembers whose shot came last, and tells the feed when the unit's health went down
/// (whatever lowered it: a shot, a crate, or the owner's streamed value) and when a character is
/// gone after a fatal or recent hit; its health bar is told to show a changed value. It reads the
/// unit and changes nothing.
/// </summary>
public sealed class HitWatch : Behaviour
{
    /// <summary>A character removed this soon after a hit counts as killed by that hit.</summary>
    public const float RecentHitSeconds = 1.5f;

    private Behaviour? _unit;
    private Hero_Control? _hero;
    private HitFlash? _flash;
    private HealthBar? _bar;
    private MatchFeed _feed = null!;
    private bool _isCharacter;
    private float _last = float.NaN;
    private GameObject? _attacker;
    private double _hitAt = double.NegativeInfinity;

    protected override void Start()
    {
        _feed = MatchFeed.Of(World);
        _unit = HealthReading.UnitOf(GameObject);
        _hero = GetComponent<Hero_Control>();
        _flash = GetComponent<HitFlash>();
        _bar = GetComponent<HealthBar>();
        _isCharacter = _hero == null && _unit != null;
        if (HealthReading.TryRead(_unit, out float hp, out _)) _last = hp;
    }

    private GameObject? Side => _isCharacter ? GameObject : _hero?.player;

    private bool Recent => Time.TimeAsDouble - _hitAt <= RecentHitSeconds;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(ScrAmm.ShotTag))
        {
            var shot = other.GetComponent<ScrAmm>();
            if (shot == null || !Exists(shot.player_ref) || ScrAmm.SameShooter(shot.player_ref, Side)) return;
            _attacker = shot.player_ref;
            _hitAt = Time.TimeAsDouble;
        }
        else if (other.CompareTag(ScrBox.CrateTag))
        {
            _attacker = null;
            _hitAt = Time.TimeAsDouble;
        }
    }

    protected override void LateUpdate()
    {
        if (!HealthReading.TryRead(_unit, out float hp, out _)) return;
        if (!float.IsNaN(_last) && hp < _last - 0.01f)
        {
            _feed.RaiseDamaged(GameObject, _last - hp, Recent && Exists(_attacker) ? _attacker : null);
            _flash?.Flash();
        }
        if (hp != _last) _bar?.Refresh();
        _last = hp;
    }

    protected override void OnDestroy()
    {
        if (!_isCharacter || _feed == null) return;
        // A character that leaves the room unhurt is not a kill.
        if (_last <= 0f || Recent) _feed.RaiseKilled(GameObject, Recent && Exists(_attacker) ? _attacker : null);
    }
}
