using HeroRings.Engine;
using HeroRings.Engine.Platform;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using HeroRings.Game.Rooms.Start;
using HeroRings.Network;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>
/// The lobby "room_name": prepares the player store, connects to the chosen region, shows the
/// connection state, the gold and the hero shop, changes region and name, and starts a match.
/// </summary>
public sealed partial class Connect_Lobby : Behaviour, INetworkCallbacks, Nimbo.ILoginLobby
{
    public const string MatchScene = "room_game";
    public const float BackgroundTimeoutSeconds = 200f;
    public const float ReLobbyDelaySeconds = 2f;

    private static readonly WorldStatic<Connect_Lobby> _instance = new();

    public bool ConnectInUpdate;
    public GameObject? contac_buyHero;
    public GameObject? obj_server0;
    public GameObject? obj_server1;
    public Label? txt_gold;
    public Label? txt_status;
    public Label? text_connecting;
    /// <summary>The state of <see cref="txt_status"/> and <see cref="text_connecting"/> in words, beside them.</summary>
    public Label? txt_status_words;
    public Label? text_connecting_words;
    public GameObject? panel_connecting;
    public Dropdown? dropboxSV;
    public string str_server = "";
    public bool dis_recon;
    public InputField? inputName;

    public static Connect_Lobby? instance
    {
        get => _instance.Value;
        private set => _instance.Value = value;
    }

    public static Connect_Lobby? In => instance;

    private RoomClient? _client;
    private bool _connectFailed;

    protected override void Start()
    {
        instance = this;
        Store.SetInt(PlayerStoreKeys.Test, 0);
        if (!Store.HasKey(PlayerStoreKeys.Ability))
        {
            Store.SetInt(PlayerStoreKeys.Ability, 1);
            Store.SetInt(PlayerStoreKeys.HeroAtk, 1);
            Store.SetInt(PlayerStoreKeys.HeroAtkSpeed, 1);
            Store.SetInt(PlayerStoreKeys.HeroHp, 1);
        }

        _client = NetworkService.Of(World)?.Client;
        if (_client == null) Log.Error("Connect_Lobby: no network service in this world; the lobby cannot connect");
        // Without a client there is nothing to wait for either.
        if (_client == null || _client.OfflineMode)
        {
            SetActive(panel_connecting, false);
            SetActive(obj_server0, false);
            SetActive(obj_server1, false);
        }
        else
        {
            SetActive(panel_connecting, true);
        }
        if (_client is { IsConnected: true }) SetActive(panel_connecting, false);
        if (_client != null)
        {
            _client.AutomaticallySyncScene = true;
            _client.BackgroundTimeoutSeconds = BackgroundTimeoutSeconds;
        }

        if (!Store.HasKey(PlayerStoreKeys.Server)) Store.SetString(PlayerStoreKeys.Server, LobbyRegions.DefaultCode);
        str_server = Store.GetString(PlayerStoreKeys.Server);
        ShowRegion(str_server);

        if (!Store.HasKey(PlayerStoreKeys.Name)) Store.SetString(PlayerStoreKeys.Name, PlayerName.Guest(Random));
        if (Exists(inputName)) inputName.Text = Store.GetString(PlayerStoreKeys.Name);

        if (Store.GetInt(PlayerStoreKeys.Ver) == 0)
        {
            Store.SetInt(PlayerStoreKeys.Gold, 500);
            Store.SetInt(PlayerStoreKeys.Ver, 1);
            Store.SetInt(PlayerStoreKeys.Hero(0), 1);
            Store.SetInt(PlayerStoreKeys.Hero(1), 1);
        }
        laodHero();
        save();
    }

