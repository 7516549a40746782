/*
 * Turns key codes into player-facing labels through a table built once, when the class is
 * initialised, and indexed by the numeric key code. Lookups only read that table, and their
 * unsigned comparison rejects negative codes along with those past its end.
 */
namespace HeroRings.Engine.Input;

/// <summary>Key names as players read them on a keyboard ("1", "Q", "Space"), not the code names ("Alpha1").</summary>
public static class KeyNames
{
    private static readonly string[] Names = Build();

    /// <summary>The label for a key; empty for <see cref="KeyCode.None"/> and codes outside the list.</summary>
    public static string Display(KeyCode key) => (uint)key < (uint)Names.Length ? Names[(int)key] : "";

    /// <summary>
    /// Fills the table in layers, each overwriting the one before, so the order of the steps
    /// matters.
    /// </summary>
    private static string[] Build()
    {
        var values = Enum.GetValues<KeyCode>();
        // One more than the highest code, so that code is itself a valid index.
        var names = new string[values.Cast<int>().Max() + 1];
        foreach (var key in values) names[(int)key] = key.ToString();
        names[(int)KeyCode.None] = "";
        // Relies on the ten digit codes being consecutive from Alpha0: i = 1 writes "1" at Alpha0
        // + 1.
        for (int i = 0; i <= 9; i++) names[(int)KeyCode.Alpha0 + i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (KeyCode Key, string Name)[] special =
        [
            (KeyCode.Return, "Enter"), (KeyCode.Escape, "Esc"), (KeyCode.Delete, "Del"), (KeyCode.Backspace, "Bksp"),
            (KeyCode.UpArrow, "Up"), (KeyCode.DownArrow, "Down"), (KeyCode.RightArrow, "Right"), (KeyCode.LeftArrow, "Left"),
            (KeyCode.LeftShift, "Shift"), (KeyCode.RightShift, "R Shift"), (KeyCode.LeftControl, "Ctrl"),
            (KeyCode.RightControl, "R Ctrl"), (KeyCode.LeftAlt, "Alt"), (KeyCode.RightAlt, "AltGr"),
            (KeyCode.Minus, "-"), (KeyCode.Equals, "="), (KeyCode.Comma, ","), (KeyCode.Period, "."),
            (KeyCode.Slash, "/"), (KeyCode.Semicolon, ";"), (KeyCode.Quote, "'"), (KeyCode.LeftBracket, "["),
            (KeyCode.RightBracket, "]"), (KeyCode.Backslash, "\\"), (KeyCode.BackQuote, "`"),
            (KeyCode.Mouse0, "Left click"), (KeyCode.Mouse1, "Right click"), (KeyCode.Mouse2, "Middle click"),
        ];
        // Runs after the enum names are in place, so Return ends as "Enter" while an unlisted key
        // such as D keeps its enum name.
        foreach (var (key, name) in special) names[(int)key] = name;
        return names;
    }
}
