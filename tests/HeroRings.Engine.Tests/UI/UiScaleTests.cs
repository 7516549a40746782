using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Tests.UI;

/// <summary>A screen canvas with a reference size: the reference layout scaled to fit any window.</summary>
public class UiScaleTests
{
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(3840, 2160, 3f)]
    // Taller or wider than 16:9: the tighter side decides, so the whole reference still fits.
    [InlineData(640, 400, 0.5f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(2560, 720, 1f)]
    public void The_scale_is_the_smaller_ratio_of_screen_to_reference(int width, int height, float scale)
    {
        Assert.Equal(scale, Canvas.ScaleFor(Canvas.DefaultReferenceSize, width, height), 4);
    }

    [Theory]
    // No reference, or a degenerate screen: one layout pixel to one screen pixel.
    [InlineData(0, 0, 640, 360)]
    [InlineData(1280, 720, 0, 0)]
    public void Without_a_reference_or_a_screen_the_scale_is_one(float rw, float rh, int width, int height)
    {
        Assert.Equal(1f, Canvas.ScaleFor(new Vector2(rw, rh), width, height));
    }

    [Fact]
    public void Anchored_boxes_scale_keep_to_their_corners_and_take_clicks_where_drawn()
    {
        var f = new UiFixture(640, 360);
        f.Host.Run(() => f.Canvas.GetComponent<Canvas>()!.ReferenceSize = Canvas.DefaultReferenceSize);
        var topLeft = f.Add<Panel>("tl", RectLayout.At(Anchor.TopLeft, new Vector2(8, 8), new Vector2(420, 118)));
        var bottomRight = f.Add<Button>("br", RectLayout.At(Anchor.BottomRight, new Vector2(-28, -28), new Vector2(300, 80)));
        Assert.Equal(new Rect(4, 4, 210, 59), topLeft.ScreenRect);
        Assert.Equal(new Rect(476, 306, 150, 40), bottomRight.ScreenRect);

        int clicks = 0;
        f.Host.Run(() => bottomRight.OnClick.AddListener(() => clicks++));
        f.Host.ClickAt(bottomRight.ScreenRect.Center);
        Assert.Equal(1, clicks);

        // A 4K window: three times the size, still in the corners.
        f.World.Screen.Width = 3840;
        f.World.Screen.Height = 2160;
        Assert.Equal(new Rect(24, 24, 1260, 354), topLeft.ScreenRect);
        Assert.Equal(new Rect(2856, 1836, 900, 240), bottomRight.ScreenRect);
    }
}
