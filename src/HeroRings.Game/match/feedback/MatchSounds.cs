using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// The match's sounds, from the synthesiser's tones: the own shots (at most one every
/// <see cref="ShotGap"/> seconds, since guns fire many), hits on or by the own character, a hero
/// summoned, boxes picked up, a kill, the own death and a level-up. Silent while the stored sound
/// setting is "muted" ("audio" = 1), on top of the master volume the sound toggle sets.
/// </summary>
public sealed class MatchSounds : Behaviour
{
    public const float ShotGap = 0.09f;
    public const float HitGap = 0.08f;

    public static readonly AudioClip Shot = new("match.shot", 1400f, 0.05f, 0.12f, Noise: true);
    public static readonly AudioClip Hit = new("match.hit", 260f, 0.09f, 0.35f, Noise: true);
    public static readonly AudioClip Summon = new("match.summon", 660f, 0.16f, 0.35f);
    public static readonly AudioClip Pickup = new("match.pickup", 1320f, 0.12f, 0.3f);
    public static readonly AudioClip Kill = new("match.kill", 880f, 0.3f, 0.45f);
    public static readonly AudioClip Death = new("match.death", 140f, 0.7f, 0.5f);
    public static readonly AudioClip LevelUp = new("match.levelup", 1046f, 0.45f, 0.45f);

    public AudioSource? source;

    private MatchFeed _feed = null!;
    private double _lastShot = double.NegativeInfinity, _lastHit = double.NegativeInfinity;
    private long _killFrame = -1;

    protected override void Start()
    {
        _feed = MatchFeed.Of(World);
        _feed.OwnShot += OnShot;
        _feed.Damaged += OnDamaged;
        _feed.OwnSummoned += OnSummoned;
        _feed.OwnCredited += OnCredited;
        _feed.OwnKill += OnKill;
        _feed.Killed += OnKilled;
        _feed.OwnLevelUp += OnLevelUp;
    }

    protected override void OnDestroy()
    {
        if (_feed == null) return;
        _feed.OwnShot -= OnShot;
        _feed.Damaged -= OnDamaged;
        _feed.OwnSummoned -= OnSummoned;
        _feed.OwnCredited -= OnCredited;
        _feed.OwnKill -= OnKill;
        _feed.Killed -= OnKilled;
        _feed.OwnLevelUp -= OnLevelUp;
    }

    private void OnShot(GameObject shot)
    {
        double now = Time.TimeAsDouble;
        if (now - _lastShot < ShotGap) return;
        _lastShot = now;
        Play(Shot);
    }

    private void OnDamaged(GameObject unit, float amount, GameObject? attacker)
    {
        if (!FeedbackText.IsOwn(unit) && !FeedbackText.IsOwn(attacker)) return;
        double now = Time.TimeAsDouble;
        if (now - _lastHit < HitGap) return;
        _lastHit = now;
        Play(Hit);
    }

    private void OnSummoned(GameObject own) => Play(Summon);

    // A kill pays boxes too: its own sound says so. Coins and gems ring their own bell.
    private void OnCredited(GameObject own, int boxes, int score)
    {
        if (boxes >= 10 && _killFrame != Time.FrameCount) Play(Pickup);
    }

    private void OnKill(GameObject own)
    {
        _killFrame = Time.FrameCount;
        Play(Kill);
    }

    private void OnKilled(GameObject victim, GameObject? killer)
    {
        if (FeedbackText.IsOwn(victim)) Play(Death);
    }

    private void OnLevelUp(GameObject own, int level) => Play(LevelUp);

    private void Play(AudioClip clip)
    {
        if (!EngineObject.Exists(source)) return;
        source.Mute = Store.GetInt(PlayerStoreKeys.Audio) != 0;
        source.PlayOneShot(clip);
    }
}
