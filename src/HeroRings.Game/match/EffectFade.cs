/*
 * Interpolates scale and opacity linearly from the object's age, starting from the sprite colour
 * read in Awake; a missing sprite leaves only the scaling.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match;

/// <summary>Makes a short-lived effect swell and fade over its life; its removal is timed by whoever made it.</summary>
public sealed class EffectFade : Behaviour
{
    public float life = 1f;
    public float startScale = 0.6f;
    public float endScale = 1.3f;

    private SpriteRenderer? _sprite;
    private Color _color;
    private float _age;

    protected override void Awake()
    {
        _sprite = GetComponent<SpriteRenderer>();
        if (_sprite != null) _color = _sprite.Color;
        Transform.LocalScale = new Vector3(startScale, startScale, 1f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        // A life of zero or less counts as finished, which also avoids dividing by zero.
        float t = life > 0f ? Math.Clamp(_age / life, 0f, 1f) : 1f;
        float s = startScale + (endScale - startScale) * t;
        Transform.LocalScale = new Vector3(s, s, 1f);
        // Fades from the colour's own alpha: 200 at t = 0.25 gives 150.
        if (_sprite != null) _sprite.Color = _color.WithAlpha((byte)(_color.A * (1f - t)));
    }
}
