using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match.Crates;

/// <summary>
/// The crate template "Box", its break effect, the gold coin and gem pickups that monsters drop,
/// and the coin sound object the match scene places. All are local objects, never networked.
/// </summary>
public static class CrateAssets
{
    public const string Crate = "Box";
    public const string BreakEffect = "Eff/BombHome";
    public const string GoldPickup = "Pickup/Gold";
    public const string GemPickup = "Pickup/Gem";

    /// <summary>An object tagged "soundCoin" with the coin's sound; the match scene places one.</summary>
    public const string CoinSound = "SoundCoin";

    // Drawn under characters (10) and shots (20); pickups above both, so a flying coin stays in view.
    private const int CrateOrder = -5;
    private const int RubbleOrder = -6;
    private const int PickupOrder = 25;
    private const int BlastOrder = 30;

    /// <summary>Registers the templates with the shipped crates.json; a bad file throws <see cref="Assets.GameDataException"/>.</summary>
    public static void Register(AssetCatalog catalog) => Register(catalog, CrateData.Load());

    public static void Register(AssetCatalog catalog, CrateData data)
    {
        var crateValues = data.Crate;
        var crate = CrateArt.Crate(crateValues.Size);
        var broken = CrateArt.Broken(crateValues.Size);
        var blast = CrateArt.Blast(crateValues.Size * 1.6f);
        var coin = CrateArt.Coin(data.Gold.Size);
        var gem = CrateArt.Gem(data.Gem.Size);
        var sound = new AudioClip("coin", data.CoinSound.Frequency, data.CoinSound.Seconds, data.CoinSound.Volume);

        catalog.AddTemplate(BreakEffect, go =>
        {
            go.AddComponent(new SpriteRenderer { Sprite = blast, SortingOrder = BlastOrder });
            go.AddComponent(new EffectFade { life = ScrBox.BreakEffectSeconds, startScale = 0.5f, endScale = 1.4f });
        });

        // Child 0 carries the crate's first sprite renderer (the one ScrBox hides); the rubble
        // after it is only drawn while the crate is hidden.
        catalog.AddTemplate(Crate, go =>
        {
            var world = go.World;
            go.Tag = ScrBox.CrateTag;
            var body = world.CreateObject("Sprite", go.Transform);
            body.AddComponent(new SpriteRenderer { Sprite = crate, SortingOrder = CrateOrder });
            var rubble = world.CreateObject("Rubble", go.Transform)
                .AddComponent(new SpriteRenderer { Sprite = broken, SortingOrder = RubbleOrder, Enabled = false });
            go.AddComponent<BoxCollider2D>().Size = new Vector2(crateValues.Size, crateValues.Size);
            go.AddComponent(new ScrBox
            {
                hp = crateValues.Hp,
                effBombHome = world.Assets.FindTemplate(BreakEffect),
                rubble = rubble,
            });
        });

        catalog.AddTemplate(GoldPickup, go => Pickup(go, coin, data.Gold.Type));
        catalog.AddTemplate(GemPickup, go => Pickup(go, gem, data.Gem.Type));

        catalog.AddTemplate(CoinSound, go =>
        {
            go.Tag = Scr_GoldToWard.SoundTag;
            go.AddComponent(new AudioSource { Clip = sound });
        });
    }

    private static void Pickup(GameObject go, Sprite sprite, string type)
    {
        go.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = PickupOrder });
        go.AddComponent(new Scr_GoldToWard { Type = type });
    }
}
