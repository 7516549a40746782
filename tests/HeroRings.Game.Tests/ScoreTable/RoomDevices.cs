using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.ScoreTable;

/// <summary>Several devices on the bare panels scene and a room server, in one process over an in-memory network.</summary>
internal sealed class RoomDevices : IDisposable
{
    public const float Frame = WorldCluster.Frame;

    private readonly WorldCluster _room = new();
    private readonly List<HeadlessHost> _hosts = new();

    public void Dispose() => _room.Dispose();

    /// <summary>A device whose player is named <paramref name="nickName"/>, not yet connected.</summary>
    public HeadlessHost Device(string nickName)
    {
        var host = _room.Device(nickName, InMatchWorld.Catalog, InMatchWorld.BareScene);
        host.Run(() => Multiplayer.NickName = nickName);
        _hosts.Add(host);
        return host;
    }

    public static RoomClient Client(HeadlessHost h) => NetworkService.Of(h.World)!.Client;

    public static Transform Canvas(HeadlessHost h) => h.World.Find(InMatchWorld.CanvasName)!.Transform;

    /// <summary>Steps every device, then the server, frame by frame.</summary>
    public void Step(int frames = 1) => _room.Step(_hosts, frames);

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    public void Connect(params HeadlessHost[] hosts)
    {
        foreach (var h in hosts) h.Run(() => Multiplayer.ConnectToRegion("eu", "test"));
        Step(3);
    }

    /// <summary>The first device creates a room and the others join it, in that order.</summary>
    public void JoinOneRoom(params HeadlessHost[] hosts)
    {
        hosts[0].Run(() => Multiplayer.CreateRoom(null, 8));
        Step(3);
        foreach (var h in hosts.Skip(1))
        {
            h.Run(() => Multiplayer.JoinRandomRoom());
            Step(3);
        }
        Assert.All(hosts, h => Assert.True(Client(h).InRoom, $"{h.World.Name} is not in the room"));
    }

    /// <summary>A hero panel without buttons on the device's canvas, so its own character registers there.</summary>
    public static UI_Hero HeroPanel(HeadlessHost h) => h.Run(() =>
    {
        var buttons = h.World.CreateObject("HeroButtons", Canvas(h));
        buttons.AddComponent(new Panel { RaycastTarget = false });
        return Canvas(h).GameObject.AddComponent(new UI_Hero { panel_hero = buttons });
    });
}
