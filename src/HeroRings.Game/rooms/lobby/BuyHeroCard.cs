using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>
/// The shop card template "BuyHero": a button whose first child is the hero's picture and whose
/// second child is the price (hidden once owned); an "owned" tag and the hero's name follow.
/// </summary>
internal static class BuyHeroCard
{
    public const int Columns = 5;
    public static readonly Vector2 Size = new(128, 150);
    public static readonly Vector2 Pitch = new(140, 162);
    public const string OwnedTag = "Owned";
    public const string NameLabel = "HeroName";

    private static readonly Color CardColor = new(36, 48, 70);
    private static readonly Color OwnedColor = new(90, 210, 120);

    public static Sprite Coin() => new("coin", SpriteShape.Circle, FrontEndUi.Accent, new Vector2(1f, 1f)) { Outline = new Color(160, 110, 20) };

    /// <summary>The card's place in the shop grid, by catalogue index.</summary>
    public static RectLayout Cell(int index) =>
        RectLayout.At(Anchor.TopLeft, new Vector2(index % Columns * Pitch.X, index / Columns * Pitch.Y), Size);

    public static void Build(GameObject go)
    {
        go.AddComponent(new Button { Color = CardColor, Layout = Cell(0) });

        var picture = go.World.CreateObject("Picture", go.Transform);
        picture.AddComponent(new Image
        {
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, 8), new Vector2(84, 84)),
            PreserveAspect = true,
            RaycastTarget = false,
        });

        var price = FrontEndUi.Text(go, "Price", "", Anchor.Bottom, new Vector2(10, -8), new Vector2(90, 24), 20, TextAlign.Left);
        price.Color = FrontEndUi.Accent;
        FrontEndUi.Element(price.GameObject, "Coin", new Image
        {
            Sprite = Coin(),
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.Left, new Vector2(-22, 0), new Vector2(16, 16)),
        });

        var owned = FrontEndUi.Text(go, OwnedTag, "OWNED", Anchor.Bottom, new Vector2(0, -8), new Vector2(110, 24), 18);
        owned.Color = OwnedColor;
        owned.GameObject.SetActive(false);

        FrontEndUi.Text(go, NameLabel, "", Anchor.Top, new Vector2(0, 94), new Vector2(120, 22), 16);
    }

    /// <summary>Names the card and shows its owned tag when the hero is owned.</summary>
    public static void Dress(GameObject card, string heroName, bool owned)
    {
        var name = card.Transform.Find(NameLabel)?.GetComponent<Label>();
        if (name != null) name.Text = heroName.ToUpperInvariant();
        card.Transform.Find(OwnedTag)?.GameObject.SetActive(owned);
    }
}
