using System.Collections;
using HeroRings.Engine;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Timing;
using HeroRings.Game.Ads;
using HeroRings.Network;

namespace HeroRings.Game.Rooms.Start;

/// <summary>
/// The start screen's play-mode choice: the online button leads into the lobby online when the
/// device has internet; otherwise the screen goes into the lobby offline by itself after
/// <see cref="OfflineEntrySeconds"/>.
/// </summary>
public sealed class ads_loading : Behaviour
{
    public const float OfflineEntrySeconds = 2f;
    public const float NoInternetNoticeSeconds = 2f;

    /// <summary>The notice that there is no internet.</summary>
    public GameObject? panel_not_net;

    private Routine? _offlineEntry;

    protected override void Start()
    {
        if (AdsSetup.TryFind(World, nameof(ads_loading), out var ads, out _)) ads.Initialize(static () => { });
        Store.SetInt(PlayerStoreKeys.Ads, 0);
        SetNotice(false);
        _offlineEntry = StartCoroutine(goroomplay());
    }

    /// <summary>Enters the lobby offline once the screen has been open for <see cref="OfflineEntrySeconds"/>.</summary>
    public IEnumerator goroomplay()
    {
        yield return new WaitForSeconds(OfflineEntrySeconds);
        SetOfflineMode(true);
        World.LoadScene(FrontEndAssets.LobbyScene);
    }

    /// <summary>Bound to the online button.</summary>
    public void Btn_Online()
    {
        if (World.Platform.InternetReachability != NetworkReachability.NotReachable)
        {
            // The choice is made: the offline entry must not overturn it in this same frame.
            StopCoroutine(_offlineEntry);
            SetOfflineMode(false);
            World.LoadScene(FrontEndAssets.LobbyScene);
            return;
        }
        SetNotice(true);
        Invoke(nameof(notnet), NoInternetNoticeSeconds);
    }

    /// <summary>Bound to the offline button; offline entry happens by itself.</summary>
    public void Btn_Offline() { }

    /// <summary>Hides the no-internet notice; scheduled by name.</summary>
    public void notnet() => SetNotice(false);

    private void SetNotice(bool shown)
    {
        if (EngineObject.Exists(panel_not_net)) panel_not_net.SetActive(shown);
    }

    private void SetOfflineMode(bool offline)
    {
        var network = NetworkService.Of(World);
        if (network == null)
        {
            Log.Error($"ads_loading: no network service in this world; cannot turn offline mode {(offline ? "on" : "off")}");
            return;
        }
        network.Client.OfflineMode = offline;
    }
}
