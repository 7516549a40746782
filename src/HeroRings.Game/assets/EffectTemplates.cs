/*
 * Registers the builders for short-lived effects and for two markers under the names held in the
 * constants. Register fetches each sprite once and the builders capture it, so objects made from
 * one template share a sprite. Effects get a renderer and an EffectFade with their life in
 * seconds, while the markers get no fade and stay until something else removes them.
 */
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Match;

namespace HeroRings.Game.Assets;

/// <summary>Hit, impact, muzzle and death effects, and the own and scan markers.</summary>
internal static class EffectTemplates
{
    public const string Hit = "Eff/Hit";
    public const string Impact = "Eff/Impact";
    public const string Gun = "Eff/Gun";
    public const string Die = "Eff/Die";
    public const string OwnMarker = "Make";
    public const string ScanMarker = "MakeR";

    public static void Register(AssetCatalog catalog)
    {
        var hit = MatchArt.Hit();
        var impact = MatchArt.Impact();
        var flash = MatchArt.MuzzleFlash();
        var death = MatchArt.Death();
        var own = MatchArt.OwnMarker();
        var scan = MatchArt.ScanMarker();

        // Lives match the timed removals their makers ask for: 1 s, and 0.5 s for the muzzle flash.
        catalog.AddTemplate(Hit, go => Effect(go, hit, 30, 1f));
        catalog.AddTemplate(Impact, go => Effect(go, impact, 30, 1f));
        catalog.AddTemplate(Gun, go => Effect(go, flash, 30, 0.5f));
        // Order 29 sorts the death effect just below the other three, which share 30.
        catalog.AddTemplate(Die, go => Effect(go, death, 29, 1f));
        catalog.AddTemplate(OwnMarker, go => go.AddComponent(new SpriteRenderer { Sprite = own, SortingOrder = -1 }));
        catalog.AddTemplate(ScanMarker, go =>
        {
            // The renderer sits on a child raised 1.9 along y, so the root can be placed at its
            // target's own position and the mark keeps its offset.
            var mark = go.World.CreateObject("Mark", go.Transform);
            mark.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1.9f, 0f);
            mark.AddComponent(new SpriteRenderer { Sprite = scan, SortingOrder = 40 });
        });
    }

    private static void Effect(GameObject go, Sprite sprite, int order, float life)
    {
        go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
        go.AddComponent(new EffectFade { life = life });
    }
}
