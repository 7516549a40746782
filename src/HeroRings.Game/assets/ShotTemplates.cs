using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Match;

namespace HeroRings.Game.Assets;

/// <summary>The shot templates "Amm/" + name: a tagged trigger circle with a body and the shot behaviour.</summary>
internal static class ShotTemplates
{
    public const string Prefix = "Amm/";

    public static void Register(AssetCatalog catalog, GameData data)
    {
        foreach (var values in data.Shots)
        {
            var v = values;
            var sprite = MatchArt.Shot(v.Name, v.Color, v.Radius);
            catalog.AddTemplate(Prefix + v.Name, go =>
            {
                go.Tag = ScrAmm.ShotTag;
                // Hidden until the shots' parent paints it in its character's colour.
                go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 20, Enabled = false });
                go.AddComponent<CircleCollider2D>().Radius = v.Radius;
                go.AddComponent(new Rigidbody2D());
                var assets = go.World.Assets;
                go.AddComponent(new ScrAmm
                {
                    hp = v.Hp,
                    atk = v.Atk,
                    speed = v.Speed,
                    effBome = assets.FindTemplate(EffectTemplates.Impact),
                    effGun = assets.FindTemplate(EffectTemplates.Gun),
                });
            });
        }
    }
}
