using HeroRings.Engine;

namespace HeroRings.Game.Match;

/// <summary>An idle companion of the character behaviour: it holds a gold count and does nothing.</summary>
public sealed class Player_Move : Behaviour
{
    public float player_gold;

    protected override void Start() { }

    protected override void Update() { }
}
