using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Match;
using HeroRings.Game.Rooms.Connection;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.RoomConnection;

/// <summary>
/// The shipped match scene with the room client, and empty stand-ins for the lobby and the start
/// screen, so a test sees where the match sends the player.
/// </summary>
internal static class ConnectionWorld
{
    public const float Frame = 1f / 50f;

    public static readonly AssetCatalog Catalog = Build();

    private static AssetCatalog Build()
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        catalog.AddScene(ConnectAndJoinRandom.LobbyScene, _ => { });
        catalog.AddScene(ConnectAndJoinRandom.StartScene, _ => { });
        return catalog;
    }

    public static TestWorld World(string name = "test", IPlayerStore? store = null) =>
        GameWorlds.Game(Catalog) with { Name = name, FrameTime = Frame, Store = store };

    public static HeadlessHost Host(string name = "test", IPlayerStore? store = null) => World(name, store).Build();

    /// <summary>The match offline, as the start screen leaves the client, stepped until the own character is there.</summary>
    public static HeadlessHost Offline(Action<IPlayerStore>? store = null, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var host = Host();
        store?.Invoke(host.World.Store);
        host.World.Platform.Reachability = () => reachability;
        NetworkService.Install(host.World).Client.OfflineMode = true;
        host.LoadScene(GameAssets.MatchScene);
        Assert.True(host.StepUntil(() => host.Run(() => Player_Control.In) != null, 200),
            "no own character: " + string.Join(" | ", host.Log.Texts()));
        return host;
    }

    public static RoomClient Client(HeadlessHost host) => NetworkService.Of(host.World)!.Client;

    public static ConnectAndJoinRandom Connection(HeadlessHost host) => host.Run(() => ConnectAndJoinRandom.In)!;
}
