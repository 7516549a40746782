using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Match;

namespace HeroRings.Game.Tests.Support;

/// <summary>The bare arena the match tests play on: a main camera at the origin, the shots' parent and, unless asked not to, the obstacle check.</summary>
internal static class TestArena
{
    /// <returns>The camera's object, for tests that add to it.</returns>
    public static GameObject Build(World world, float orthographicSize = 10, bool obstacleCheck = true)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { IsMain = true, OrthographicSize = orthographicSize });
        world.CreateObject("AmmMap").Tag = ScrAmm.ParentTag;
        if (obstacleCheck)
            world.CreateObject("Control_Amm").AddComponent(new Control_Amm { layer = world.Physics2D.GetMask("Obstacle") });
        return cam;
    }
}
