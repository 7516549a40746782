using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Reward;

/// <summary>
/// A new profile's first match starts with the one-match bonus: a player who has never been in
/// the lobby gets "reward" = 1, so the first match has boxes and heroes to summon at once.
/// It looks in Awake, before the lobby's own start marks the first run as done.
/// </summary>
public sealed class FirstMatchBonus : Behaviour
{
    protected override void Awake()
    {
        if (Store.GetInt(PlayerStoreKeys.Ver) != 0) return;
        Store.SetInt(PlayerStoreKeys.Reward, 1);
        Log.Info("first visit: the first match starts with the bonus");
    }
}
