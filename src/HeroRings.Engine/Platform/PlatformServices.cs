namespace HeroRings.Engine.Platform;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    WebGLPlayer,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// What the game asks of the machine it runs on. The host fills it in: the desktop host with real
/// answers, tests with what the scenario needs.
/// </summary>
public sealed class PlatformServices
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public bool IsMobile => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether the device can reach the network; a host may answer it live.</summary>
    public Func<NetworkReachability> Reachability { get; set; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;

    public NetworkReachability InternetReachability => Reachability();

    /// <summary>-1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int VSyncCount { get; set; } = 1;

    /// <summary>Master volume in [0, 1].</summary>
    public float MasterVolume { get; set; } = 1f;

    public bool QuitRequested { get; private set; }

    /// <summary>How the host opens a URL; without one the request is only logged.</summary>
    public Action<string>? UrlOpener { get; set; }

    /// <summary>How the host saves the screen as a PNG at a path.</summary>
    public Action<string>? ScreenCapturer { get; set; }

    /// <summary>Off-screen pictures of cameras; null where the host draws nothing (headless).</summary>
    public Rendering.IViewCapture? ViewCapture { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>Saves a PNG of the screen; false when the host cannot draw (headless).</summary>
    public bool CaptureScreenshot(string path)
    {
        if (ScreenCapturer == null) return false;
        ScreenCapturer(path);
        return true;
    }
}
