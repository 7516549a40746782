using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Assets;

namespace HeroRings.Game.Heroes.Removal;

/// <summary>
/// The hero removal panel on the match canvas: a button that shows the panel, and the panel with
/// its list of removed heroes, hidden until then.
/// </summary>
public static class HeroRemovalPanel
{
    public const string OpenButtonName = "BtnClearHeroes";
    public const string PanelName = "DelHeroPanel";
    public const string ListName = "DelHeroList";
    public const float EntrySize = 40f;

    /// <summary>Places the button and the hidden panel on a canvas; returns the panel's behaviour.</summary>
    public static UI_DelHero Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var world = canvas.GameObject.World;

        var open = world.CreateObject(OpenButtonName, canvas);
        var button = open.AddComponent(new Button
        {
            Color = new Color(90, 60, 140, 230),
            Layout = RectLayout.At(Anchor.TopRight, new Vector2(-8, 80), new Vector2(150, 36)),
        });
        var caption = world.CreateObject(OpenButtonName + "Caption", open.Transform);
        caption.AddComponent(new Label { Text = "CLEAR HEROES", FontSize = 14f, Color = Color.White, Layout = RectLayout.Fill });

        // Hidden before its behaviour is added, so it removes nothing until the button shows it.
        var panel = world.CreateObject(PanelName, canvas);
        panel.SetActive(false);
        panel.AddComponent(new Panel
        {
            Color = new Color(18, 22, 30, 200),
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, 134), new Vector2(12 * (EntrySize + 6) + 14, 2 * (EntrySize + 6) + 36)),
        });
        var title = world.CreateObject(PanelName + "Title", panel.Transform);
        title.AddComponent(new Label
        {
            Text = "REMOVED HEROES",
            FontSize = 14f,
            Color = Color.White,
            Layout = RectLayout.At(Anchor.Top, new Vector2(0, 4), new Vector2(300, 20)),
        });
        var list = world.CreateObject(ListName, panel.Transform);
        list.AddComponent(new Panel
        {
            Color = Color.Clear,
            RaycastTarget = false,
            Layout = RectLayout.At(Anchor.Bottom, new Vector2(0, -6), new Vector2(12 * (EntrySize + 6) - 6, EntrySize)),
        });
        list.AddComponent(new HudRowLayout { cellSize = new Vector2(EntrySize, EntrySize), perRow = 12 });

        var behaviour = panel.AddComponent(new UI_DelHero { tac_hero = list });
        button.OnClick.AddListener(() => panel.SetActive(true));
        return behaviour;
    }

    /// <summary>The list entry "BtnDelHero": a frame whose first child is the hero's picture.</summary>
    public static void RegisterEntryTemplate(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(UI_DelHero.EntryTemplate, go =>
        {
            go.AddComponent(new Panel
            {
                Color = new Color(40, 46, 60, 230),
                RaycastTarget = false,
                Layout = RectLayout.At(Anchor.BottomLeft, Vector2.Zero, new Vector2(EntrySize, EntrySize)),
            });
            var picture = go.World.CreateObject("Picture", go.Transform);
            picture.AddComponent(new Image { Layout = RectLayout.Fill, PreserveAspect = true, RaycastTarget = false });
        });
    }
}
