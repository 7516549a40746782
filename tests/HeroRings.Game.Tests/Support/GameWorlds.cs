using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Assets;

namespace HeroRings.Game.Tests.Support;

/// <summary>The game's test worlds: the shared builder with the game's set-up (layers, services).</summary>
internal static class GameWorlds
{
    public static TestWorld Game(AssetCatalog catalog) => new(catalog) { Configure = GameSetup.Configure };

    /// <summary>
    /// A device of the cluster on <paramref name="scene"/>, seeded by its name, not yet connected;
    /// with <paramref name="gameSetup"/> it has the game's layers and services.
    /// </summary>
    public static HeadlessHost Device(this WorldCluster cluster, string name, AssetCatalog catalog, string scene, bool gameSetup = true) =>
        cluster.Add((gameSetup ? Game(catalog) : new TestWorld(catalog)) with { Name = name, Seed = name.Length, Scene = scene });
}
