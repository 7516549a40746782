using System.Diagnostics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using Nimbo;

namespace HeroRings.Backend.Tests.Support;

/// <summary>
/// A headless game world with a backend manager (and a login screen) in its scene, stepped frame by
/// frame while real HTTP replies arrive from a reference backend.
/// </summary>
public sealed class ClientWorld
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>Heroes in the test catalogue: indices 0 to 9.</summary>
    public const int HeroCount = 10;

    public const string NoSettingsError = "Nimbo initialization failed: missing App Id or Secret Key";

    /// <summary>What the handshake and the reply decryption log for a reply they cannot use.</summary>
    public static readonly string[] BadReplyErrors =
        ["Failed connection to Nimbo server", "Failed authorization from Nimbo server", "Failed to get Nimbo server info", "DecryptAES error: ", "Error encrypting RSA: "];

    /// <param name="addAssets">Templates and scenes a test needs besides the backend manager's scene.</param>
    public ClientWorld(NimboSettings? settings, ICredentialStore? credentials = null, Action<AssetCatalog>? addAssets = null)
    {
        var assets = new AssetCatalog().AddResource(Scr_GameData.ResourceName, _ => new Scr_GameData
        {
            hero_data = Enumerable.Range(0, HeroCount).Select(_ => new herogame_data()).ToList(),
        });
        addAssets?.Invoke(assets);
        assets.AddScene("lobby", world =>
        {
            world.CreateObject("Nimbo").AddComponent<NimboManager>();
            var login = world.CreateObject("Login");
            var screen = login.AddComponent<UI_Login>();
            screen.panel_login = world.CreateObject("panel_login", login.Transform);
            screen.btnLogin = world.CreateObject("btnLogin", login.Transform);
            screen.registerUsername = world.CreateObject("registerUsername", login.Transform).AddComponent<InputField>();
            screen.registerPassword = world.CreateObject("registerPassword", login.Transform).AddComponent<InputField>();
            screen.registerError = world.CreateObject("registerError", login.Transform).AddComponent<Label>();
            screen.txt_name = world.CreateObject("txt_name", login.Transform).AddComponent<Label>();
        });
        Host = new TestWorld(assets)
        {
            Scene = "lobby",
            Configure = world =>
            {
                if (settings is not null)
                {
                    world.SetService(settings);
                }
                if (credentials is not null)
                {
                    world.SetService(credentials);
                }
            },
        }.Build();
    }

    public HeadlessHost Host { get; }

    public EngineLog Log => Host.Log;

    public NimboManager? Manager => Run(() => NimboManager.instance);

    public UI_Login Screen => Run(() => UI_Login.instance!);

    public bool IsInitialized => Run(() => NimboManager.isInitialized);

    public User? LocalUser => Run(() => NimboManager.localUser);

    public static NimboSettings SettingsFor(TestBackend backend, bool removeAtStart = false) => new()
    {
        RemoveAtStart = removeAtStart,
        AppId = TestBackend.AppId,
        AppSecret = TestBackend.AppSecret,
        UrlRootProduction = backend.BaseUrl,
        PingIntervalSeconds = 0,
        LogDebugInfo = true,
    };

    public T Run<T>(Func<T> f) => Host.Run(f);

    public void Run(Action a) => Host.Run(a);

    /// <summary>Steps frames, letting real time pass for the HTTP replies, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!Run(condition))
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException($"Gave up waiting for {what}; log:\n" + string.Join("\n", Log.Texts()));
            }
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames with a little real time between them, so replies can arrive meanwhile.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the manager has no request in flight or waiting.</summary>
    public void StepUntilIdle() => StepUntil(() => !NimboManager.instance!.isDownloading && Host.World.Routines.Count == 0, "the requests to end");

    public void Initialize() => StepUntil(() => NimboManager.isInitialized, "the handshake");

    /// <summary>Runs a backend call whose callback reports (success, error) and steps until it does.</summary>
    public (bool Success, string Error) Call(Action<Action<bool, string>> start, string what)
    {
        (bool, string)? result = null;
        Run(() => start((s, e) => result = (s, e)));
        StepUntil(() => result is not null, what);
        return result!.Value;
    }
}
