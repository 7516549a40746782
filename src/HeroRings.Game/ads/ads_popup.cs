using HeroRings.Engine;
using HeroRings.Game.Rooms;

namespace HeroRings.Game.Ads;

/// <summary>The pop-up ad counter: each trigger (a control or an animation event) counts one in the store.</summary>
public sealed class ads_popup : Behaviour
{
    public void adshow() => Store.SetInt(PlayerStoreKeys.AdShow, Store.GetInt(PlayerStoreKeys.AdShow) + 1);
}
