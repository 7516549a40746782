/*
 * Translates raylib keys into engine key codes from a single list, kept in two forms.
 * DesktopInput.Poll walks the pairs to ask which keys are down, and looks up keys from the pressed
 * queue in a table indexed by raylib's key number. Both forms are built once, when the type is
 * initialised.
 */
using HeroRings.Engine.Input;
using Raylib_cs;

namespace HeroRings.Desktop.Input;

/// <summary>raylib's keys by the engine's key codes. Several raylib keys may share a code (both Enters).</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Raylib, KeyCode Key)> Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static fields initialise in textual order, and Index reads Pairs,
    /// which would still be null.
    /// </summary>
    private static readonly KeyCode[] ByRaylib = Index();

    /// <summary>The engine's code for a raylib key, or <see cref="KeyCode.None"/> for keys the engine does not name.</summary>
    public static KeyCode ToKeyCode(KeyboardKey key) =>
        (uint)key < (uint)ByRaylib.Length ? ByRaylib[(int)key] : KeyCode.None;

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var pairs = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        // These loops rely on both enums numbering digits, letters and function keys
        // consecutively: i = 3 pairs Three with Alpha3.
        for (int i = 0; i <= 9; i++) pairs.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return pairs.ToArray();
    }

    private static KeyCode[] Index()
    {
        int size = 0;
        // One more than the highest raylib key number, so that key is still a valid index:
        // RightAlt, 346, gives 347 slots.
        foreach (var (raylib, _) in Pairs) size = Math.Max(size, (int)raylib + 1);
        var table = new KeyCode[size];
        // Slots that no pair fills keep KeyCode's zero value; if a raylib key were listed twice,
        // the later pair would win.
        foreach (var (raylib, key) in Pairs) table[(int)raylib] = key;
        return table;
    }
}
