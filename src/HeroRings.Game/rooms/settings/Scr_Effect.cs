using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Settings;

/// <summary>
/// The effects toggle. It only keeps the choice; shots, boxes, monsters and heroes read "effect"
/// each time they would make an effect object.
/// </summary>
public sealed class Scr_Effect : Behaviour
{
    /// <summary>Shown while effects are off.</summary>
    public GameObject? btnMute;

    protected override void Start() => ShowIndicator(Store.GetInt(PlayerStoreKeys.Effect) != 0);

    /// <summary>Bound to the effects toggle.</summary>
    public void btnMuteOn()
    {
        bool offNow = Store.GetInt(PlayerStoreKeys.Effect) == 0;
        ShowIndicator(offNow);
        Store.SetInt(PlayerStoreKeys.Effect, offNow ? 1 : 0);
    }

    private void ShowIndicator(bool shown)
    {
        if (EngineObject.Exists(btnMute)) btnMute.SetActive(shown);
    }
}
