using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Settings;

/// <summary>
/// The sound toggle. The stored choice is applied only where this toggle starts, so a screen
/// without it leaves the master volume as it found it.
/// </summary>
public sealed class scr_audioMute : Behaviour
{
    /// <summary>Shown while sound is muted.</summary>
    public GameObject? btnMute;

    protected override void Start() => Apply(muted: Store.GetInt(PlayerStoreKeys.Audio) != 0);

    /// <summary>Bound to the sound toggle.</summary>
    public void btnMuteOn()
    {
        bool mutedNow = Store.GetInt(PlayerStoreKeys.Audio) == 0;
        Apply(mutedNow);
        Store.SetInt(PlayerStoreKeys.Audio, mutedNow ? 1 : 0);
    }

    private void Apply(bool muted)
    {
        if (EngineObject.Exists(btnMute)) btnMute.SetActive(muted);
        World.Platform.MasterVolume = muted ? 0f : 1f;
    }
}
