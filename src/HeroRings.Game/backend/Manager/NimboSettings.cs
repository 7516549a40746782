namespace Nimbo;

/// <summary>
/// Deployment settings of the backend client, filled by the executable from its settings file and
/// handed to the world as a service; a <see cref="NimboManager"/> applies them when it is created.
/// There are no built-in ids, secrets or URLs.
/// </summary>
public sealed record NimboSettings
{
    /// <summary>
    /// The manager and the login screen remove their own objects at start, so the game runs without
    /// a backend. A deployment that has one turns this off.
    /// </summary>
    public bool RemoveAtStart { get; init; } = true;

    public string AppId { get; init; } = "";

    public string AppSecret { get; init; } = "";

    /// <summary>Folder URL that holds "server.php" and "users.php".</summary>
    public string UrlRootProduction { get; init; } = "";

    public string UrlRootStage { get; init; } = "";

    public bool UseStage { get; init; }

    public bool LogDebugInfo { get; init; }

    /// <summary>Asked for only; honoured when the device has protected credential storage.</summary>
    public bool RememberCredentials { get; init; }

    public float PingIntervalSeconds { get; init; } = 30f;

    public const float DefaultRequestTimeoutSeconds = 15f;

    /// <summary>A request without a reply this long fails with a line saying so; requests go one at a time.</summary>
    public float RequestTimeoutSeconds { get; init; } = DefaultRequestTimeoutSeconds;

    /// <summary>Plain http to a loopback URL root (a test server on this machine) without the start-up warning.</summary>
    public bool AllowHttpOnLoopback { get; init; }

    public int OnlineSeconds { get; init; } = 120;

    public int PlayingSeconds { get; init; } = 120;

    public string Language { get; init; } = "en";

    public bool DontDestroyOnLoad { get; init; } = true;
}
