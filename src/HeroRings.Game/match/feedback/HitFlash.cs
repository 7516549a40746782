using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match.Feedback;

/// <summary>Tints a unit's body red for a moment when it is hurt; idle otherwise.</summary>
public sealed class HitFlash : Behaviour
{
    public const float Seconds = 0.12f;
    public static readonly Color Tint = new(255, 110, 110);

    /// <summary>The body's picture (the unit's first sprite).</summary>
    public SpriteRenderer? body;

    private float _left;

    protected override void Awake() => Enabled = false;

    public void Flash()
    {
        if (!EngineObject.Exists(body)) return;
        body.Color = Tint;
        _left = Seconds;
        Enabled = true;
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left > 0f) return;
        if (EngineObject.Exists(body)) body.Color = Color.White;
        Enabled = false;
    }
}
