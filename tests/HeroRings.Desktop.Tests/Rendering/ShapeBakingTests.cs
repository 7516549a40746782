/*
 * Checks how outlined shapes are baked into pictures that sprites can share. ShapeKey.TryFor
 * decides whether a shape at a given pixel size can be baked and which picture it uses,
 * ShapeBaker.Layout gives that picture's size, and ShapeBaker.Paint fills a buffer the caller has
 * allocated to match. The steps must run in that order, since the layout and the pixels both
 * depend on the key. The last test also maps a baked texel to the screen through SpriteFrame.
 */
using System.Numerics;
using HeroRings.Desktop.Rendering;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Tests.Rendering;

public sealed class ShapeBakingTests
{
    /// <summary>
    /// Fill and Line are opaque and differ clearly, so a texel can be identified by exact equality;
    /// blended edge texels match neither.
    /// </summary>
    private static readonly Color Fill = new(250, 200, 60);
    private static readonly Color Line = new(20, 20, 20);

    private static Sprite Shape(SpriteShape shape, Color fill, Color outline) =>
        new("shape", shape, fill, Vector2.One) { Outline = outline };

    /// <summary>
    /// Each row holds a label, two sprites with their sizes in pixels, and whether they must share
    /// a key. An outline keeps its thickness in pixels, so size and aspect matter: 10 and 12 px
    /// need separate pictures, while 10 and 10.3 px fall within one step. A plain fill can be
    /// stretched without harm, so 20 by 5 and 5 by 20 share one.
    /// </summary>
    public static TheoryData<string, Sprite, Vector2, Sprite, Vector2, bool> KeyCases => new()
    {
        { "outline colour alone", Shape(SpriteShape.Circle, Fill, Line), new(10, 10), Shape(SpriteShape.Circle, Fill, new Color(200, 0, 0)), new(10, 10), false },
        { "fill colour alone", Shape(SpriteShape.Circle, Fill, Line), new(10, 10), Shape(SpriteShape.Circle, new Color(0, 0, 255), Line), new(10, 10), false },
        { "shape alone", Shape(SpriteShape.Diamond, Fill, Line), new(10, 10), Shape(SpriteShape.Rectangle, Fill, Line), new(10, 10), false },
        { "outlined, a fifth larger", Shape(SpriteShape.Circle, Fill, Line), new(10, 10), Shape(SpriteShape.Circle, Fill, Line), new(12, 12), false },
        { "outlined, other aspect", Shape(SpriteShape.Rectangle, Fill, Line), new(20, 5), Shape(SpriteShape.Rectangle, Fill, Line), new(5, 20), false },
        { "outlined, within a step", Shape(SpriteShape.Circle, Fill, Line), new(10, 10), Shape(SpriteShape.Circle, Fill, Line), new(10.3f, 10.3f), true },
        { "plain fill squashed either way", Shape(SpriteShape.Circle, Fill, Color.Clear), new(20, 5), Shape(SpriteShape.Circle, Fill, Color.Clear), new(5, 20), true },
        { "plain fill, outline colour unused", Shape(SpriteShape.Diamond, Fill, Color.Clear), new(9, 9), Shape(SpriteShape.Diamond, Fill, new Color(9, 9, 9, 0)), new(9, 9), true },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Sprites_share_a_baked_picture_only_when_it_would_look_the_same(string _, Sprite a, Vector2 sizeA, Sprite b, Vector2 sizeB, bool same)
    {
        // The 1.5 is the outline's thickness in pixels, the same for both keys so that only the
        // row's own difference counts.
        Assert.True(ShapeKey.TryFor(a, sizeA.X, sizeA.Y, 1.5f, out var keyA));
        Assert.True(ShapeKey.TryFor(b, sizeB.X, sizeB.Y, 1.5f, out var keyB));

        // Rows expecting false guard against showing the wrong picture; rows expecting true guard
        // against baking the same one twice.
        Assert.Equal(same, keyA.Equals(keyB));
    }

    [Fact]
    public void Pixel_art_flat_shapes_and_shapes_too_large_to_bake_get_no_key()
    {
        // A one-texel picture, drawn from the single character "x".
        var art = Sprite.PixelArt("dot", Vector2.One, new Dictionary<char, Color> { ['x'] = Fill }, "x");

        Assert.False(ShapeKey.TryFor(art, 10, 10, 1.5f, out _));
        Assert.False(ShapeKey.TryFor(Shape(SpriteShape.Rectangle, Fill, Line), 5000, 5000, 1.5f, out _));
        // NaN fails every ordered comparison, so an upper limit alone would not stop it.
        Assert.False(ShapeKey.TryFor(Shape(SpriteShape.Rectangle, Fill, Line), float.NaN, 5, 1.5f, out _));
        // Scaled to nothing: baking would leave a dot of outline where nothing was drawn.
        Assert.False(ShapeKey.TryFor(Shape(SpriteShape.Circle, Fill, Line), 0, 0, 1.5f, out _));
    }

    [Fact]
    public void A_baked_circle_has_its_fill_inside_an_outline_of_the_asked_thickness_and_a_clear_rim()
    {
        Assert.True(ShapeKey.TryFor(Shape(SpriteShape.Circle, Fill, Line), 16, 16, 1.5f, out var key));
        var layout = ShapeBaker.Layout(key);
        // Paint writes row by row, so the texel at x, y is at index y * Width + x.
        var pixels = new Color[layout.Width * layout.Height];
        ShapeBaker.Paint(key, pixels);
        // The middle row runs through the circle's centre, so it crosses rim, outline and fill in
        // turn.
        var middle = pixels.AsSpan(layout.Height / 2 * layout.Width, layout.Width);

        Assert.Equal(Fill, pixels[layout.Height / 2 * layout.Width + layout.Width / 2]);
        Assert.Equal(Color.Clear.A, pixels[0].A);
        // Filtering blends a clear texel's colour in: it must be the outline's, not black.
        Assert.Equal(Line with { A = 0 }, middle[0]);
        // Only the left half of the row is scanned, so the outline is met once, not twice.
        int solidLine = 0;
        foreach (var c in middle[..(layout.Width / 2)]) if (c == Line) solidLine++;
        // 1.5 px at two texels a pixel, less the soft texel on each side.
        Assert.InRange(solidLine, 2, 3);
        // The shape's box is the sprite's size: its edge sits at 1 on the quad's −extent..extent span.
        float edge = layout.Width / 2f - key.WidthPixels * ShapeBaker.TexelsPerPixel / 2f;
        // The outline straddles the shape's edge, half inside and half outside, so the texel on
        // the edge is pure outline. At 16 px and two texels a pixel, the edge lies 16 texels left
        // of the middle.
        Assert.Equal(Line, middle[(int)edge]);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void A_baked_triangle_points_along_its_facing_and_a_mirrored_one_the_other_way(bool flipX, float side)
    {
        var triangle = Shape(SpriteShape.Triangle, Fill, Line);
        var host = new HeadlessHost(new AssetCatalog());
        var frame = host.Run(() =>
        {
            var go = new GameObject("flash");
            // Placed away from the origin so that mirroring about the screen's centre instead of
            // the sprite's own would show.
            go.Transform.Position = new Vector3(1, 0, 0);
            var view = new OrthoView(Vector3.Zero, Quaternion.Identity, 5f, 1280, 720);
            return SpriteFrame.Of(go.Transform, new Vector2(0.5f, 0.5f), flipX, false, view);
        });
        // The frame supplies the size in pixels: 0.5 units at 72 px a unit is 36 px.
        Assert.True(ShapeKey.TryFor(triangle, frame.Width, frame.Height, 1.5f, out var key));
        var layout = ShapeBaker.Layout(key);
        var pixels = new Color[layout.Width * layout.Height];
        ShapeBaker.Paint(key, pixels);

        // The tip: the last texel of the middle row that is not clear.
        int row = layout.Height / 2, tip = 0;
        // The loop does not stop at the first hit, so tip ends as the rightmost texel with any
        // alpha, soft ones included.
        for (int x = 0; x < layout.Width; x++) if (pixels[row * layout.Width + x].A > 0) tip = x;
        // Converts the texel to fractions of the picture: its right edge across, hence tip + 1,
        // and its centre down, hence row + 0.5.
        float u = (tip + 1f) / layout.Width, v = (row + 0.5f) / layout.Height;
        // The corners are taken at the layout's extents because the picture is larger than the
        // sprite's box by its rim. On a flipped frame topRight lies to the left of topLeft, so the
        // same u lands on the other side.
        var (topLeft, bottomLeft, _, topRight) = frame.PictureCorners(layout.ExtentX, layout.ExtentY);
        var onScreen = topLeft + (topRight - topLeft) * u + (bottomLeft - topLeft) * v;
        var centre = frame.At(0, 0);

        // 0.5 units at 72 px a unit: the tip, outline and all, lands 18 px (plus half the line) out.
        Assert.Equal(side * 18.75f, onScreen.X - centre.X, 0.75f);
        // The last argument is a tolerance of 0.75 px, not a number of digits. The tip must stay
        // level with the centre whichever way the triangle faces.
        Assert.Equal(0f, onScreen.Y - centre.Y, 0.75f);
    }
}
