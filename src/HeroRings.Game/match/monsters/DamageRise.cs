using System.Numerics;
using HeroRings.Engine;

namespace HeroRings.Game.Match.Monsters;

/// <summary>Lifts a floating damage number while it lives; whoever made it times its removal.</summary>
public sealed class DamageRise : Behaviour
{
    /// <summary>Units per second upwards.</summary>
    public float speed = 1.5f;

    protected override void Update() => Transform.Position += new Vector3(0f, speed * Time.DeltaTime, 0f);
}
