using HeroRings.Engine;

namespace Nimbo;

/// <summary>
/// The one entry point of the backend client: its settings, the handshake with "server.php", the
/// keep-alive ping and the one-at-a-time request queue. By default it removes its own object at start,
/// so the game runs without a backend (<see cref="NimboSettings.RemoveAtStart"/>).
/// </summary>
public partial class NimboManager : Behaviour
{
    /// <summary>The client protocol version sent with the token request.</summary>
    public const string NIMBO_VERSION = "3.0.15";

    private static readonly WorldStatic<NimboManager> _instance = new();
    private static readonly WorldStatic<NimboPlatform> _platform = new();
    private static readonly WorldStatic<NimboEncryption> _encryption = new();

    // Settings, set on the scene object or from the world's NimboSettings.
    public string appId = "";
    public string appSecret = "";
    public string urlRootProduction = "";
    public string urlRootStage = "";
    public bool useStage;
    public bool logDebugInfo;
    public bool rememberCredentials;
    public float pingIntervalSeconds = 30f;
    /// <summary>A request without a reply this long fails, so a dead server does not hold the queue.</summary>
    public float requestTimeoutSeconds = NimboSettings.DefaultRequestTimeoutSeconds;
    /// <summary>Plain http to a loopback root (a test server on this machine) without the warning.</summary>
    public bool allowHttpOnLoopback;
    public int onlineSeconds = 120;
    public int playingSeconds = 120;
    public string language = "en";
    public bool dontDestroyOnLoad = true;
    public bool setAsDefaultSocialPlatform;
    public GameObject? achievementUIObject;
    public string achievementUIFunction = "";
    public GameObject? leaderboardUIObject;
    public string leaderboardUIFunction = "";

    /// <summary>Remove the manager's object at start, so the game runs without a backend.</summary>
    public bool removeAtStart = true;

    private bool downloading;
    private bool cancelling;
    private NimboServerInfo? _serverInfo;
    private bool _isDuplicate;

    public static NimboManager? instance => _instance.Value;

    public static NimboPlatform? platform => _platform.Value;

    /// <summary>This world's crypto state, made on first use with a fresh AES key and IV.</summary>
    public static NimboEncryption encryption => _encryption.Value ??= new NimboEncryption(World.Current.Log);

    public static User? localUser => platform?.localUser;

    /// <summary>True once a live manager has finished the handshake.</summary>
    public static bool isInitialized => instance is { } manager && Exists(manager) && manager._serverInfo is not null;

    public static string sessionToken => encryption.Token;

    public static string EncryptMD5(string text) => NimboEncryption.EncryptMD5(text);

    public static string EncryptSHA1(string text) => NimboEncryption.EncryptSHA1(text);

    public static string EncryptAES(string text) => encryption.EncryptAES(text);

    public static string DecryptAES(string text) => encryption.DecryptAES(text);

    public bool isAuthenticated => localUser is { authenticated: true };

    public bool isDownloading => downloading;

    public bool isCancelling => cancelling;

    /// <summary>What the server said about itself; null until the handshake ended.</summary>
    public NimboServerInfo? serverInfo => _serverInfo;

    /// <summary>The engine's social platform when the manager was made; this engine has none, so null.</summary>
    public object? defaultSocialPlatform { get; private set; }

    /// <summary>The protected credential storage of the device, when the host provides one.</summary>
    public ICredentialStore? credentialStore => World.GetService<ICredentialStore>();

    /// <summary>Remembering is offered only where credentials can be kept protected.</summary>
    public bool canRememberCredentials => rememberCredentials && credentialStore is not null;

    protected override void Awake()
    {
        if (instance is { } other && other != this && Exists(other))
        {
            _isDuplicate = true;
            Destroy(this);
            return;
        }
        if (World.GetService<NimboSettings>() is { } settings)
        {
            Apply(settings);
        }
        if (dontDestroyOnLoad)
        {
            World.DontDestroyOnLoad(GameObject);
        }
        _instance.Value = this;
        downloading = false;
        cancelling = false;
        _platform.Value = new NimboPlatform();
        _ = encryption;
        if (rememberCredentials && credentialStore is null)
        {
            Log.Warning("Nimbo: remembering credentials is off, this device has no protected credential storage");
        }
        if (setAsDefaultSocialPlatform)
        {
            Log.Warning("Nimbo: the engine has no social platform to replace; setAsDefaultSocialPlatform is ignored");
        }
    }

    protected override void OnEnable()
    {
        if (!_isDuplicate && pingIntervalSeconds > 0f)
        {
            InvokeRepeating(nameof(AutoPing), 0f, pingIntervalSeconds);
        }
    }

    protected override void OnDisable() => CancelInvoke(nameof(AutoPing));

    protected override void Start()
    {
        if (_isDuplicate)
        {
            return;
        }
        urlRootProduction = WithTrailingSlash(urlRootProduction);
        urlRootStage = WithTrailingSlash(urlRootStage);
        WarnOfPlainHttp();
        InitializeServer();
    }

    protected override void OnDestroy()
    {
        _current?.Abandon();
        _current = null;
    }

    /// <summary>
    /// Over plain http the app secret and the session's AES key travel under an RSA key that nothing
    /// vouches for: anyone on the path can swap it. Said once, at start, for each such root.
    /// </summary>
    private void WarnOfPlainHttp()
    {
        foreach (var root in new[] { urlRootProduction, urlRootStage }.Distinct())
        {
            if (root.Length == 0 || !Uri.TryCreate(root, UriKind.Absolute, out var uri) || uri.Scheme == Uri.UriSchemeHttps)
            {
                continue;
            }
            if (allowHttpOnLoopback && uri.IsLoopback)
            {
                continue;
            }
            Log.Warning($"Nimbo: the URL root \"{root}\" is not https: the app secret and the session key can be read and changed " +
                "on the way; use https" + (uri.IsLoopback ? " (or backend.allowHttpOnLoopback for a server on this machine)" : ""));
        }
    }

    /// <summary>Makes <paramref name="user"/> the local user.</summary>
    public virtual void SetLocalUser(User user) => platform?.SetLocalUser(user);

    private void Apply(NimboSettings settings)
    {
        removeAtStart = settings.RemoveAtStart;
        appId = settings.AppId;
        appSecret = settings.AppSecret;
        urlRootProduction = settings.UrlRootProduction;
        urlRootStage = settings.UrlRootStage;
        useStage = settings.UseStage;
        logDebugInfo = settings.LogDebugInfo;
        rememberCredentials = settings.RememberCredentials;
        pingIntervalSeconds = settings.PingIntervalSeconds;
        requestTimeoutSeconds = settings.RequestTimeoutSeconds;
        allowHttpOnLoopback = settings.AllowHttpOnLoopback;
        onlineSeconds = settings.OnlineSeconds;
        playingSeconds = settings.PlayingSeconds;
        language = settings.Language;
        dontDestroyOnLoad = settings.DontDestroyOnLoad;
    }

    private static string WithTrailingSlash(string root) =>
        string.IsNullOrEmpty(root) || root.EndsWith('/') ? root ?? "" : root + "/";
}
