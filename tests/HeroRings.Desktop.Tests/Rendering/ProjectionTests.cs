using System.Numerics;
using HeroRings.Desktop.Rendering;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Maths;

namespace HeroRings.Desktop.Tests.Rendering;

public sealed class ProjectionTests
{
    [Theory]
    // camera x, y, z-rotation; world x, y; pixel x, y (1280 x 720, half height 5 units: 72 px a unit)
    [InlineData(0, 0, 0, 0, 0, 640, 360)]
    [InlineData(0, 0, 0, 0, 5, 640, 0)]        // world up is screen up
    [InlineData(0, 0, 0, 0, -5, 640, 720)]
    [InlineData(0, 0, 0, 2, 0, 784, 360)]
    [InlineData(3, -1, 0, 3, -1, 640, 360)]    // the camera's position is the view's centre
    [InlineData(3, -1, 0, 4, 0, 712, 288)]
    [InlineData(0, 0, 90, 0, 1, 712, 360)]     // a camera turned left sees world up to its right
    public void An_orthographic_view_maps_world_units_to_pixels(float camX, float camY, float camTurn, float x, float y, float px, float py)
    {
        var view = new OrthoView(new Vector3(camX, camY, -10), Mathx.RotationZ(camTurn), 5f, 1280, 720);

        var p = view.ToPixels(new Vector3(x, y, 0));

        Assert.Equal(72f, view.PixelsPerUnit);
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);
    }

    [Theory]
    // flipX, parent x-scale: where the sprite's local right edge lands, left or right of its centre
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 1f, -1f)]
    [InlineData(false, -1f, -1f)]
    [InlineData(true, -1f, 1f)]
    public void A_sprite_is_mirrored_by_FlipX_and_by_a_negative_scale_but_not_by_both(bool flipX, float parentScaleX, float side)
    {
        var host = new HeadlessHost(new AssetCatalog());
        var frame = host.Run(() =>
        {
            var parent = new GameObject("parent");
            parent.Transform.LocalScale = new Vector3(parentScaleX, 1, 1);
            var child = new GameObject("child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            var view = new OrthoView(Vector3.Zero, Quaternion.Identity, 5f, 1280, 720);
            return (Frame: SpriteFrame.Of(child.Transform, new Vector2(2, 1), flipX, false, view), Centre: view.ToPixels(child.Transform.Position));
        });

        var right = frame.Frame.At(1, 0);
        var top = frame.Frame.At(0, 1);

        Assert.Equal(side * 72f, right.X - frame.Centre.X, 3);
        Assert.Equal(-36f, top.Y - frame.Centre.Y, 3); // up stays up: FlipX never turns the picture over
    }

    [Fact]
    public void Mirroring_reverses_the_screen_winding_that_the_drawing_corrects()
    {
        var a = new Vector2(0, 0);
        var b = new Vector2(0, 10);
        var c = new Vector2(10, 10);
        var mirrored = (Vector2 v) => new Vector2(-v.X, v.Y);

        Assert.True(ScreenGeometry.Winding(a, b, c) < 0);
        Assert.True(ScreenGeometry.Winding(mirrored(a), mirrored(b), mirrored(c)) > 0);
    }
}
