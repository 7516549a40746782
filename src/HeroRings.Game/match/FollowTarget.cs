/*
 * Eases its object towards target after the frame's updates. Player_Control assigns target through
 * instance in its own Start, so this Start must have run by then.
 */
using System.Numerics;
using HeroRings.Engine;

namespace HeroRings.Game.Match;

/// <summary>Moves the match camera after the own character, a share of the gap each frame.</summary>
public sealed class FollowTarget : Behaviour
{
    private static readonly WorldStatic<FollowTarget> Instance = new();

    public GameObject? target;
    public Vector3 velocity;
    public float smoothTime = 0.15f;

    public static FollowTarget? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static FollowTarget? In => instance;

    protected override void Start() => instance = this;

    protected override void LateUpdate()
    {
        if (!Exists(target)) return;
        var pos = Transform.Position;
        var goal = target.Transform.Position;
        var p = new Vector3(goal.X, goal.Y, pos.Z);
        // smoothTime is a fraction, not a duration: at 0.15 a gap of 10 shrinks to 8.5.
        Transform.Position = pos + (p - pos) * smoothTime;
    }
}
