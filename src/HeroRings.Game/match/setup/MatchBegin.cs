using HeroRings.Engine;

namespace HeroRings.Game.Match.Setup;

/// <summary>The scene's cue that the match has begun: lays out the map once, at its first frame.</summary>
public sealed class MatchBegin : Behaviour
{
    public Control_Map? map;

    protected override void Start()
    {
        if (Exists(map)) map.newGame();
        else Log.Error("MatchBegin: no Control_Map to start the match with");
    }
}
