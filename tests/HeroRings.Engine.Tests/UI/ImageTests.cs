/*
 * Checks how an image fits a picture into its box and how it limits its fill amount. The fitting
 * cases run through pixel art, a texture, a shape and no picture, since each supplies its
 * width-to-height ratio differently.
 */
using System.Numerics;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Tests.UI;

public class ImageTests
{
    private static readonly Dictionary<char, Color> Palette = new() { ['x'] = Color.White };

    /// <summary>
    /// The box's ratio is 2. A 4:1 picture is limited by width: 200 / 4 = 50 high, with (100 - 50)
    /// / 2 = 25 above. A 1:2 picture is limited by height: 50 wide, with 75 at the left.
    /// </summary>
    public static TheoryData<string, float, float, float, float> FitCases => new()
    {
        // picture kind, then the covered part of a 200 × 100 box at (0, 0)
        { "wide pixels 4x1", 0, 25, 200, 50 },
        { "tall texture 32x64", 75, 0, 50, 100 },
        { "square shape", 50, 0, 100, 100 },
        { "none", 0, 0, 200, 100 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Preserve_aspect_centres_the_largest_box_of_the_pictures_ratio(string kind, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var image = f.Add<Image>("img", 0, 0, 200, 100, init: i =>
        {
            i.PreserveAspect = true;
            // "none" matches no case, so the image has no ratio to keep and fills the whole box.
            switch (kind)
            {
                case "wide pixels 4x1": i.Sprite = Sprite.PixelArt("w", Vector2.One, Palette, "xxxx"); break;
                case "tall texture 32x64": i.Texture = new RenderTexture(32, 64); break;
                case "square shape": i.Sprite = new Sprite("s", SpriteShape.Circle, Color.Red, new Vector2(8, 8)); break;
            }
        });
        Assert.Equal(new Rect(x, y, w, h), image.ContentRect);
        image.PreserveAspect = false;
        Assert.Equal(image.ScreenRect, image.ContentRect);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_in_zero_to_one(float set, float expected)
    {
        // The property enforces the range itself, with no fixture or layout, and NaN becomes 0.
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }
}
