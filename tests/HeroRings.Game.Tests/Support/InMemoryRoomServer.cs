using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Assets;
using HeroRings.Network;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Game.Tests.Support;

/// <summary>
/// A room server and the devices that talk to it over an in-memory network, in one process and on
/// one made-up clock, so several devices step frame by frame and deterministically.
/// </summary>
internal sealed class InMemoryRoomServer : IDisposable
{
    public const float Frame = 1f / 50f;

    private readonly InMemoryNetwork _network = new();
    private readonly RoomServerHost _server;
    private readonly int _port;
    private double _now;

    public InMemoryRoomServer()
    {
        _server = new RoomServerHost(_network.CreateServer(), clock: () => _now);
        _port = _server.Listen(0);
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// A device on <paramref name="scene"/>, not yet connected. With <paramref name="matchSetup"/> it
    /// gets the match's physics layers and a 1280 x 720 screen.
    /// </summary>
    public HeadlessHost Device(string name, AssetCatalog catalog, string scene, bool matchSetup = true)
    {
        var host = new HeadlessHost(catalog, new HeadlessOptions
        {
            Name = name,
            FrameTime = Frame,
            Configure = matchSetup ? GameSetup.Configure : null,
            Seed = name.Length,
        });
        if (matchSetup)
        {
            host.World.Screen.Width = 1280;
            host.World.Screen.Height = 720;
        }
        NetworkService.Install(host.World, new RoomClientOptions
        {
            TransportFactory = _network.CreateClient,
            Regions = RegionSettings.AllOn("127.0.0.1", _port),
            Clock = () => _now,
        });
        host.LoadScene(scene);
        return host;
    }

    /// <summary>Steps every device, then the server, frame by frame.</summary>
    public void Step(IReadOnlyList<HeadlessHost> hosts, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _now += Frame;
            foreach (var h in hosts) h.Step();
            _server.Step();
        }
    }
}
