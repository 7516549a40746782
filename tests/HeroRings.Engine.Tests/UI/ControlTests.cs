/*
 * Exercises the slider, dropdown, input field and joystick, both by simulated pointer and key
 * input and by setting their properties directly. Controls are placed at fixed pixel positions,
 * with y growing downwards, so expected values can be worked out from their rectangles. Where
 * notifications matter, a list is subscribed to the control's event, and its contents show which
 * changes were reported, in what order, and which stayed silent.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// NaN ends at the minimum, which a plain clamp would let through. With whole numbers 4.6 gives
    /// 5, and 0.2 in the range 1 to 3 gives 1, not the 0 that rounding alone would leave.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 5f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(1f, 3f, true, 0.2f, 1f)]
    [InlineData(-1f, 1f, false, 0.25f, 0.25f)]
    public void Value_is_clamped_to_range_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var f = new UiFixture();
        var s = f.Add<Slider>("s", 0, 0, 100, 20, init: s => { s.MaxValue = max; s.MinValue = min; s.WholeNumbers = whole; });
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Lowering_the_maximum_pulls_the_value_in_and_reports_each_change_once()
    {
        var f = new UiFixture();
        var s = f.Add<Slider>("hp", 0, 0, 100, 20, init: s => s.MaxValue = 100);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 80;
        // Setting 80 again is no change and stays silent. The new maximum pulls 80 down to 50 and
        // reports it, and the last call sets 10 unreported, which leaves [80, 50].
        s.Value = 80;
        s.MaxValue = 50;
        s.SetValueWithoutNotify(10);
        Assert.Equal([80f, 50f], seen);
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void Dragging_sets_the_value_from_the_pointer_across_the_bar()
    {
        var f = new UiFixture();
        var s = f.Add<Slider>("vol", 100, 100, 200, 20, init: s => s.MaxValue = 10);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The bar runs from x = 100 to 300 for values 0 to 10, so x = 150 gives 50 / 200 * 10 =
        // 2.5. The two moves pass x = 200 and 250, giving 5 and 7.5.
        f.Host.Drag(new Vector2(150, 110), new Vector2(250, 110), 2);
        Assert.Equal(7.5f, s.Value, 4);
        Assert.Equal([2.5f, 5f, 7.5f], seen);
        // Beyond the end holds at the maximum.
        f.Host.Drag(new Vector2(290, 110), new Vector2(900, 300), 2);
        // Unclamped, x = 900 would give 40. The pointer has also left the bar vertically, and the
        // slider still follows the drag.
        Assert.Equal(10f, s.Value);

        s.Interactable = false;
        // Were the slider still taking input, x = 110 would set it to 0.5.
        f.Host.ClickAt(new Vector2(110, 110));
        Assert.Equal(10f, s.Value);
    }
}

public class DropdownTests
{
    private static (UiFixture F, Dropdown D, List<int> Seen) Make()
    {
        var f = new UiFixture();
        var d = f.Add<Dropdown>("Region", 100, 100, 200, 40, init: d => d.AddOptions(["Asia", "Europe", "US"]));
        var seen = new List<int>();
        // Subscribed after the options are filled in, so the list holds only what the test itself
        // causes.
        d.OnValueChanged.AddListener(seen.Add);
        return (f, d, seen);
    }

    [Fact]
    public void Click_opens_the_list_and_picking_an_option_calls_the_handler_and_updates_the_caption()
    {
        var (f, d, seen) = Make();
        Assert.Equal("Asia", d.CaptionText);
        f.Host.ClickAt(new Vector2(150, 120));
        Assert.True(d.IsOpen);
        Assert.Same(d, f.Ui.OpenDropdown);

        // Rows hang below the box, 40 px each: "US" is the third.
        var us = d.OptionRect(2);
        // The box ends at y = 140, and two rows of 40 px come before this one: 140 + 2 * 40 = 220.
        Assert.Equal(new Rect(100, 220, 200, 40), us);
        f.Host.ClickAt(us.Center);
        Assert.False(d.IsOpen);
        Assert.Equal(2, d.Value);
        Assert.Equal("US", d.CaptionText);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void Open_list_takes_the_click_over_a_button_under_it_and_a_click_elsewhere_closes_it()
    {
        var (f, d, seen) = Make();
        int under = 0;
        // Spans y 140 to 340 and so lies beneath all three rows. The click on row 1, at (200,
        // 200), would hit it if the list did not come first.
        f.Add<Button>("Under", 100, 140, 200, 200).OnClick.AddListener(() => under++);
        f.Host.ClickAt(new Vector2(150, 120));
        f.Host.MoveMouse(d.OptionRect(1).Center);
        f.Host.Step();
        Assert.True(f.Ui.PointerOverUi);
        Assert.Equal(1, d.HighlightedIndex);
        f.Host.ClickAt(d.OptionRect(1).Center);
        Assert.Equal((1, 0), (d.Value, under));

        f.Host.ClickAt(new Vector2(150, 120));
        // Closing by a click elsewhere picks nothing, so no second value is reported.
        f.Host.ClickAt(new Vector2(900, 600));
        Assert.False(d.IsOpen);
        Assert.Equal([1], seen);
    }

    [Fact]
    public void One_list_open_at_a_time_and_hiding_the_dropdown_closes_its_list()
    {
        var (f, d, _) = Make();
        var other = f.Add<Dropdown>("Other", 400, 100, 200, 40, init: o => o.AddOptions(["a", "b"]));
        d.Show();
        other.Show();
        Assert.Equal((false, true), (d.IsOpen, other.IsOpen));
        Assert.Same(other, f.Ui.OpenDropdown);

        f.Host.Run(() => other.GameObject.SetActive(false));
        Assert.False(other.IsOpen);
        Assert.Null(f.Ui.OpenDropdown);

        // Near the bottom of the screen the list opens upwards.
        var low = f.Add<Dropdown>("Low", 100, 680, 200, 40, init: o => o.AddOptions(["x", "y", "z"]));
        // Three rows of 40 px end at the box's top edge, 680, so the first starts at 680 - 120 =
        // 560. Options keep their top-to-bottom order.
        Assert.Equal(new Rect(100, 560, 200, 40), low.OptionRect(0));
        Assert.Equal(new Rect(100, 640, 200, 40), low.OptionRect(2));
    }

    [Fact]
    public void Setting_the_value_clamps_notifies_only_on_change_and_refresh_follows_new_options()
    {
        var (_, d, seen) = Make();
        d.Value = 1;
        d.Value = 1;
        // Index 9 is clamped to 2, the last of three options, and the clamped value is the one
        // reported.
        d.Value = 9;
        Assert.Equal(2, d.Value);
        Assert.Equal([1, 2], seen);

        // Editing the list in place does not tell the dropdown, so the caption stays old until
        // RefreshShownValue is called.
        d.Options[2] = "Americas";
        Assert.Equal("US", d.CaptionText);
        d.RefreshShownValue();
        Assert.Equal("Americas", d.CaptionText);

        d.ClearOptions();
        Assert.Equal(("", 0), (d.CaptionText, d.Value));
    }
}

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0, the default here, leaves the length of the text unrestricted.
    /// </summary>
    private static (UiFixture F, InputField Field, List<string> Ended) Make(int limit = 0)
    {
        var f = new UiFixture();
        var field = f.Add<InputField>("Name", 100, 100, 300, 40, init: i => i.CharacterLimit = limit);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        return (f, field, ended);
    }

    [Fact]
    public void Click_focuses_then_typing_backspace_and_return_edit_the_text()
    {
        var (f, field, ended) = Make();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        f.Host.TypeText("ignored");
        Assert.Equal("", field.Text);

        f.Host.ClickAt(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        // The tab is not taken into the text and reports no change, so the list below goes
        // straight from "Ringo" to the backspace's "Ring".
        f.Host.TypeText("Ringo\t");
        f.Host.Press(KeyCode.Backspace);
        f.Host.TypeText("!");
        Assert.Equal("Ring!", field.Text);
        Assert.Equal(["R", "Ri", "Rin", "Ring", "Ringo", "Ring", "Ring!"], changes);

        f.Host.Press(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(["Ring!"], ended);
        f.Host.TypeText("x");
        Assert.Equal("Ring!", field.Text);
    }

    [Fact]
    public void Character_limit_stops_typing_and_cuts_set_text()
    {
        var (f, field, _) = Make(limit: 4);
        field.ActivateInputField();
        f.Host.TypeText("abcdef");
        Assert.Equal("abcd", field.Text);
        field.Text = "123456";
        Assert.Equal("1234", field.Text);
        // Lowering the limit also cuts text that is already there, from "1234" to "12".
        field.CharacterLimit = 2;
        Assert.Equal("12", field.Text);
    }

    [Fact]
    public void Click_elsewhere_or_hiding_ends_the_edit_and_passwords_show_dots()
    {
        var (f, field, ended) = Make();
        field.ContentType = InputContentType.Password;
        f.Host.ClickAt(new Vector2(150, 120));
        f.Host.TypeText("pw");
        Assert.Equal("••", field.DisplayText);
        f.Host.ClickAt(new Vector2(900, 600));
        // Only the display is masked, one dot per character; the handler receives the real text.
        Assert.Equal(["pw"], ended);

        f.Host.ClickAt(new Vector2(150, 120));
        f.Host.Run(() => field.GameObject.SetActive(false));
        Assert.False(field.IsFocused);
        // The second edit typed nothing, yet hiding the field still ends it and reports the
        // unchanged text.
        Assert.Equal(["pw", "pw"], ended);
    }
}

public class JoystickTests
{
    private static readonly Vector2 Centre = new(200, 500);

    private static (UiFixture F, Joystick Stick) Make()
    {
        var f = new UiFixture();
        // 200 px box centred on (200, 500), knob range 60 px.
        var stick = f.Add<Joystick>("Move", RectLayout.At(Anchor.TopLeft, new Vector2(100, 400), new Vector2(200, 200)),
            init: j => j.HandleRange = 60);
        return (f, stick);
    }

    /// <summary>
    /// Each axis is the offset divided by the 60 px range, with y flipped: 30 / 60 = 0.5. Longer
    /// offsets are scaled back to length 1, so (300, 300) gives 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(30, 0, 0.5f, 0, 0.5f)]
    [InlineData(60, 0, 1, 0, 1)]
    [InlineData(0, -60, 0, 1, 1)]      // screen up is positive vertical
    [InlineData(-90, 0, -1, 0, 1)]     // beyond the edge holds at the edge
    [InlineData(300, 300, 0.70711f, -0.70711f, 1)]
    public void Axes_and_distance_follow_the_drag_inside_the_unit_circle(float dx, float dy, float h, float v, float dist)
    {
        var (f, stick) = Make();
        // The press is stepped at the centre before the pointer moves. Otherwise it would begin at
        // the target, and (300, 300) from the centre lies outside the box.
        f.Host.MoveMouse(Centre);
        f.Host.Hold(KeyCode.Mouse0);
        f.Host.Step();
        f.Host.MoveMouse(Centre + new Vector2(dx, dy));
        f.Host.Step();
        Assert.True(stick.IsActive);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        Assert.Equal(dist, stick.Distance, 4);
        // Holds for the (300, 300) case too, where the pointer is outside the box: a held stick
        // keeps the pointer counted as on the UI.
        Assert.True(f.Ui.PointerOverUi);

        f.Host.Release(KeyCode.Mouse0);
        f.Host.Step();
        Assert.False(stick.IsActive);
        Assert.Equal((0f, 0f, 0f), (stick.Horizontal, stick.Vertical, stick.Distance));
    }

    [Fact]
    public void A_press_that_began_elsewhere_does_not_work_the_stick_and_it_is_found_by_name()
    {
        var (f, stick) = Make();
        f.Host.Drag(new Vector2(800, 500), Centre, 3);
        Assert.False(stick.IsActive);
        Assert.Same(stick, f.Host.Run(() => Joystick.Find("Move")));
        Assert.Null(f.Host.Run(() => Joystick.Find("Atk")));
    }
}
