using System.Numerics;
using HeroRings.Engine;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// A short shake of the match camera when the own character is hurt. It sits beside the camera
/// follower and adds its offset after the follower has moved, taking it back before the next
/// frame's updates, so the follower never sees it. The shake is a fixed wobble, not a random draw,
/// so the match's random numbers stay as they were.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const float Seconds = 0.25f;
    public const float Amplitude = 0.3f;

    private MatchFeed _feed = null!;
    private Vector3 _applied;
    private float _left, _t;

    /// <summary>The offset added this frame.</summary>
    public Vector3 Offset => _applied;

    protected override void Start()
    {
        _feed = MatchFeed.Of(World);
        _feed.Damaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (_feed != null) _feed.Damaged -= OnDamaged;
    }

    private void OnDamaged(GameObject unit, float amount, GameObject? attacker)
    {
        if (!FeedbackText.IsOwn(unit)) return;
        _left = Seconds;
    }

    protected override void Update()
    {
        if (_applied == Vector3.Zero) return;
        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        float dt = Time.DeltaTime;
        _left -= dt;
        _t += dt;
        float strength = Amplitude * Math.Max(_left, 0f) / Seconds;
        _applied = new Vector3(MathF.Sin(_t * 71f) * strength, MathF.Cos(_t * 53f) * strength, 0f);
        Transform.Position += _applied;
    }
}
