using HeroRings.Engine;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// What happened in the match that a player should feel: hits, kills, credits, level-ups,
/// summons and the own shots. Watchers on the units raise these; the numbers, the kill feed, the
/// sounds and the summary listen. It holds no drawing and changes nothing in the match.
/// </summary>
public sealed class MatchFeed
{
    private MatchFeed() { }

    /// <summary>The world's feed, made on first use.</summary>
    public static MatchFeed Of(World world)
    {
        var feed = world.GetService<MatchFeed>();
        if (feed != null) return feed;
        feed = new MatchFeed();
        world.SetService(feed);
        return feed;
    }

    /// <summary>A unit (character or hero) lost health: the unit, how much, the character whose shot it was (null for a crate or unknown).</summary>
    public event Action<GameObject, float, GameObject?>? Damaged;

    /// <summary>A character is out: the victim, and the character whose shot hit it last (null when none did lately).</summary>
    public event Action<GameObject, GameObject?>? Killed;

    /// <summary>The own character gained boxes and score (either may be 0).</summary>
    public event Action<GameObject, int, int>? OwnCredited;

    /// <summary>A kill was credited to the own character (the remote call "AddScore" reached it).</summary>
    public event Action<GameObject>? OwnKill;

    /// <summary>The own character reached a new level.</summary>
    public event Action<GameObject, int>? OwnLevelUp;

    /// <summary>A hero joined the own character's ring.</summary>
    public event Action<GameObject>? OwnSummoned;

    /// <summary>A shot of the own character's heroes left the muzzle.</summary>
    public event Action<GameObject>? OwnShot;

    public void RaiseDamaged(GameObject unit, float amount, GameObject? attacker) => Damaged?.Invoke(unit, amount, attacker);
    public void RaiseKilled(GameObject victim, GameObject? killer) => Killed?.Invoke(victim, killer);
    public void RaiseOwnCredited(GameObject own, int boxes, int score) => OwnCredited?.Invoke(own, boxes, score);
    public void RaiseOwnKill(GameObject own) => OwnKill?.Invoke(own);
    public void RaiseOwnLevelUp(GameObject own, int level) => OwnLevelUp?.Invoke(own, level);
    public void RaiseOwnSummoned(GameObject own) => OwnSummoned?.Invoke(own);
    public void RaiseOwnShot(GameObject shot) => OwnShot?.Invoke(shot);
}
