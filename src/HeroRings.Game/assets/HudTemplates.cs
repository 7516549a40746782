/*
 * Registers the recipe for one hero button with the asset catalog, under the name
 * UI_Hero.ButtonTemplate, to fill in the object it is handed. The lambda puts the button on that
 * root, hangs four child elements under it and ends with a BtnHero holding references to them, so
 * that component can change them without searching by name.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;

namespace HeroRings.Game.Assets;

/// <summary>The hero button template "BtnHero": picture, key label, cost label and cool-down cover.</summary>
internal static class HudTemplates
{
    public static void Register(AssetCatalog catalog)
    {
        catalog.AddTemplate(UI_Hero.ButtonTemplate, go =>
        {
            var world = go.World;
            // HudRowLayout replaces this layout for children of its row, so a new size here needs
            // the same change in its cellSize.
            go.AddComponent(new Button { Color = new Color(40, 46, 60, 230), Layout = RectLayout.At(Anchor.BottomLeft, Vector2.Zero, new Vector2(64, 84)) });

            var picture = world.CreateObject("Picture", go.Transform);
            var img = picture.AddComponent(new Image
            {
                Layout = RectLayout.At(Anchor.Top, new Vector2(0, 6), new Vector2(52, 52)),
                PreserveAspect = true,
                RaycastTarget = false,
            });

            var key = world.CreateObject("Key", go.Transform);
            var keyLabel = key.AddComponent(new Label
            {
                Layout = RectLayout.At(Anchor.TopLeft, new Vector2(3, 2), new Vector2(58, 14)),
                FontSize = 11f,
                Alignment = TextAlign.Left,
                Color = new Color(255, 230, 120),
            });

            var cost = world.CreateObject("Cost", go.Transform);
            var costLabel = cost.AddComponent(new Label
            {
                Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -3), new Vector2(60, 20)),
                FontSize = 16f,
                Color = Color.White,
            });

            var cover = world.CreateObject("Cooldown", go.Transform);
            // Starts disabled, and with RaycastTarget off it leaves clicks to the button
            // underneath even while it is shown.
            var coverImage = cover.AddComponent(new Image
            {
                Layout = RectLayout.Fill,
                Color = new Color(0, 0, 0, 170),
                FillMethod = FillMethod.Vertical,
                RaycastTarget = false,
                Enabled = false,
            });

            // Comes last because its initializer takes the four elements built above.
            go.AddComponent(new BtnHero { img_hero = img, txt_hero = keyLabel, txt_box = costLabel, img_delay = coverImage });
        });
    }
}
