using HeroRings.Engine;
using HeroRings.Engine.Hosting;

namespace HeroRings.Network.Tests.Support;

/// <summary>The engine-network tests' worlds: the test templates on a scene of their own.</summary>
internal static class NetworkWorlds
{
    private static readonly Lazy<AssetCatalog> Catalog = new(TestTemplates.Catalog);

    public static HeadlessHost AddWorld(this WorldCluster cluster, string name, string scene = "room_name") =>
        cluster.Add(new TestWorld(Catalog.Value) { Name = name, Scene = scene });
}
