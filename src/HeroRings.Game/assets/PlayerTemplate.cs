using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Look;
using HeroRings.Network;
using HeroRings.Network.Sync;

namespace HeroRings.Game.Assets;

/// <summary>
/// The character template "Player": body sprite first (the sprite that mirrors), then the hero
/// container, then the name label's carrier; a trigger circle and the animation flags on the root.
/// </summary>
internal static class PlayerTemplate
{
    public const string Name = "Player";

    public static void Register(AssetCatalog catalog, GameData data)
    {
        var v = data.Player;
        var sprite = MatchArt.Character();
        catalog.AddTemplate(Name, go =>
        {
            var world = go.World;
            go.Tag = Player_Control.CharacterTag;

            var body = world.CreateObject("Body", go.Transform);
            body.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 10 });

            var heroes = world.CreateObject("Hero", go.Transform);

            var canvas = world.CreateObject("Canvas", go.Transform);
            canvas.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
            var label = canvas.AddComponent(new TextMesh { Size = 0.45f, Color = Color.White, SortingOrder = 100 });

            go.AddComponent<CircleCollider2D>().Radius = v.Radius;
            // Other devices see where the character is, where it aims and whether it attacks: their
            // copies of its gun heroes fire from these.
            go.AddComponent(new NetworkView());
            go.AddComponent(new PositionSync());
            go.AddComponent(AimAngleSync.Of<Player_Control>(c => c.angel_move, (c, v) => c.angel_move = v));
            go.AddComponent(new AnimatorFlagSync { Flags = { Player_Control.AttackFlag } });
            var anim = go.AddComponent(new Animator());
            go.AddComponent(new Player_Move());
            go.AddComponent(new Player_Control
            {
                player_speed = v.Speed,
                player_hp = v.Hp,
                player_hpmax = v.HpMax,
                floor = v.Floor,
                hero = heroes,
                anim = anim,
                canvac = canvas,
                txt_name = label,
                eff_bome = world.Assets.FindTemplate(EffectTemplates.Hit),
            });
            UnitLook.AttachToCharacter(go, sprite.Size.Y);
        });
    }
}
