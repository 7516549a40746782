using HeroRings.Engine;

namespace HeroRings.Game.Assets;

/// <summary>
/// World set-up the match needs before any scene loads: the physics layers and which of them
/// meet. Shots and crates stay on the default layer and meet everything, so every hit of the
/// damage table can happen; characters and heroes ignore each other (nothing reacts to those
/// contacts), and obstacles only stop shots through the obstacle ray, never by contact.
/// </summary>
public static class GameSetup
{
    public const int PlayerLayer = 8;
    public const int PlayerMeLayer = 9;
    public const int HeroLayer = 10;
    public const int HeroMeLayer = 11;
    public const int ObstacleLayer = 12;

    /// <summary>Pictures only the mini-map camera draws (the characters' dots); nothing on it collides.</summary>
    public const int MiniMapLayer = 13;
    public const string MiniMapLayerName = "MiniMap";

    public static void Configure(World world)
    {
        var physics = world.Physics2D;
        physics.DefineLayer(PlayerLayer, "Player");
        physics.DefineLayer(PlayerMeLayer, "PlayerMe");
        physics.DefineLayer(HeroLayer, "Hero");
        physics.DefineLayer(HeroMeLayer, "HeroMe");
        physics.DefineLayer(ObstacleLayer, "Obstacle");
        physics.DefineLayer(MiniMapLayer, MiniMapLayerName);

        int[] units = [PlayerLayer, PlayerMeLayer, HeroLayer, HeroMeLayer];
        foreach (int a in units)
            foreach (int b in units)
                physics.IgnoreLayerCollision(a, b);
        for (int layer = 0; layer < 32; layer++)
        {
            physics.IgnoreLayerCollision(ObstacleLayer, layer);
            physics.IgnoreLayerCollision(MiniMapLayer, layer);
        }
    }
}