    protected override void Update()
    {
        if (_client == null) return;
        if (!ConnectInUpdate && !_client.IsConnected)
        {
            ConnectInUpdate = true;
            var settings = Scr_GameData.In;
            if (settings == null)
            {
                Log.Error("Connect_Lobby: no game settings \"GameSetting\"; no game version to connect with");
                // Nothing is coming: leave the back button within reach.
                SetActive(panel_connecting, false);
            }
            else
                _client.ConnectToRegion(LobbyRegions.ByCode(str_server).ServiceRegion, settings.version);
        }
        else if (!(ConnectInUpdate && _client.IsConnected))
        {
            if (Exists(panel_connecting) && panel_connecting.ActiveSelf && _client.InLobby) panel_connecting.SetActive(false);
        }
        var state = ClientStateText.Of(_client.State);
        SetText(txt_status, state);
        SetText(text_connecting, state);
        var words = ClientStateText.Words(_client.State, _client.OfflineMode);
        SetText(txt_status_words, words);
        SetText(text_connecting_words, words);
    }

    protected override void OnDestroy()
    {
        // A closed lobby is nobody's to refresh.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnJoinedLobby() => SetActive(panel_connecting, false);

    public void OnConnectionFailed(DisconnectCause cause)
    {
        _connectFailed = true;
        ConnectionNotice.Show(ClientStateText.Failed(cause));
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        // Told before the game moves on; a failed connect has said so already.
        if (ClientStateText.IsLoss(cause) && !_connectFailed)
            ConnectionNotice.Show(ClientStateText.Lost(cause));
        bool internet = World.Platform.InternetReachability != NetworkReachability.NotReachable;
        World.LoadScene(internet && dis_recon ? LobbyAssets.LobbyScene : FrontEndAssets.StartScene);
    }

    /// <summary>Bound to the region list: stores the chosen region and reconnects through a fresh lobby.</summary>
    public void setServer(Dropdown list)
    {
        var region = LobbyRegions.ByIndex(list.Value);
        Store.SetString(PlayerStoreKeys.Server, region.Code);
        Log.Info(region.LogLine);
        Log.Info("setServer");
        str_server = Store.GetString(PlayerStoreKeys.Server);
        dis_recon = true;
        _client?.Disconnect();
        Invoke(nameof(reLobby), ReLobbyDelaySeconds);
    }

    /// <summary>A second disconnect request after a region change; scheduled by name.</summary>
    public void reLobby() => _client?.Disconnect();

    /// <summary>The back button: the disconnection leads to the start screen.</summary>
    public void btnBack()
    {
        // Without a connection there is no disconnection to wait for.
        if (_client == null || _client.State is ClientState.PeerCreated or ClientState.Disconnected)
        {
            World.LoadScene(FrontEndAssets.StartScene);
            return;
        }
        _client.Disconnect();
    }

    /// <summary>The play button: keeps the name, gives it to the room service and loads the match for the room.</summary>
    public void Btn_Play()
    {
        var typed = Exists(inputName) ? inputName.Text : "";
        var name = PlayerName.Clean(typed);
        if (name.Length == 0) name = PlayerName.Guest(Random);
        if (Exists(inputName)) inputName.Text = name;
        Store.SetString(PlayerStoreKeys.Name, name);
        if (_client == null)
        {
            World.LoadScene(MatchScene);
            return;
        }
        _client.NickName = Store.GetString(PlayerStoreKeys.Name);
        _client.LoadLevel(MatchScene);
    }

    /// <summary>The test button: the next match starts with every hero and boxes to spare.</summary>
    public void Test_GameALl() => Store.SetInt(PlayerStoreKeys.Test, 1);

    /// <summary>Shows the stored region code on the list, selected where the table has it.</summary>
    private void ShowRegion(string code)
    {
        if (!Exists(dropboxSV)) return;
        var region = LobbyRegions.ByCode(code);
        if (region.Code != code)
            Log.Warning($"Connect_Lobby: stored region \"{code}\" is not in the region list; it connects as \"{region.Code}\"");
        dropboxSV.SetValueWithoutNotify(region.Index);
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (Exists(target)) target.SetActive(active);
    }

    private static void SetText(Label? label, string text)
    {
        if (Exists(label)) label.Text = text;
    }
}
