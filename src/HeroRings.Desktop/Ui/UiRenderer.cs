/*
 * Paints each frame's UI with raylib. Draw has UiSystem build the draw list, reads the hovered
 * element that belongs to that same list, then hands each item to the drawing method for its
 * element type. The rectangles are used as they come, so here the item's scale only sizes fonts,
 * padding and borders. Control colours pass through the helpers at the end, which turn pressed,
 * hovered and disabled states into shades. The open drop-down's rows are not list items and are
 * painted after the loop.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.UI;
using Raylib_cs;
using Image = HeroRings.Engine.UI.Image;
using EngineColor = HeroRings.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace HeroRings.Desktop.Ui;

/// <summary>
/// Draws the world's UI over the world: world-space canvases (already placed through the main
/// camera by the engine), then screen-space ones by sort order, then an open drop-down list on top.
/// </summary>
public static class UiRenderer
{
    /// <summary>Called by the desktop host once per frame after the world is drawn.</summary>
    public static void Draw(World world)
    {
        if (world.GetService<UiSystem>() is not { } ui) return;
        // One build of the list a frame: the hover is found on the list just built.
        var items = ui.BuildDrawList();
        var hovered = ui.HoveredOnBuiltList;
        // Painted in list order, so a later item covers an earlier one where they overlap.
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // An element type without a case is skipped silently, so a new kind of element stays
            // invisible until it gets one here.
            switch (item.Element)
            {
                case Panel panel: DrawPanel(panel, item.Rect); break;
                case Image image: DrawImage(image, item.Rect); break;
                case Label label: DrawLabel(label, item.Rect, item.Scale); break;
                case Button button: DrawButton(button, item.Rect, item.Scale, ReferenceEquals(button, hovered)); break;
                case Slider slider: DrawSlider(slider, item.Rect, ReferenceEquals(slider, hovered)); break;
                case InputField field: DrawInputField(field, item.Rect, item.Scale, ReferenceEquals(field, hovered)); break;
                case Dropdown dropdown: DrawDropdown(dropdown, item.Rect, item.Scale, ReferenceEquals(dropdown, hovered)); break;
                case Joystick stick: DrawJoystick(stick, item.Rect); break;
            }
        }
        if (ui.OpenDropdown is { IsOpen: true } open) DrawOpenList(open);
    }

    private static void DrawPanel(Panel panel, Rect r) => Raylib.DrawRectangleRec(Rl(r), panel.Color.ToRl());

    private static void DrawImage(Image image, Rect r)
    {
        var content = image.FitContent(r);
        // A texture takes precedence over the sprite: the return is reached even when the render
        // target does not exist yet, so the sprite never shows in its place. The flip is needed
        // because OpenGL keeps a render texture's rows bottom first.
        if (image.Texture != null)
        {
            // The host makes the GPU target on first use; until then there is nothing to show.
            if (image.Texture.HostHandle is RenderTexture2D target)
                SpriteDraw.DrawTexture(target.Texture, flipY: true, content, image.Color, image.FillMethod, image.FillAmount);
            return;
        }
        SpriteDraw.DrawFilled(image.Sprite, content, image.Color, image.FillMethod, image.FillAmount);
    }

    /// <summary>
    /// Text shrunk with a small window stops at this many pixels (or its own size, if smaller):
    /// below it the built-in font's letters break up.
    /// </summary>
    public const float MinTextPixels = 10f;

    /// <summary>A font size on screen: scaled with the canvas, but not below <see cref="MinTextPixels"/>.</summary>
    public static float TextPixels(float fontSize, float scale) =>
        MathF.Max(fontSize * scale, MathF.Min(fontSize, MinTextPixels));

    private static void DrawLabel(Label label, Rect r, float scale)
    {
        if (label.Text.Length == 0) return;
        // A font size of 20 at scale 0.25 would be 5 pixels and is held at 10; a font size of 8 at
        // scale 0.5 stays at 8, its own size, rather than growing to 10.
        float size = TextPixels(label.FontSize, scale);
        var measured = UiText.Measure(label.Text, size);
        // Held at the smallest readable size, a line may outgrow its box: then only as large as fits.
        float scaled = label.FontSize * scale;
        // Applies only when the minimum enlarged the text; a label at its plain scaled size may
        // overflow its box and is left so. With scaled 5, size 10, a measured width of 100 and a
        // box of 70, the size becomes 7. A box of 30 would give 3, but scaled is the lower bound,
        // so it stops at 5 and still overflows.
        if (size > scaled && measured.X > r.Width && measured.X > 0f)
        {
            size = MathF.Max(scaled, size * r.Width / measured.X);
            // Measured again because the alignment below needs the width and height at the new
            // size.
            measured = UiText.Measure(label.Text, size);
        }
        float x = label.Alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - measured.X,
            _ => r.Center.X - measured.X * 0.5f,
        };
        UiText.Draw(label.Text, new Vector2(x, r.Center.Y - measured.Y * 0.5f), size, label.Color.ToRl());
    }

    /// <summary>
    /// Paints only the face and its outline, no text. The outline is derived from the shaded fill,
    /// so it follows the hover and pressed states too.
    /// </summary>
    private static void DrawButton(Button button, Rect r, float scale, bool hovered)
    {
        var fill = Shade(button.Color, button, hovered);
        var rec = Rl(r);
        Raylib.DrawRectangleRounded(rec, 0.25f, 6, fill);
        Raylib.DrawRectangleRoundedLinesEx(rec, 0.25f, 6, MathF.Max(1f, scale), Darker(fill, 0.6f));
    }

    private static void DrawSlider(Slider slider, Rect r, bool hovered)
    {
        // Without a handle the slider is a read-out bar, and the hover state plays no part in its
        // look.
        if (!slider.ShowHandle)
        {
            DrawMeter(slider, r);
            return;
        }
        // The track takes 35% of the height, centred, but at least 4 pixels: a 20-pixel slider
        // gets a 7-pixel track.
        float trackH = MathF.Max(4f, r.Height * 0.35f);
        var track = new Rectangle(r.X, r.Center.Y - trackH * 0.5f, r.Width, trackH);
        var baseColor = slider.IsInteractable ? slider.Color : Grey(slider.Color);
        Raylib.DrawRectangleRounded(track, 0.5f, 6, Darker(baseColor.ToRl(), 0.45f));
        float t = slider.NormalizedValue;
        if (t > 0f)
        {
            var filled = track with { Width = r.Width * t };
            var fillColor = slider.IsInteractable ? slider.FillColor : Grey(slider.FillColor);
            Raylib.DrawRectangleRounded(filled, 0.5f, 6, fillColor.ToRl());
        }
        float radius = r.Height * 0.5f;
        // The knob's centre runs from the left edge to the right edge, so at either end half of
        // the knob lies outside the rectangle: 10 pixels for a height of 20.
        var knob = new Vector2(r.X + r.Width * t, r.Center.Y);
        // Shade gets the raw colour, not baseColor, because it greys a disabled control itself;
        // greying twice would also cut the alpha twice.
        Raylib.DrawCircleV(knob, radius, Shade(slider.Color, slider, hovered));
        Raylib.DrawCircleLinesV(knob, radius, Darker(baseColor.ToRl(), 0.5f));
    }

    /// <summary>A bar that fills from the left in the slider's fill colour over a dark track, outlined.</summary>
    private static void DrawMeter(Slider slider, Rect r)
    {
        var rec = Rl(r);
        var fill = slider.FillColor.ToRl();
        Raylib.DrawRectangleRounded(rec, 0.35f, 6, new RlColor(12, 14, 20, 230));
        float t = slider.NormalizedValue;
        // A value above zero gets a bar at least half the height wide, so a tiny amount still
        // shows. In a 200 by 20 bar, 0.01 gives 10 pixels instead of 2, while zero draws no fill.
        if (t > 0f) Raylib.DrawRectangleRounded(rec with { Width = MathF.Max(r.Height * 0.5f, r.Width * t) }, 0.35f, 6, fill);
        Raylib.DrawRectangleRoundedLinesEx(rec, 0.35f, 6, 1f, Darker(fill, 0.55f));
    }

    private static void DrawInputField(InputField field, Rect r, float scale, bool hovered)
    {
        var rec = Rl(r);
        Raylib.DrawRectangleRec(rec, Shade(field.Color, field, hovered && !field.IsFocused));
        var border = field.IsFocused ? new RlColor(60, 140, 255, 255) : new RlColor(90, 90, 100, 255);
        Raylib.DrawRectangleLinesEx(rec, field.IsFocused ? 2f * scale : scale, border);

        float pad = 8f * scale, size = TextPixels(field.FontSize, scale);
        float y = r.Center.Y - size * 0.5f;
        // Ends up as the caret's offset from the left padding, not the plain text width: the
        // branches below add the shift of a scrolled text to it.
        float textWidth;
        int x0 = (int)MathF.Floor(r.X + pad * 0.5f), y0 = (int)MathF.Floor(r.Y);
        // Clips half a padding inside each side edge, so long text is cut within the border while
        // the caret just past the text still has room.
        Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling(r.Width - pad), (int)MathF.Ceiling(r.Height));
        try
        {
            if (field.Text.Length == 0)
            {
                textWidth = 0f;
                if (!field.IsFocused && field.Placeholder.Length > 0)
                    UiText.Draw(field.Placeholder, new Vector2(r.X + pad, y), size, field.TextColor.WithAlpha(110).ToRl());
            }
            else if (field.ContentType == InputContentType.Password)
            {
                // One dot per char, each in a cell of 0.7 of the text size: six characters at size
                // 20 take 84 pixels.
                float step = size * 0.7f, radius = size * 0.22f;
                textWidth = step * field.Text.Length;
                // Keep the end of a long password in view.
                float x = r.X + pad + MathF.Min(0f, r.Width - 2 * pad - textWidth);
                for (int i = 0; i < field.Text.Length; i++)
                    Raylib.DrawCircleV(new Vector2(x + step * (i + 0.5f), r.Center.Y), radius, field.TextColor.ToRl());
                textWidth += x - (r.X + pad);
            }
            else
            {
                textWidth = UiText.Measure(field.Text, size).X;
                // Shifts left only when the text is wider than the room inside the padding. With a
                // width of 100, padding of 8 and text of 140, the room is 84 and the shift is -56;
                // the caret offset below becomes 84, the right end of that room.
                float x = r.X + pad + MathF.Min(0f, r.Width - 2 * pad - textWidth);
                UiText.Draw(field.Text, new Vector2(x, y), size, field.TextColor.ToRl());
                textWidth += x - (r.X + pad);
            }
            // The caret shows for the first 0.55 of each second on raylib's window clock, so the
            // blink does not depend on the world's time.
            if (field.IsFocused && Raylib.GetTime() % 1.0 < 0.55)
            {
                float cx = r.X + pad + textWidth + 1f;
                Raylib.DrawLineEx(new Vector2(cx, y), new Vector2(cx, y + size), MathF.Max(1f, 1.5f * scale), field.TextColor.ToRl());
            }
        }
        finally
        {
            // Runs even if drawing throws; otherwise the clip would stay on and cut whatever is
            // drawn next.
            Raylib.EndScissorMode();
        }
    }

    private static void DrawDropdown(Dropdown dropdown, Rect r, float scale, bool hovered)
    {
        var rec = Rl(r);
        var fill = Shade(dropdown.Color, dropdown, hovered || dropdown.IsOpen);
        Raylib.DrawRectangleRec(rec, fill);
        Raylib.DrawRectangleLinesEx(rec, MathF.Max(1f, scale), Darker(fill, 0.6f));
        float pad = 8f * scale, size = TextPixels(dropdown.FontSize, scale);
        UiText.Draw(dropdown.CaptionText, new Vector2(r.X + pad, r.Center.Y - size * 0.5f), size, dropdown.TextColor.ToRl());
        // The arrow points down when closed, up when open.
        float a = MathF.Min(r.Height * 0.18f, 8f * scale);
        // Set in by its half-width as well as the padding, so the arrow's right corner ends one
        // padding from the edge.
        var c = new Vector2(r.Right - pad - a, r.Center.Y);
        float dir = dropdown.IsOpen ? -1f : 1f;
        SpriteDraw.Triangle(c + new Vector2(-a, -a * 0.5f * dir), c + new Vector2(a, -a * 0.5f * dir), c + new Vector2(0, a * 0.6f * dir), dropdown.TextColor.ToRl());
    }

    /// <summary>
    /// Works without a draw-list item, so the scale comes from the drop-down's canvas (1 without
    /// one) and each row's place from OptionRect.
    /// </summary>
    private static void DrawOpenList(Dropdown dropdown)
    {
        float scale = dropdown.Canvas?.Scale ?? 1f;
        float pad = 8f * scale, size = TextPixels(dropdown.FontSize, scale);
        var bg = dropdown.Color.ToRl();
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            var row = dropdown.OptionRect(i);
            var rec = Rl(row);
            // The highlight wins over the selected shade; a row that is both is still marked as
            // selected by its dot.
            var fill = i == dropdown.HighlightedIndex ? new RlColor(120, 180, 255, 255) : i == dropdown.Value ? Darker(bg, 0.88f) : bg;
            Raylib.DrawRectangleRec(rec, fill);
            if (i == dropdown.Value) Raylib.DrawCircleV(new Vector2(row.X + pad, row.Center.Y), size * 0.18f, dropdown.TextColor.ToRl());
            UiText.Draw(dropdown.Options[i], new Vector2(row.X + pad * 2.2f, row.Center.Y - size * 0.5f), size, dropdown.TextColor.ToRl());
        }
        // With no options there is no first or last row to ask for. The frame spans from the top
        // of the first to the bottom of the last, which relies on rows running downwards.
        if (dropdown.Options.Count > 0)
        {
            var first = dropdown.OptionRect(0);
            var last = dropdown.OptionRect(dropdown.Options.Count - 1);
            Raylib.DrawRectangleLinesEx(new Rectangle(first.X, first.Y, first.Width, last.Bottom - first.Y), MathF.Max(1f, scale), Darker(bg, 0.5f));
        }
    }

    private static void DrawJoystick(Joystick stick, Rect r)
    {
        var centre = r.Center;
        // Half the shorter side, so the circle fits inside a rectangle that is not square.
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        var ring = stick.Color;
        // The limits only lower the alpha: a ring of 255 is filled at 55 idle and 90 in use, while
        // one of 40 stays at 40 in both states.
        Raylib.DrawCircleV(centre, radius, ring.WithAlpha((byte)Math.Min((int)ring.A, stick.IsActive ? 90 : 55)).ToRl());
        Raylib.DrawRing(centre, radius - MathF.Max(2f, radius * 0.06f), radius, 0f, 360f, 48, ring.WithAlpha((byte)Math.Min((int)ring.A, 200)).ToRl());
        var knob = centre + stick.KnobOffset;
        Raylib.DrawCircleV(knob, radius * 0.38f, stick.IsInteractable ? stick.KnobColor.ToRl() : Grey(stick.KnobColor).ToRl());
    }

    // ---- colours ----

    /// <summary>A control's colour: lighter under the pointer, darker while pressed, grey when it does not work.</summary>
    private static RlColor Shade(EngineColor color, Selectable control, bool hovered)
    {
        // The order sets the priority: disabled beats pressed, and pressed beats hovered.
        if (!control.Interactable) return Grey(color).ToRl();
        var c = color.ToRl();
        if (control.IsPressed) return Darker(c, 0.72f);
        if (hovered) return Lighter(c, 0.18f);
        return c;
    }

    private static EngineColor Grey(EngineColor c)
    {
        // Weighted brightness; the weights add up to 100, so the result fits a byte. Pure red of
        // 200 becomes 60. Alpha falls to three fifths, 255 to 153, so a disabled control also
        // looks fainter.
        byte g = (byte)((c.R * 30 + c.G * 59 + c.B * 11) / 100);
        return new EngineColor(g, g, g, (byte)(c.A * 3 / 5));
    }

    /// <summary>
    /// The factor is the share of brightness kept, so a smaller one is darker: 200 at 0.5 gives
    /// 100. It must stay within 0 to 1 for the byte casts to hold; alpha is untouched.
    /// </summary>
    private static RlColor Darker(RlColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>
    /// Here the factor is the share of the way to white, the reverse sense of Darker: 100 at 0.18
    /// gives 127, and 1 would give white.
    /// </summary>
    private static RlColor Lighter(RlColor c, float f) => new(
        (byte)(c.R + (255 - c.R) * f), (byte)(c.G + (255 - c.G) * f), (byte)(c.B + (255 - c.B) * f), c.A);

    private static RlColor ToRl(this EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
