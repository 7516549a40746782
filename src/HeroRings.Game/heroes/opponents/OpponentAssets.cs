using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Assets;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Look;
using HeroRings.Network;
using HeroRings.Network.Protocol;
using HeroRings.Network.Sync;

namespace HeroRings.Game.Heroes.Opponents;

/// <summary>
/// The computer opponent template "AI001": body sprite first (the sprite that mirrors), then the hero
/// container, then the name label's canvas; a trigger circle, the sensor and the animation flags on
/// the root, and the network view with the synchronisation the other devices' copies need.
/// </summary>
public static class OpponentAssets
{
    /// <summary>Registers "AI001" with the shipped opponents.json; a bad file throws <see cref="GameDataException"/>.</summary>
    public static void Register(AssetCatalog catalog) => Register(catalog, OpponentValues.Load());

    public static void Register(AssetCatalog catalog, OpponentValues v)
    {
        var sprite = OpponentArt.Body();
        catalog.AddTemplate(AI_Control.TemplateName, go => Build(go, v, sprite));
    }

    private static void Build(GameObject go, OpponentValues v, Sprite sprite)
    {
        var world = go.World;
        go.Tag = Player_Control.CharacterTag;

        var body = world.CreateObject("Body", go.Transform);
        body.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 10 });

        var heroes = world.CreateObject("Hero", go.Transform);

        var canvasObject = world.CreateObject("Canvas", go.Transform);
        canvasObject.AddComponent(new Canvas
        {
            Mode = CanvasMode.WorldSpace,
            WorldOffset = new Vector3(0f, 1.5f, 0f),
            WorldSize = new Vector2(4f, 0.6f),
            SortOrder = 1,
        });
        var labelObject = world.CreateObject("Name", canvasObject.Transform);
        var label = labelObject.AddComponent(new Label { FontSize = 40f, Color = new Color(255, 190, 190) });

        go.AddComponent<CircleCollider2D>().Radius = v.Radius;

        int characters = world.Physics2D.GetMask("Player", "PlayerMe");
        if (characters == 0) world.Log.Error("AI001: no physics layers \"Player\" and \"PlayerMe\", so its sensor detects nothing");
        var sensor = go.AddComponent(new RangeSensor { Range = v.SensorRange, DetectsLayers = characters });

        // A hit seen on another device hands the opponent to the shooter's owner.
        go.AddComponent(new NetworkView { OwnershipTransfer = OwnershipPolicy.Takeover });
        go.AddComponent(new PositionSync());
        go.AddComponent(new FacingSync());
        go.AddComponent(AimAngleSync.Of<AI_Control>(c => c.angel_move, (c, v) => c.angel_move = v));
        go.AddComponent(new AnimatorFlagSync { Flags = { Player_Control.AttackFlag } });
        var anim = go.AddComponent(new Animator());
        go.AddComponent(new AI_Control
        {
            player_hp = v.Hp,
            player_speed = v.Speed,
            hero = heroes,
            anim = anim,
            sensor = sensor,
            canvac = canvasObject,
            txt_name = label,
            eff_bome = world.Assets.FindTemplate(EffectTemplates.Hit),
        });
        UnitLook.AttachToCharacter(go, sprite.Size.Y);
    }
}
