/*
 * Checks the key labels that KeyNames.Display returns, such as "1" for Alpha1 and "Enter" for
 * Return, with None and the undefined value 9999 giving an empty string instead of an exception.
 */
using HeroRings.Engine.Input;

namespace HeroRings.Engine.Tests.Keys;

public class KeyNameTests
{
    [Theory]
    [InlineData(KeyCode.Alpha1, "1")]
    [InlineData(KeyCode.Alpha0, "0")]
    [InlineData(KeyCode.Q, "Q")]
    [InlineData(KeyCode.F12, "F12")]
    [InlineData(KeyCode.Space, "Space")]
    [InlineData(KeyCode.Return, "Enter")]
    [InlineData(KeyCode.Minus, "-")]
    [InlineData(KeyCode.LeftArrow, "Left")]
    [InlineData(KeyCode.None, "")]
    [InlineData((KeyCode)9999, "")]
    public void Keys_are_named_as_a_keyboard_shows_them(KeyCode key, string name)
    {
        Assert.Equal(name, KeyNames.Display(key));
    }
}
