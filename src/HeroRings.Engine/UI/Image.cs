using HeroRings.Engine.Rendering;

namespace HeroRings.Engine.UI;

public enum FillMethod
{
    /// <summary>Fills from the left edge.</summary>
    Horizontal,
    /// <summary>Fills from the bottom edge.</summary>
    Vertical,
    /// <summary>Fills clockwise from the top.</summary>
    Radial360,
}

/// <summary>
/// A sprite, or a render texture when <see cref="Texture"/> is set, tinted by the colour and cut to
/// <see cref="FillAmount"/>. Without either it is a plain rectangle of its colour.
/// </summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of the sprite when set (a mini-map camera's target).</summary>
    public RenderTexture? Texture { get; set; }

    /// <summary>How much is shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Keeps the picture's width-to-height ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle the picture covers before filling: the whole rect, or the largest centred one of the picture's ratio.</summary>
    public Rect ContentRect => FitContent(ScreenRect);

    /// <summary>The part of <paramref name="r"/> the picture covers (all of it unless <see cref="PreserveAspect"/>).</summary>
    public Rect FitContent(Rect r)
    {
        if (!PreserveAspect) return r;
        float aspect = PictureAspect;
        if (aspect <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float w = r.Width, h = r.Width / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    private float PictureAspect
    {
        get
        {
            if (Texture != null) return (float)Texture.Width / Texture.Height;
            if (Sprite == null) return 0f;
            if (Sprite.Pixels is { Length: > 0 } rows) return (float)rows[0].Length / rows.Length;
            return Sprite.Size.Y > 0 ? Sprite.Size.X / Sprite.Size.Y : 0f;
        }
    }
}
