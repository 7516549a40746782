using System.Collections;
using System.Globalization;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Timing;
using HeroRings.Engine.Platform;
using HeroRings.Game.Ads;
using HeroRings.Game.Heroes;
using HeroRings.Game.Net;
using HeroRings.Network;
using HeroRings.Network.Protocol;
using Nimbo;

namespace HeroRings.Game.Rooms.Connection;

/// <summary>
/// Puts the player into a room of the match, creates the own character there, and takes the player
/// out again: through the exit button, when the room is left, and when the connection drops.
/// </summary>
public sealed class ConnectAndJoinRandom : Behaviour, INetworkCallbacks
{
    public const string OfflineRoom = "room";
    public const int MaxPlayers = 8;
    public const string CharacterTemplate = "Player";
    public const string LobbyScene = "room_name";
    public const string StartScene = "room_start";
    public const float BackgroundTimeoutSeconds = 5f;

    private static readonly WorldStatic<ConnectAndJoinRandom> Instance = new();

    public IInterstitialAd? interstitial;

    private bool _leaving;
    private bool _rewarded;

    public static ConnectAndJoinRandom? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static ConnectAndJoinRandom? In => instance;

    private NetworkService? Service => NetworkService.Of(World);

    protected override void Start()
    {
        instance = this;
        RoomConnectionLink.instance = this;
        var service = Service;
        // A world without the room service (or without ads) plays on without them.
        if (World.GetService<IAdsService>() != null)
            interstitial = FullScreenAd.CreateAndLoad(World, nameof(ConnectAndJoinRandom));
        if (service == null) return;
        var client = service.Client;
        client.BackgroundTimeoutSeconds = BackgroundTimeoutSeconds;
        if (client.OfflineMode) client.CreateRoom(OfflineRoom);
        else client.JoinRandomRoom();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (RoomConnectionLink.instance == this) RoomConnectionLink.instance = null;
    }

    public void OnJoinRandomFailed(RefusalCause cause, string message) => Service?.Client.CreateRoom(null, MaxPlayers);

    public void OnJoinedRoom()
    {
        if (MatchNet.Of(World).Instantiate(CharacterTemplate, Vector3.Zero, Quaternion.Identity, 0, null) == null)
            Log.Error("ConnectAndJoinRandom: the own character \"Player\" could not be created");
    }

    public void OnConnectionFailed(DisconnectCause cause) => Log.Error("Cause: " + cause);

    public void OnLeftRoom()
    {
        if (!IsInvoking(nameof(goto_RmExit))) Invoke(nameof(goto_RmExit), 2f);
        Log.Info("OnLeftRoom");
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        // A lost connection must not cost the player the match: it pays what the exit button would.
        if (ClientStateText.IsLoss(cause))
        {
            var text = ClientStateText.Lost(cause);
            if (!_rewarded) text += $"\nThe match still counts: +{CreditReward().Gold} gold.";
            ConnectionNotice.Show(text);
        }
        World.LoadScene(World.Platform.InternetReachability == NetworkReachability.NotReachable ? StartScene : LobbyScene);
    }

    /// <summary>Going to the background or back hands the master role on, so the room does not wait on a sleeping device.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        var client = Service?.Client;
        if (client is { InRoom: true, LocalPlayer: { } me } && client.PlayerList.Count > 1 && client.GetNext(me) is { } next)
            client.SetMasterClient(next);
        Log.Info("Pause");
    }

    public void Btn_Exit()
    {
        // A second press while leaving would credit the reward twice.
        if (_leaving) return;
        _leaving = true;
        AdsShow();
        CreditReward();
        StartCoroutine(outgame());
    }

    /// <summary>The gold and best score of the match, once, however the player leaves it.</summary>
    private MatchReward CreditReward()
    {
        var reward = MatchReward.ForPoints(Points());
        if (_rewarded) return reward;
        _rewarded = true;
        Store.SetInt(PlayerStoreKeys.Gold, Store.GetInt(PlayerStoreKeys.Gold) + reward.Gold);
        saveHttps();
        if (reward.BestCandidate > Store.GetInt(PlayerStoreKeys.Score))
            Store.SetInt(PlayerStoreKeys.Score, reward.BestCandidate);
        return reward;
    }

    /// <summary>The points the exit reward is worked out from: the hero panel's score label.</summary>
    internal int Points()
    {
        var label = UI_Hero.In?.txt_score;
        if (label == null)
        {
            Log.Error("ConnectAndJoinRandom: no score label on the hero panel; the match counts 0 points");
            return 0;
        }
        if (int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int points)) return points;
        Log.Error($"ConnectAndJoinRandom: the score label reads \"{label.Text}\", not a whole number; the match counts 0 points");
        return 0;
    }

    public void saveHttps()
    {
        if (!NimboManager.isInitialized) return;
        var user = NimboManager.localUser;
        if (user == null || user.state.ToString() != "Playing") return;
        user.appCustomData["gold"] = Store.GetInt(PlayerStoreKeys.Gold);
        user.Update((ok, error) =>
        {
            if (ok) Log.Info("Saved");
            else Log.Error("Failed: " + error);
        });
    }

    public IEnumerator outgame()
    {
        yield return new WaitForSeconds(2f);
        var client = Service?.Client;
        if (client == null) yield break;
        if (client.OfflineMode) client.DestroyAll();
        client.LeaveRoom(becomeInactive: true);
    }

    public void exitgmae() => Service?.Client.Disconnect();

    public void goto_RmExit() => Service?.Client.LoadLevel(LobbyScene);

    public void AdsShow() => FullScreenAd.ShowIfLoaded(interstitial);
}
