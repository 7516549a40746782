using HeroRings.Engine.Input;
using Raylib_cs;

namespace HeroRings.Desktop.Input;

/// <summary>Copies raylib's keyboard, mouse and typed text into the world's raw input, once a frame.</summary>
public sealed class DesktopInput
{
    private static readonly (MouseButton Raylib, KeyCode Key)[] MouseButtons =
    [
        (MouseButton.Left, KeyCode.Mouse0), (MouseButton.Right, KeyCode.Mouse1), (MouseButton.Middle, KeyCode.Mouse2),
    ];

    private readonly bool[] _held = new bool[Enum.GetValues<KeyCode>().Cast<int>().Max() + 1];

    public void Poll(InputState input)
    {
        Array.Clear(_held);
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].Raylib != KeyboardKey.F12 && Raylib.IsKeyDown(pairs[i].Raylib)) _held[(int)pairs[i].Key] = true;

        // A key pressed and released between two frames is no longer down, but it is in the
        // pressed queue: hold it for this frame so the game still sees it go down. F12 comes only
        // from here (raylib's own state for it is kept down, see HoldScreenshotKeyInRaylib), so
        // it is down for one frame per press.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var key = KeyMap.ToKeyCode(pressed);
            if (key != KeyCode.None) _held[(int)key] = true;
        }

        foreach (var (raylib, key) in MouseButtons)
            if (Raylib.IsMouseButtonDown(raylib) || Raylib.IsMouseButtonPressed(raylib)) _held[(int)key] = true;

        for (int i = 1; i < _held.Length; i++) input.SetKey((KeyCode)i, _held[i]);

        input.SetMousePosition(Raylib.GetMousePosition());
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        for (int codePoint = Raylib.GetCharPressed(); codePoint > 0; codePoint = Raylib.GetCharPressed())
            AddCodePoint(input, codePoint);
    }

    private static void AddCodePoint(InputState input, int codePoint)
    {
        if (codePoint < 0x10000)
        {
            if (!char.IsSurrogate((char)codePoint)) input.AddTypedChar((char)codePoint);
            return;
        }
        if (codePoint > 0x10FFFF) return;
        int v = codePoint - 0x10000;
        input.AddTypedChar((char)(0xD800 + (v >> 10)));
        input.AddTypedChar((char)(0xDC00 + (v & 0x3FF)));
    }

    /// <summary>
    /// raylib saves its own screenshot into the working directory when it sees F12 pressed, right
    /// after it polls input at the end of a frame (a convenience its library build keeps on, with no
    /// call to turn it off). Our F12 saves one into the pictures folder instead. raylib counts a key
    /// as pressed when it is down now and was not down before the poll, so F12 is marked down inside
    /// raylib before every poll: a real press then finds it down already and raylib takes nothing.
    /// An automation "key down" event is the one way raylib offers to set a key's state from outside.
    /// The press still reaches the key queue, which is where <see cref="Poll"/> reads F12 from.
    /// </summary>
    public static unsafe void HoldScreenshotKeyInRaylib()
    {
        var keyDown = new AutomationEvent { Type = InputKeyDown };
        keyDown.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(keyDown);
    }

    /// <summary>raylib's automation event type INPUT_KEY_DOWN.</summary>
    private const uint InputKeyDown = 2;

    /// <summary>Discards what raylib queued while the window was away, so nothing fires on return.</summary>
    public static void DrainQueues()
    {
        while (Raylib.GetKeyPressed() != 0) { }
        while (Raylib.GetCharPressed() != 0) { }
    }
}
