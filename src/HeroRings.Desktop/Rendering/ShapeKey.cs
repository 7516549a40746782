using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// What a baked shape picture depends on: the shape, its two colours, and its size and outline
/// thickness on screen. The quad is always drawn at the exact size, so the size only decides how
/// thick the outline is against the shape and how many texels there are. An outlined shape's width
/// and height are rounded up to steps of about 9 %, so the outline's share moves by less than that;
/// a plain fill looks the same stretched, so it is baked square, its larger side rounded up to a
/// power of two. Effects that squash and stretch every frame then reuse a handful of pictures.
/// </summary>
public readonly record struct ShapeKey(SpriteShape Shape, Color Fill, Color Outline, short WidthStep, short HeightStep, short OutlineQuarters)
{
    /// <summary>The smallest size told apart; anything smaller is baked this large.</summary>
    public const float SmallestPixels = 0.25f;

    /// <summary>Shapes larger than this on screen (the ground, walls) are drawn as polygons.</summary>
    public const float LargestPixels = 192f;

    private const float StepsPerDoubling = 8f;

    public float WidthPixels => StepSize(WidthStep);
    public float HeightPixels => StepSize(HeightStep);
    public float OutlinePixels => OutlineQuarters * 0.25f;

    /// <summary>The key of a shape sprite drawn this large; false when it is pixel art, flat or too large to bake.</summary>
    public static bool TryFor(Sprite sprite, float widthPixels, float heightPixels, float outlinePixels, out ShapeKey key)
    {
        key = default;
        if (sprite.Shape == SpriteShape.PixelArt) return false;
        if (!(widthPixels <= LargestPixels && heightPixels <= LargestPixels)) return false;
        // Flat shapes show only bits of outline, if anything: the polygon drawing keeps them exact.
        if (!(widthPixels > 0f && heightPixels > 0f)) return false;
        if (sprite.Outline.A > 0 && outlinePixels > 0f)
        {
            key = new ShapeKey(sprite.Shape, sprite.Color, sprite.Outline,
                Step(widthPixels), Step(heightPixels), (short)MathF.Ceiling(outlinePixels * 4f));
            return true;
        }
        short side = (short)(MathF.Ceiling(Step(MathF.Max(widthPixels, heightPixels)) / StepsPerDoubling) * StepsPerDoubling);
        key = new ShapeKey(sprite.Shape, sprite.Color, Color.Clear, side, side, 0);
        return true;
    }

    private static short Step(float pixels) =>
        (short)MathF.Ceiling(StepsPerDoubling * MathF.Log2(MathF.Max(pixels, SmallestPixels) / SmallestPixels) - 1e-4f);

    private static float StepSize(short step) => SmallestPixels * MathF.Pow(2f, step / StepsPerDoubling);
}
