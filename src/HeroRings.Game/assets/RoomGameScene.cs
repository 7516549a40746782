using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Match;

namespace HeroRings.Game.Assets;

/// <summary>The match scene "room_game": camera, arena, the shots' parent and obstacle check, the hero panel and the controls.</summary>
internal static class RoomGameScene
{
    public static void Register(AssetCatalog catalog, GameData data) =>
        catalog.AddScene(GameAssets.MatchScene, world => Build(world, data));

    private static void Build(World world, GameData data)
    {
        var camObject = world.CreateObject("Main Camera");
        camObject.Transform.Position = new Vector3(0f, 0f, -10f);
        camObject.AddComponent(new Camera { IsMain = true, Orthographic = true, OrthographicSize = data.Camera.OrthographicSize });
        camObject.AddComponent(new FollowTarget { smoothTime = data.Camera.SmoothTime });

        BuildArena(world, data.Arena);

        var ammMap = world.CreateObject("AmmMap");
        ammMap.Tag = ScrAmm.ParentTag;

        var control = world.CreateObject("Control_Amm");
        control.AddComponent(new Control_Amm { layer = world.Physics2D.GetMask("Obstacle") });

        MatchHud.Build(world, data);

        world.CreateObject("MatchStart").AddComponent(new OfflineMatchStart());
    }

    private static void BuildArena(World world, ArenaValues arena)
    {
        var ground = world.CreateObject("Ground");
        ground.AddComponent(new SpriteRenderer { Sprite = MatchArt.Ground(arena.Half), SortingOrder = -100 });

        int obstacleLayer = world.Physics2D.NameToLayer("Obstacle");
        void Obstacle(string name, Vector2 center, Vector2 size)
        {
            var o = world.CreateObject(name);
            o.Transform.Position = new Vector3(center, 0f);
            if (obstacleLayer >= 0) o.Layer = obstacleLayer;
            else world.Log.Error("room_game: no physics layer named \"Obstacle\"; run GameSetup.Configure first");
            var box = o.AddComponent<BoxCollider2D>();
            box.Size = size;
            box.IsTrigger = false;
            o.AddComponent(new SpriteRenderer { Sprite = MatchArt.Obstacle(size), SortingOrder = -10 });
        }

        float h = arena.Half, t = 2f;
        Obstacle("Wall N", new Vector2(0f, h + t / 2), new Vector2(2 * h + 2 * t, t));
        Obstacle("Wall S", new Vector2(0f, -h - t / 2), new Vector2(2 * h + 2 * t, t));
        Obstacle("Wall E", new Vector2(h + t / 2, 0f), new Vector2(t, 2 * h));
        Obstacle("Wall W", new Vector2(-h - t / 2, 0f), new Vector2(t, 2 * h));
        for (int i = 0; i < arena.Obstacles.Count; i++)
            Obstacle("Rock " + i, arena.Obstacles[i].Center, arena.Obstacles[i].Size);
    }
}
