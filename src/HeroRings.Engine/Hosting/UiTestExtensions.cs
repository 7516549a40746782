using System.Numerics;
using HeroRings.Engine.Input;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Hosting;

/// <summary>Works the UI of a headless world through the same pointer and keyboard path a player uses.</summary>
public static class UiTestExtensions
{
    /// <summary>
    /// Clicks the active button with this object name: through the pointer when it is on a
    /// screen-space canvas and on screen, else by calling its click directly. False, with an error
    /// line, when it is missing, hidden, not interactable or covered by other UI.
    /// </summary>
    public static bool ClickButton(this HeadlessHost host, string objectName)
    {
        var world = host.World;
        var button = FindActive<Button>(world, objectName);
        if (button == null)
        {
            bool hidden = host.FindUi<Button>(objectName) != null;
            world.Log.Error(hidden
                ? $"ClickButton: button \"{objectName}\" is not active"
                : $"ClickButton: no button named \"{objectName}\"");
            return false;
        }
        if (!button.Interactable)
        {
            world.Log.Error($"ClickButton: button \"{objectName}\" is not interactable");
            return false;
        }
        if (!button.Enabled)
        {
            world.Log.Error($"ClickButton: button \"{objectName}\" is disabled");
            return false;
        }

        var rect = button.ScreenRect;
        var screen = new Rect(0, 0, world.Screen.Width, world.Screen.Height);
        var canvas = button.Canvas;
        bool onScreen = canvas is { Mode: CanvasMode.ScreenSpace } && canvas.IsVisible
            && rect.Width > 0 && rect.Height > 0 && rect.Overlaps(screen);
        if (!onScreen)
        {
            world.Log.Debug($"ClickButton: \"{objectName}\" is off screen; calling its click directly");
            host.Run(button.Click);
            host.Step();
            return true;
        }

        var at = VisiblePoint(rect, screen);
        var hit = UiSystem.For(world).HitTest(at);
        if (!ReferenceEquals(hit.Target, button))
        {
            string over = hit.Element != null ? $"\"{hit.Element.Name}\" ({hit.Element.GetType().Name})" : "nothing that takes the pointer";
            world.Log.Error($"ClickButton: button \"{objectName}\" is covered by {over} at {at}");
            return false;
        }
        int before = button.ClickCount;
        host.ClickAt(at);
        if (button.ClickCount > before) return true;
        // An open drop-down list takes the press, or a listener of the press moved the button away.
        world.Log.Error($"ClickButton: pressing \"{objectName}\" at {at} did not click it");
        return false;
    }

    /// <summary>Presses mouse button 0 at a screen point for one frame, then releases it for one.</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 screen)
    {
        host.MoveMouse(screen);
        host.Hold(KeyCode.Mouse0);
        host.Step();
        host.Release(KeyCode.Mouse0);
        host.Step();
    }

    /// <summary>
    /// Presses at <paramref name="from"/>, moves in a straight line to <paramref name="to"/> over
    /// <paramref name="frames"/> frames while held, then releases there.
    /// </summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a drag takes at least one frame");
        host.MoveMouse(from);
        host.Hold(KeyCode.Mouse0);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.MoveMouse(Vector2.Lerp(from, to, (float)i / frames));
            host.Step();
        }
        host.Release(KeyCode.Mouse0);
        host.Step();
    }

    /// <summary>Types the text in one frame (to the focused input field).</summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        foreach (char c in text) host.Input.AddTypedChar(c);
        host.Step();
    }

    /// <summary>The component of this type on the object with this name, preferring active objects; null if none.</summary>
    public static T? FindUi<T>(this HeadlessHost host, string objectName) where T : Component
    {
        var objects = host.World.Objects;
        T? inactive = null;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.Name != objectName) continue;
            var c = go.GetComponent<T>();
            if (c == null) continue;
            if (go.ActiveInHierarchy) return c;
            inactive ??= c;
        }
        return inactive;
    }

    private static T? FindActive<T>(World world, string objectName) where T : Component
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || go.Name != objectName || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // The centre of the part of the rectangle that is on screen.
    private static Vector2 VisiblePoint(Rect rect, Rect screen)
    {
        float x0 = Math.Max(rect.X, screen.X), x1 = Math.Min(rect.Right, screen.Right);
        float y0 = Math.Max(rect.Y, screen.Y), y1 = Math.Min(rect.Bottom, screen.Bottom);
        return new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
    }
}
