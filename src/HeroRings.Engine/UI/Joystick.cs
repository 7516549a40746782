using System.Numerics;

namespace HeroRings.Engine.UI;

/// <summary>
/// An on-screen stick, known by its object's name ("Move", "Atk"). It is active while a press that
/// began on it is held; its axes are the drag from its centre over <see cref="HandleRange"/>,
/// kept inside the unit circle (up is positive vertical).
/// </summary>
public sealed class Joystick : Selectable
{
    /// <summary>How far the knob travels from the centre, in layout pixels.</summary>
    public float HandleRange { get; set; } = 60f;

    public bool IsActive { get; private set; }
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }

    /// <summary>Knob distance from the centre, 0..1.</summary>
    public float Distance { get; private set; }

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The knob's offset from the centre on screen, in pixels (y down).</summary>
    public Vector2 KnobOffset => new Vector2(Horizontal, -Vertical) * (HandleRange * (Canvas?.Scale ?? 1f));

    /// <summary>Knob colour; the base ring uses <see cref="UiElement.Color"/>.</summary>
    public Rendering.Color KnobColor { get; set; } = new(255, 255, 255, 200);

    /// <summary>The first live joystick with this object name in the current world (active or not), or null.</summary>
    public static Joystick? Find(string name) => UiSystem.For(World.Current).FindJoystick(name);

    internal void Press(Vector2 pointer)
    {
        IsActive = true;
        DragTo(pointer);
    }

    internal void DragTo(Vector2 pointer)
    {
        var r = ScreenRect;
        float range = HandleRange * (Canvas?.Scale ?? 1f);
        if (range <= 0f) { Horizontal = Vertical = Distance = 0f; return; }
        var d = (pointer - r.Center) / range;
        d.Y = -d.Y;
        float len = d.Length();
        if (len > 1f) { d /= len; len = 1f; }
        Horizontal = d.X;
        Vertical = d.Y;
        Distance = len;
    }

    internal void ReleaseStick()
    {
        IsActive = false;
        Horizontal = Vertical = Distance = 0f;
    }
}
