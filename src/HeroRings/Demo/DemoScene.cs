/*
 * Builds the demo scene in code and registers it under a name, so the launcher can select it like
 * the other scenes. Build runs in order of need: cameras, scenery, the stats object, the crates
 * that report to it, the walkers, and last the UI, which takes the main camera and the mini-map
 * texture. From then on the behaviours drive the scene: a walker entering a crate makes DemoCrate
 * call the shared DemoStats, which rewrites its label on its next update.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;

namespace HeroRings.Demo;

/// <summary>
/// A scene that shows the host working before the game's scenes exist: a knight to walk with
/// WASD or the arrows, a scout that patrols, crates that change colour on contact, a label
/// counting frames and contacts, a button that changes the sky, and a second camera drawing
/// the whole field into a texture shown as a mini-map.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const int MiniMapSize = 256;

    /// <summary>
    /// Hands over Build as a delegate; nothing is created in a world here.
    /// </summary>
    public static void Register(AssetCatalog catalog) => catalog.AddScene(Name, Build);

    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 5.5f;
        camera.BackgroundColor = DemoUi.Skies[0];
        camera.Transform.Position = new Vector3(0, 0.3f, -10);

        var miniMap = world.CreateObject("Mini-map Camera").AddComponent<Camera>();
        miniMap.OrthographicSize = 8.5f;
        miniMap.Depth = -1;
        miniMap.BackgroundColor = new Color(10, 10, 20);
        // The same texture goes to DemoUi.Build below, which shows it in the mini-map image. It is
        // square, as is that image, so the picture is not stretched.
        miniMap.TargetTexture = new RenderTexture(MiniMapSize, MiniMapSize, 16);
        miniMap.Transform.Position = new Vector3(0, 0, -10);

        AddSprite(world, "Field", DemoArt.Field, Vector3.Zero, -10);
        // The fixed seed puts the bushes in the same places on every run. NextSingle gives 0 up to
        // but not including 1, so x runs from -7.5 to 7.5 and y from -4 to 4, within the 16 by 9
        // field.
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
            AddSprite(world, "Bush", DemoArt.Bush, new Vector3(rng.NextSingle() * 15f - 7.5f, rng.NextSingle() * 8f - 4f, 0), -5);
        AddSprite(world, "Gem", DemoArt.Gem, new Vector3(-5.5f, 2.8f, 0), 0);
        AddSprite(world, "Flag", DemoArt.Flag, new Vector3(6.3f, 3.3f, 0), 0);

        var statsObject = world.CreateObject("Stats");
        var stats = statsObject.AddComponent<DemoStats>();
        var label = statsObject.AddComponent<TextMesh>();
        label.Size = 0.45f;
        label.Color = Color.White;
        statsObject.Transform.Position = new Vector3(0, 5.05f, 0);
        // Until this is set, DemoStats counts without showing anything.
        stats.Label = label;

        var help = world.CreateObject("Help").AddComponent<TextMesh>();
        help.Text = "WASD / arrows: walk    F12: screenshot";
        help.Size = 0.3f;
        help.Color = new Color(200, 210, 230);
        help.Transform.Position = new Vector3(0, -4.95f, 0);

        AddCrate(world, new Vector3(2f, 1.5f, 0), stats);
        AddCrate(world, new Vector3(4.5f, -1.5f, 0), stats);
        AddCrate(world, new Vector3(-1.5f, -2.6f, 0), stats);

        var player = AddWalker(world, "Knight", DemoArt.Knight, new Vector3(-4f, 0.5f, 0));
        player.Tag = "Player";
        player.AddComponent<DemoPlayer>();
        AddName(world, player, "you");

        // Starts at DemoPatrol's MinX and level with the crate at (-1.5, -2.6), so its path
        // crosses that crate without a player's help. One crossing from -6 to 6 at 2.5 units a
        // second takes 4.8 seconds.
        var scout = AddWalker(world, "Scout", DemoArt.Scout, new Vector3(-6f, -2.6f, 0));
        scout.AddComponent<DemoPatrol>();
        AddName(world, scout, "scout");

        DemoUi.Build(world, camera, miniMap.TargetTexture);
    }

    /// <summary>
    /// Returns the renderer so that callers can add colliders and behaviours through its
    /// GameObject.
    /// </summary>
    private static SpriteRenderer AddSprite(World world, string name, Sprite sprite, Vector3 position, int order)
    {
        var renderer = world.CreateObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        renderer.Transform.Position = position;
        return renderer;
    }

    private static void AddCrate(World world, Vector3 position, DemoStats stats)
    {
        var crate = AddSprite(world, "Crate", DemoArt.Crate, position, 1).GameObject;
        crate.AddComponent<BoxCollider2D>().Size = DemoArt.Crate.Size;
        crate.AddComponent<AudioSource>();
        crate.AddComponent<DemoCrate>().Stats = stats;
    }

    private static GameObject AddWalker(World world, string name, Sprite sprite, Vector3 position)
    {
        var walker = AddSprite(world, name, sprite, position, 5).GameObject;
        // Smaller than half of either walker's picture (0.6 and 0.5), so the pictures overlap a
        // crate slightly before the colliders meet.
        walker.AddComponent<CircleCollider2D>().Radius = 0.4f;
        walker.AddComponent<Rigidbody2D>();
        return walker;
    }

    private static void AddName(World world, GameObject owner, string text)
    {
        // As a child of the walker, the name follows it with no code of its own. Walkers turn by
        // FlipX on their own renderer, not by scaling the transform, which would mirror this text
        // too.
        var name = world.CreateObject($"{owner.Name} name", owner.Transform).AddComponent<TextMesh>();
        name.Text = text;
        name.Size = 0.28f;
        name.Transform.LocalPosition = new Vector3(0, 0.85f, 0);
    }
}
