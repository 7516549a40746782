using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.UI;

namespace HeroRings.Autoplay;

/// <summary>
/// Clicks screen buttons the way a player does: the mouse goes to the button, the left button
/// goes down for one frame and up the next. Only a button that is on screen and not covered is
/// pressed.
/// </summary>
internal sealed class Pointer(World world)
{
    private bool _down, _releasing;

    /// <summary>True while a click is under way (down, then up where it went down); the mouse belongs to it.</summary>
    public bool Busy => _down || _releasing;

    /// <summary>Finishes a click begun last frame; call first every frame.</summary>
    public void BeginFrame()
    {
        _releasing = _down;
        if (!_down) return;
        world.Input.SetKey(KeyCode.Mouse0, false);
        _down = false;
    }

    /// <summary>Where the named button can be pressed, or null when it is not there to press.</summary>
    public Vector2? Reachable(string buttonName)
    {
        var button = FindActive(buttonName);
        if (button == null || !button.IsInteractable || button.Canvas is not { Mode: CanvasMode.ScreenSpace }) return null;
        var rect = button.ScreenRect;
        var at = rect.Center;
        if (rect.Width <= 0 || rect.Height <= 0 || at.X < 0 || at.Y < 0 || at.X >= world.Screen.Width || at.Y >= world.Screen.Height)
            return null;
        return ReferenceEquals(UiSystem.For(world).HitTest(at).Target, button) ? at : null;
    }

    /// <summary>Presses the named button if it can be pressed now; false when it cannot (yet).</summary>
    public bool Click(string buttonName)
    {
        if (Busy || Reachable(buttonName) is not Vector2 at) return false;
        world.Input.SetMousePosition(at);
        world.Input.SetKey(KeyCode.Mouse0, true);
        _down = true;
        return true;
    }

    private Button? FindActive(string name)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.Name != name || !go.ActiveInHierarchy) continue;
            if (go.GetComponent<Button>() is { } button) return button;
        }
        return null;
    }
}
