/*
 * Checks which components reach the world draw list and in what order. The objects are created
 * inside host.Run, then the list is built once from the finished world and compared by component
 * name. Sorting order decides first and creation order breaks ties.
 */
using System.Numerics;
using HeroRings.Desktop.Rendering;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Tests.Rendering;

public sealed class DrawListTests
{
    private static readonly Sprite Box = new("box", SpriteShape.Rectangle, Color.White, Vector2.One);

    [Fact]
    public void Sprites_and_texts_draw_by_sorting_order_then_creation_and_hidden_ones_are_left_out()
    {
        var host = new HeadlessHost(new AssetCatalog());
        var list = new WorldDrawList();
        host.Run(() =>
        {
            Sprite("late-front", 5);
            Sprite("back", -1);
            var label = new GameObject("label").AddComponent<TextMesh>();
            label.Text = "hi";
            label.SortingOrder = 0;
            // Moving the object to the front of the hierarchy must not move it in the list: it was
            // created after "label", so it still draws after it.
            Sprite("first-zero", 0).GameObject.Transform.SetAsFirstSibling();
            Sprite("disabled", 0).Enabled = false;
            Sprite("inactive", 0).GameObject.SetActive(false);
            // A renderer without a sprite and a text without characters have nothing to draw, so
            // neither gives an item.
            new GameObject("no sprite").AddComponent<SpriteRenderer>();
            new GameObject("empty text").AddComponent<TextMesh>();
            // One object carries two components of equal order, so it appears twice, with the
            // sprite first because it was added first.
            var both = Sprite("both", 0);
            var caption = both.GameObject.AddComponent<TextMesh>();
            caption.Text = "on top of its own sprite";
            caption.SortingOrder = 0;
        });

        list.Build(host.World);

        Assert.Equal(["back", "label", "first-zero", "both", "both", "late-front"], list.Items.Select(i => i.Component.Name));
        // Both items share the name "both", so only their types show that the text lands on top of
        // the sprite.
        Assert.IsType<SpriteRenderer>(list.Items[3].Component);
        Assert.IsType<TextMesh>(list.Items[4].Component);
    }

    private static SpriteRenderer Sprite(string name, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        r.SortingOrder = order;
        return r;
    }
}
