using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Match.Setup;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.Setup;

/// <summary>
/// A scene with only the map setup, and stand-ins for the crate, opponent and character templates,
/// so the tests see what the setup creates and nothing else.
/// </summary>
internal static class MapWorld
{
    public const string Scene = "setup_map";
    public const string Plain = "setup_plain";

    public static readonly AssetCatalog Catalog = new AssetCatalog()
        .AddScene(Plain, _ => { })
        .AddScene(Scene, world =>
        {
            var go = world.CreateObject("Control_Map");
            go.AddComponent<NetworkView>();
            go.AddComponent<Control_Map>();
        })
        .AddTemplate(Control_Map.CrateTemplate, go =>
        {
            go.Tag = "Box";
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
        })
        .AddTemplate(Control_Map.OpponentTemplate, go => go.Tag = Control_Map.CharacterTag)
        .AddTemplate("Player", go => go.Tag = Control_Map.CharacterTag);

    /// <summary>The map started on the offline room client, its room asked for.</summary>
    public static HeadlessHost Offline(Action<Control_Map>? tune = null)
    {
        var host = new TestWorld(Catalog) { FrameTime = 1f / 50f }.Build();
        var service = NetworkService.Install(host.World);
        service.Client.OfflineMode = true;
        host.LoadScene(Scene);
        tune?.Invoke(Map(host));
        host.Step();
        // As the room connection does at its start: the join waits for the held messages.
        service.Client.CreateRoom("room");
        return host;
    }

    public static Control_Map Map(HeadlessHost host) => host.Find("Control_Map")!.GetComponent<Control_Map>()!;

    public static RoomClient Client(HeadlessHost host) => NetworkService.Of(host.World)!.Client;

    public static GameObject[] Tagged(HeadlessHost host, string tag) => host.Run(() => host.World.FindGameObjectsWithTag(tag));

    public static NetworkView[] Opponents(HeadlessHost host) =>
        Tagged(host, Control_Map.CharacterTag).Select(g => g.GetComponent<NetworkView>()!)
            .Where(v => v.NetObject?.TemplateName == Control_Map.OpponentTemplate).ToArray();
}
