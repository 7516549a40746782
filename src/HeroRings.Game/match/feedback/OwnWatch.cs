using HeroRings.Engine;
using HeroRings.Game.Heroes;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// Watches the own character's counters frame by frame and tells the feed what they gained:
/// boxes and score, a new level, a new hero in the ring. Spending boxes and losing heroes are
/// not news. It reads the character and changes nothing.
/// </summary>
public sealed class OwnWatch : Behaviour
{
    private readonly List<GameObject> _characters = new(16);
    private MatchFeed _feed = null!;
    private Player_Control? _own;
    private int _box, _score, _level, _heroes;

    protected override void Start() => _feed = MatchFeed.Of(World);

    /// <summary>The own character of this device: the hero panel's, or the one this device owns.</summary>
    public static Player_Control? Find(World world, List<GameObject> buffer)
    {
        var panel = UI_Hero.instance;
        if (panel != null && Exists(panel.player) && panel.player.IsMine) return panel.player;
        buffer.Clear();
        world.FindGameObjectsWithTag(Player_Control.CharacterTag, buffer);
        foreach (var go in buffer)
            if (go.GetComponent<Player_Control>() is { IsMine: true } own) return own;
        return null;
    }

    protected override void LateUpdate()
    {
        if (!Exists(_own))
        {
            _own = Find(World, _characters);
            if (_own == null) return;
            Remember(_own);
            return;
        }
        var own = _own;
        int boxes = own.player_box - _box, score = own.player_score - _score;
        if (boxes > 0 || score > 0) _feed.RaiseOwnCredited(own.GameObject, Math.Max(boxes, 0), Math.Max(score, 0));
        if (own.numLVUP > _level) _feed.RaiseOwnLevelUp(own.GameObject, own.numLVUP);
        if (HeroCount(own) > _heroes) _feed.RaiseOwnSummoned(own.GameObject);
        Remember(own);
    }

    private void Remember(Player_Control own)
    {
        _box = own.player_box;
        _score = own.player_score;
        _level = own.numLVUP;
        _heroes = HeroCount(own);
    }

    private static int HeroCount(Player_Control own) => Exists(own.hero) ? own.hero.Transform.ChildCount : 0;
}
