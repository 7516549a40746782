using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Start;

namespace HeroRings.Game.Rooms.Settings;

/// <summary>
/// The state strips along the bottom of a sound or effects toggle: a red one that says it is off
/// (the toggle's own indicator) and a green "ON" one shown whenever the red one is not, so the
/// toggle always says which way it stands.
/// </summary>
public sealed class ToggleIndicators : Behaviour
{
    public const string OnText = "ON";

    private static readonly Color OffColor = new(200, 40, 50, 210);
    private static readonly Color OnColor = new(40, 150, 80, 210);

    private const float StripHeight = 16f;

    public GameObject? off;
    public GameObject? on;

    protected override void LateUpdate()
    {
        if (off == null || on == null || off.IsDestroyed || on.IsDestroyed) return;
        bool showOn = !off.ActiveSelf;
        if (on.ActiveSelf != showOn) on.SetActive(showOn);
    }

    /// <summary>
    /// Adds both strips to a toggle button of <paramref name="size"/>; gives back the off strip,
    /// named <paramref name="name"/>, for the toggle's behaviour to show and hide.
    /// </summary>
    internal static GameObject Add(GameObject toggle, Vector2 size, string name, string offText)
    {
        // The caption keeps to the part above the strips, so a small window does not draw one over the other.
        foreach (var label in toggle.GetComponentsInChildren<Label>())
            if (label.GameObject.Transform.Parent == toggle.Transform)
                label.Layout = RectLayout.At(Anchor.Top, new Vector2(0, 1), new Vector2(size.X, size.Y - StripHeight - 1));
        var offStrip = Strip(toggle, size, name, offText, OffColor);
        var onStrip = Strip(toggle, size, name + "On", OnText, OnColor);
        toggle.AddComponent(new ToggleIndicators { off = offStrip, on = onStrip });
        return offStrip;
    }

    // The strips let presses through to the toggle.
    private static GameObject Strip(GameObject toggle, Vector2 size, string name, string text, Color color)
    {
        var strip = FrontEndUi.Element(toggle, name, new Panel { Color = color, RaycastTarget = false, Layout = RectLayout.At(Anchor.Bottom, Vector2.Zero, new Vector2(size.X, StripHeight)) });
        FrontEndUi.Text(strip.GameObject, name + "Text", text, Anchor.Center, Vector2.Zero, new Vector2(size.X, StripHeight), 12);
        return strip.GameObject;
    }
}
