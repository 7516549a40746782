/*
 * Checks how UI elements turn a RectLayout and their place in the object tree into a pixel
 * rectangle, with y growing downwards from the top of the screen, and in what order canvases and
 * elements are drawn. The tests build a UiFixture, hang elements on its canvas or on canvases of
 * their own, and read ScreenRect or the draw list back. Several change the screen size or move a
 * parent after the element exists and read ScreenRect again without stepping a frame, so the
 * rectangle has to follow the current state. Expected values are worked out by hand from anchor,
 * pivot, offset and size.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Tests.UI;

public class LayoutTests
{
    // A 200 × 100 box moved by (10, 20) under each anchor, on 1280 × 720 and after a resize to 1920 × 1080.
    [Theory]
    [InlineData(Anchor.TopLeft, 10, 20, 1280, 720, 10, 20, 200, 100)]
    [InlineData(Anchor.Top, 10, 20, 1280, 720, 550, 20, 200, 100)]
    [InlineData(Anchor.TopRight, 10, 20, 1280, 720, 1090, 20, 200, 100)]
    [InlineData(Anchor.Left, 10, 20, 1280, 720, 10, 330, 200, 100)]
    [InlineData(Anchor.Center, 10, 20, 1280, 720, 550, 330, 200, 100)]
    [InlineData(Anchor.Right, 10, 20, 1280, 720, 1090, 330, 200, 100)]
    [InlineData(Anchor.BottomLeft, 10, 20, 1280, 720, 10, 640, 200, 100)]
    [InlineData(Anchor.Bottom, 10, 20, 1280, 720, 550, 640, 200, 100)]
    [InlineData(Anchor.BottomRight, 10, 20, 1280, 720, 1090, 640, 200, 100)]
    [InlineData(Anchor.TopRight, 10, 20, 1920, 1080, 1730, 20, 200, 100)]
    [InlineData(Anchor.Center, 10, 20, 1920, 1080, 870, 510, 200, 100)]
    [InlineData(Anchor.BottomRight, 10, 20, 1920, 1080, 1730, 1000, 200, 100)]
    // Stretch: the size is a margin added to the screen's size.
    [InlineData(Anchor.Stretch, 0, 0, 1280, 720, -100, -50, 1480, 820)]
    [InlineData(Anchor.Stretch, 10, 20, 1920, 1080, -90, -30, 2120, 1180)]
    public void At_places_box_against_screen(Anchor anchor, float ox, float oy, int sw, int sh, float x, float y, float w, float h)
    {
        // The fixture starts at 1280 × 720 and the row's size is set only after the element is
        // added, so a rectangle computed once at creation would fail the 1920 × 1080 rows.
        var f = new UiFixture();
        // At uses the anchor's own point as pivot: BottomRight on 1280 × 720 gives x = 1280 - 200
        // + 10 = 1090 and y = 720 - 100 + 20 = 640. Stretch grows evenly about the centre, so 200
        // × 100 extra starts at (-100, -50) before the offset is added.
        var e = f.Add<Panel>("p", RectLayout.At(anchor, new Vector2(ox, oy), new Vector2(200, 100)));
        f.World.Screen.Width = sw;
        f.World.Screen.Height = sh;
        Assert.Equal(new Rect(x, y, w, h), e.ScreenRect);
    }

    [Fact]
    public void Stretch_with_negative_size_makes_a_margin_and_follows_resize()
    {
        var f = new UiFixture();
        // A negative size shrinks the stretched box about its centre: 1280 - 40 = 1240 wide leaves
        // 20 px on either side, and 720 - 20 = 700 high leaves 10 px above and below.
        var e = f.Add<Panel>("p", RectLayout.At(Anchor.Stretch, Vector2.Zero, new Vector2(-40, -20)));
        Assert.Equal(new Rect(20, 10, 1240, 700), e.ScreenRect);
        f.World.Screen.Width = 800;
        f.World.Screen.Height = 600;
        Assert.Equal(new Rect(20, 10, 760, 580), e.ScreenRect);
        Assert.Equal(new Rect(0, 0, 800, 600), f.Add<Panel>("fill", RectLayout.Fill).ScreenRect);
    }

    [Fact]
    public void Child_lays_out_in_parent_rect_with_its_own_pivot_and_partial_anchors()
    {
        var f = new UiFixture();
        var parent = f.Add<Panel>("parent", 100, 50, 400, 200);
        // Left half of the parent, 10 px shorter, pivot at bottom right.
        var half = f.Add<Panel>("half", new RectLayout(
            anchorMin: new Vector2(0, 0), anchorMax: new Vector2(0.5f, 1),
            pivot: new Vector2(1, 1), anchoredPosition: new Vector2(-5, 0), sizeDelta: new Vector2(0, -10)), parent.GameObject);
        // The anchors span (100, 50) to (300, 250). The size is 200 + 0 by 200 - 10, and the pivot
        // puts the box's bottom right corner at (300 - 5, 250), so its top left is (295 - 200, 250
        // - 190) = (95, 60).
        Assert.Equal(new Rect(95, 60, 200, 190), half.ScreenRect);

        // An object without UI in between passes its parent's rectangle through.
        var holder = f.Host.Run(() => { var go = new GameObject("holder"); go.Transform.SetParent(parent.Transform, false); return go; });
        var inner = f.Add<Label>("inner", RectLayout.At(Anchor.BottomRight, Vector2.Zero, new Vector2(50, 20)), holder);
        // Measured from the parent's bottom right corner at (500, 250), not the screen's: 500 - 50
        // = 450 and 250 - 20 = 230.
        Assert.Equal(new Rect(450, 230, 50, 20), inner.ScreenRect);

        // Moving the parent moves the descendants.
        parent.SetPosition(new Vector2(0, 0));
        Assert.Equal(new Rect(350, 180, 50, 20), inner.ScreenRect);
    }

    [Fact]
    public void Draw_list_orders_canvases_by_sort_order_and_children_after_parents_in_sibling_order()
    {
        var f = new UiFixture();
        var back = f.Add<Panel>("back", RectLayout.Fill);
        var a = f.Add<Panel>("a", 0, 0, 10, 10, back.GameObject);
        var b = f.Add<Panel>("b", 0, 0, 10, 10, back.GameObject);
        var hidden = f.Add<Panel>("hidden", 0, 0, 10, 10, back.GameObject);
        // An inactive element must be missing from the draw list, although it remains a child of
        // back.
        f.Host.Run(() => hidden.GameObject.SetActive(false));
        var top = f.Host.Run(() =>
        {
            var go = new GameObject("TopCanvas");
            go.AddComponent<Canvas>().SortOrder = 5;
            var p = go.AddComponent<Panel>();
            return p;
        });
        var under = f.Host.Run(() =>
        {
            var go = new GameObject("UnderCanvas");
            go.AddComponent<Canvas>().SortOrder = -1;
            return go.AddComponent<Panel>();
        });
        // Moving a behind b reverses their creation order, so the expected list can only come from
        // the current sibling order.
        f.Host.Run(() => a.Transform.SetAsLastSibling());

        var order = f.Ui.BuildDrawList().Select(i => i.Element).ToList();
        // Sort order decides first: -1, then the fixture's canvas with its default order, then 5,
        // although the canvas of under was created last. Within the fixture's canvas the parent
        // comes before its children.
        Assert.Equal(new UiElement[] { under, back, b, a, top }, order);
    }

    [Fact]
    public void World_space_canvas_stays_upright_and_unmirrored_over_its_object()
    {
        var f = new UiFixture();
        f.Host.Run(() =>
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.IsMain = true;
            cam.OrthographicSize = 5; // 72 px per world unit at 720 px high
        });
        // Builds one body with a world-space canvas and a bar beneath it. Both calls use the same
        // position, so the two canvases must cover the same pixels even though one body is flipped
        // and turned.
        Canvas MakeBar(string name, bool mirrored)
        {
            return f.Host.Run(() =>
            {
                var body = new GameObject(name);
                body.Transform.Position = new Vector3(2, 1, 0);
                if (mirrored)
                {
                    // A negative x scale and a turn are inherited by the canvas's transform; if
                    // layout used them, the canvas would come out reversed and tilted.
                    body.Transform.LocalScale = new Vector3(-1, 1, 1);
                    body.Transform.Rotation = Maths.Mathx.RotationZ(30);
                }
                var holder = new GameObject(name + "Canvas");
                holder.Transform.SetParent(body.Transform, false);
                var canvas = holder.AddComponent<Canvas>();
                canvas.Mode = CanvasMode.WorldSpace;
                // The offset is applied along world axes, putting the canvas centre at (2, 1) +
                // (0, 1) = (2, 2) for the turned body as well.
                canvas.WorldOffset = new Vector3(0, 1, 0);
                canvas.WorldSize = new Vector2(2, 0.5f);
                var bar = new GameObject("Bar");
                bar.Transform.SetParent(holder.Transform, false);
                bar.AddComponent<Image>().Layout = RectLayout.At(Anchor.Left, Vector2.Zero, new Vector2(100, 50));
                return canvas;
            });
        }
        var plain = MakeBar("plain", false);
        var mirrored = MakeBar("mirrored", true);

        // (2, 2) in the world is 144 px right and 144 px up of the screen centre; 2 × 0.5 units is 144 × 36 px.
        UiFixture.Near(new Rect(640 + 144 - 72, 360 - 144 - 18, 144, 36), plain.ScreenRect);
        UiFixture.Near(plain.ScreenRect, mirrored.ScreenRect);
        // One world unit is 72 screen px and holds 100 layout px, so a layout pixel is 0.72 of a
        // screen pixel.
        Assert.Equal(0.72f, mirrored.Scale, 4);
        // The bar's left-anchored 100 layout px are 72 screen px from the canvas's left edge, not its right.
        var bar = f.Host.FindUi<Image>("Bar")!;
        // Both bars are called "Bar", so this one is reached through its own canvas instead of by
        // name.
        var mirroredBar = mirrored.GetComponentInChildren<Image>()!;
        UiFixture.Near(bar.ScreenRect, mirroredBar.ScreenRect);
        Assert.Equal(mirrored.ScreenRect.X, mirroredBar.ScreenRect.X, 3);
        Assert.Equal(72f, mirroredBar.ScreenRect.Width, 3);
    }
}
