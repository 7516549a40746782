/*
 * Registers the match scene and, when the stored builder runs, creates its objects in code. Build
 * goes from cameras and arena to the HUD, the map control and the room connection, and the order
 * matters where one step uses another's result: the connection is passed to FeedbackUi, whose
 * summary is passed to the exit button. The obstacle layer is looked up by name, so
 * GameSetup.Configure has to run on the world before this scene is built.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Heroes.Removal;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Crates;
using HeroRings.Game.Match.Feedback;
using HeroRings.Game.Match.Look;
using HeroRings.Game.Match.Monsters;
using HeroRings.Game.Match.Setup;
using HeroRings.Game.Rooms.Connection;
using HeroRings.Game.Rooms.Score;
using HeroRings.Network;

namespace HeroRings.Game.Assets;

/// <summary>
/// The match scene "room_game": cameras, arena, the shots' parent and obstacle check, the hero panel
/// and controls, the map setup and the room connection.
/// </summary>
internal static class RoomGameScene
{
    /// <summary>
    /// Only stores the builder; data and setup are captured here and read when the scene is built.
    /// </summary>
    public static void Register(AssetCatalog catalog, GameData data, MatchSetupValues setup) =>
        catalog.AddScene(GameAssets.MatchScene, world => Build(world, data, setup));

    private static void Build(World world, GameData data, MatchSetupValues setup)
    {
        var camObject = world.CreateObject("Main Camera");
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        camObject.AddComponent(new Camera
        {
            IsMain = true,
            Orthographic = true,
            OrthographicSize = data.Camera.OrthographicSize,
            // The characters' dots are for the mini-map only.
            CullingMask = ~(1 << GameSetup.MiniMapLayer),
        });
        camObject.AddComponent(new FollowTarget { smoothTime = data.Camera.SmoothTime });

        BuildArena(world, data.Arena);
        // Adds the character's radius because its rim reaches that far past its centre: the first
        // value is where the rim lies when the centre is at MapLimit.
        ReachEdge.Build(world, Player_Control.MapLimit + data.Player.Radius, data.Arena.Half);

        var ammMap = world.CreateObject("AmmMap");
        ammMap.Tag = ScrAmm.ParentTag;
        ammMap.AddComponent(new ShotPainter());

        var control = world.CreateObject("Control_Amm");
        // Obstacles have contacts with every layer turned off in GameSetup, so this mask is what
        // lets the ray check find them and stop shots.
        control.AddComponent(new Control_Amm { layer = world.Physics2D.GetMask("Obstacle") });

        world.Instantiate(CrateAssets.CoinSound, Vector3.Zero, Quaternion.Identity);

        MatchHud.Build(world, data);
        var canvas = world.CreateObject("MatchCanvas");
        // One above the HUD's SortOrder of 10, so these panels draw over it where the two meet.
        canvas.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = 11, ReferenceSize = Canvas.DefaultReferenceSize });
        BuildMiniMap(world, canvas, data.Arena, setup);
        ScoreTableUi.Build(canvas.Transform);
        HeroRemovalPanel.Build(canvas.Transform);
        MonsterAssets.Place(world);

        // The direct-launch helper must wake before the room connection starts.
        world.CreateObject("MatchStart").AddComponent(new OfflineMatchStart());

        var mapObject = world.CreateObject("Control_Map");
        mapObject.AddComponent<NetworkView>();
        var map = mapObject.AddComponent(new Control_Map
        {
            maxAI_Online = setup.MaxAIOnline,
            maxAI_Offline = setup.MaxAIOffline,
            TimeSpaw = setup.TimeSpaw,
        });
        mapObject.AddComponent(new MatchBegin { map = map });

        var room = world.CreateObject("ConnectAndJoinRandom").AddComponent<ConnectAndJoinRandom>();
        var summary = FeedbackUi.Build(world, camObject, room);
        BuildExitButton(world, canvas, summary);

        // The banner only where the world has an ads service; test worlds without one stay quiet.
        if (world.GetService<IAdsService>() != null)
            world.CreateObject("Banner").AddComponent<ads_banner>();
    }

    private static void BuildMiniMap(World world, GameObject canvas, ArenaValues arena, MatchSetupValues setup)
    {
        var camObject = world.CreateObject("MiniMap Camera");
        camObject.Transform.Position = new Vector3(0f, 0f, -20f);
        // Shows half the arena plus 2, the thickness of the walls, above and below the centre:
        // with Half 20 the view reaches 22, the walls' outer edge. Unlike the main camera it sets
        // no culling mask, so the mini-map layer is not cut out here.
        var cam = camObject.AddComponent(new Camera
        {
            Orthographic = true,
            OrthographicSize = arena.Half + 2f,
            Depth = -1f,
            BackgroundColor = new Color(10, 14, 12),
        });
        var imageObject = world.CreateObject("MiniMap", canvas.Transform);
        // The right edge lies 166 from the screen's right: the 150-wide button column, its margin
        // of 8 and a gap of 8.
        var image = imageObject.AddComponent(new Image
        {
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.TopRight, new Vector2(-166f, 8f), new Vector2(setup.MiniMapSize, setup.MiniMapSize)),
        });
        imageObject.AddComponent(new MiniMap { cam = cam, rawimage = image });
    }

    private static void BuildExitButton(World world, GameObject canvas, MatchSummary summary)
    {
        var buttonObject = world.CreateObject("BtnExit", canvas.Transform);
        var button = buttonObject.AddComponent(new Button
        {
            Color = new Color(120, 60, 40, 230),
            Layout = RectLayout.At(Anchor.TopRight, new Vector2(-8f, 124f), new Vector2(150f, 36f)),
        });
        world.CreateObject("ExitCaption", buttonObject.Transform).AddComponent(new Label
        {
            Text = "EXIT",
            FontSize = 18,
            Alignment = TextAlign.Center,
            Color = Color.White,
            Layout = RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(150f, 24f)),
        });
        // The exit runs the room connection's exit, then shows what it paid.
        button.OnClick.AddListener(summary.Exit);
    }

    private static void BuildArena(World world, ArenaValues arena)
    {
        var ground = world.CreateObject("Ground");
        // Order -100 keeps the ground under the obstacles at -10, the heroes at 5 and the
        // characters at 10.
        ground.AddComponent(new SpriteRenderer { Sprite = MatchArt.Ground(arena.Half), SortingOrder = -100 });

        int obstacleLayer = world.Physics2D.NameToLayer("Obstacle");
        void Obstacle(string name, Vector2 center, Vector2 size)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = new Vector3(center, 0f);
            // A negative number means the layer name is not defined; the obstacle is then still
            // built, but stays on the layer it was created with.
            if (obstacleLayer >= 0) o.Layer = obstacleLayer;
            else world.Log.Error("room_game: no physics layer named \"Obstacle\"; run GameSetup.Configure first");
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.IsTrigger = false;
            o.AddComponent(new SpriteRenderer { Sprite = MatchArt.Obstacle(size), SortingOrder = -10 });
        }

        // Walls stand outside the playable square, with their inner faces exactly at h. With h =
        // 20, Wall N is centred at 21 and spans 20 to 22; it is 44 long to fill the corners, while
        // Wall E is only 40 long, so the two meet without overlapping.
        float h = arena.Half, t = 2f;
        Obstacle("Wall N", new Vector2(0f, h + t / 2), new Vector2(2 * h + 2 * t, t));
        Obstacle("Wall S", new Vector2(0f, -h - t / 2), new Vector2(2 * h + 2 * t, t));
        Obstacle("Wall E", new Vector2(h + t / 2, 0f), new Vector2(t, 2 * h));
        Obstacle("Wall W", new Vector2(-h - t / 2, 0f), new Vector2(t, 2 * h));
        for (int i = 0; i < arena.Obstacles.Count; i++)
            Obstacle("Rock " + i, arena.Obstacles[i].Center, arena.Obstacles[i].Size);
    }
}
