/*
 * Drives buttons through a simulated host and checks which control the pointer finds, what counts
 * as a click and how listeners are called. Mouse state set with MoveMouse, Hold or Release takes
 * effect at the next Step, while ClickAt, Drag and ClickButton are complete gestures. Active state
 * is changed inside Host.Run. Errors that a test provokes on purpose are announced with
 * ExpectErrors before the action and counted with Errors after it.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;

namespace HeroRings.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>Two buttons at the same place, "Top" drawn over "Under", each counting its clicks.</summary>
    private sealed class Stack
    {
        public readonly UiFixture F = new();
        public readonly Button Under, Top;
        public int UnderClicks, TopClicks;

        public Stack()
        {
            // The order of these two calls matters: the control added later lies on top and is hit
            // first.
            Under = F.Add<Button>("Under", 100, 100, 200, 80);
            Top = F.Add<Button>("Top", 100, 100, 200, 80);
            Under.OnClick.AddListener(() => UnderClicks++);
            Top.OnClick.AddListener(() => TopClicks++);
        }

        /// <summary>
        /// Lies in x 100 to 300 and y 100 to 180, so both buttons contain it.
        /// </summary>
        public static readonly Vector2 Inside = new(150, 120);
    }

    [Theory]
    [InlineData(150f, 120f, "Top")]
    [InlineData(10f, 10f, null)]
    public void The_hover_on_the_built_draw_list_is_the_control_a_hit_test_finds(float x, float y, string? expected)
    {
        var s = new Stack();
        s.F.Host.MoveMouse(new Vector2(x, y));
        s.F.Host.Step();
        // HoveredOnBuiltList answers for the list built here, so the build must come after the
        // Step and before the checks. At (10, 10) both hover properties are null.
        var items = s.F.Ui.BuildDrawList();
        Assert.Contains(items, i => ReferenceEquals(i.Element, s.Top));
        Assert.Equal(expected, s.F.Ui.HoveredOnBuiltList?.Name);
        Assert.Same(s.F.Ui.Hovered, s.F.Ui.HoveredOnBuiltList);
    }

    public enum Cover { None, TopInteractable, TopNotInteractable, TopHidden, TopDisabled, PanelOver, LabelOver }

    /// <summary>
    /// A button that cannot be clicked does not swallow the click: it falls through to Under. A
    /// panel does swallow it, so both counts stay 0 while the pointer still reads as over the UI.
    /// </summary>
    [Theory]
    [InlineData(Cover.TopInteractable, 0, 1, true)]
    [InlineData(Cover.TopNotInteractable, 1, 0, true)]
    [InlineData(Cover.TopHidden, 1, 0, true)]
    [InlineData(Cover.TopDisabled, 1, 0, true)]
    [InlineData(Cover.PanelOver, 0, 0, true)]
    [InlineData(Cover.LabelOver, 0, 1, true)]
    public void Click_reaches_only_the_topmost_interactable_button(Cover cover, int under, int top, bool overUi)
    {
        var s = new Stack();
        // TopInteractable has no case here, because the stack as built already is that situation.
        switch (cover)
        {
            case Cover.TopNotInteractable: s.Top.Interactable = false; break;
            case Cover.TopHidden: s.F.Host.Run(() => s.Top.GameObject.SetActive(false)); break;
            case Cover.TopDisabled: s.Top.Enabled = false; break;
            case Cover.PanelOver: s.F.Add<Panel>("Blocker", RectLayout.Fill); break;
            // Labels take no pointer by default, so the button under shows through.
            case Cover.LabelOver: s.F.Add<Label>("Caption", RectLayout.Fill); break;
        }
        s.F.Host.MoveMouse(Stack.Inside);
        s.F.Host.Step();
        Assert.Equal(overUi, s.F.Ui.PointerOverUi);

        s.F.Host.ClickAt(Stack.Inside);
        Assert.Equal((under, top), (s.UnderClicks, s.TopClicks));
    }

    [Fact]
    public void Press_and_release_must_both_be_on_the_button()
    {
        var s = new Stack();
        var other = s.F.Add<Button>("Other", 400, 100, 100, 80);
        int otherClicks = 0;
        other.OnClick.AddListener(() => otherClicks++);

        // Other spans x 400 to 500, so each drag presses on one button and releases on the other,
        // once in each direction.
        s.F.Host.Drag(Stack.Inside, new Vector2(450, 120), 3);
        s.F.Host.Drag(new Vector2(450, 120), Stack.Inside, 3);
        Assert.Equal((0, 0, 0), (s.TopClicks, s.UnderClicks, otherClicks));
        Assert.False(s.Top.IsPressed);

        // Away and back before release still clicks.
        s.F.Host.Drag(Stack.Inside, new Vector2(160, 130), 3);
        // Both ends of the drag, (150, 120) and (160, 130), lie on Top, so moving between press
        // and release does not cost the click.
        Assert.Equal(1, s.TopClicks);
    }

    [Fact]
    public void Caption_child_with_raycast_clicks_its_button_and_pointer_off_ui_reads_false()
    {
        var f = new UiFixture();
        var button = f.Add<Button>("Play", 0, 0, 200, 80);
        // With RaycastTarget on, the label itself is what the pointer hits, so the click has to be
        // passed up to the parent button.
        f.Add<Label>("Text", RectLayout.Fill, button.GameObject, l => { l.Text = "Play"; l.RaycastTarget = true; });
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.ClickAt(new Vector2(100, 40));
        Assert.Equal(1, clicks);
        Assert.Same(button.Caption, f.Host.FindUi<Label>("Text"));

        f.Host.MoveMouse(new Vector2(600, 600));
        f.Host.Step();
        Assert.False(f.Ui.PointerOverUi);
    }

    [Fact]
    public void Listeners_added_at_run_time_are_called_in_order_and_removed_ones_are_not()
    {
        var f = new UiFixture();
        var button = f.Add<Button>("Btn", 0, 0, 100, 100);
        var calls = new List<string>();
        void First() => calls.Add("first");
        button.OnClick.AddListener(First);
        // A listener that adds another: the new one runs from the next click on.
        button.OnClick.AddListener(() =>
        {
            calls.Add("adder");
            // The count is 2 on the first click (First and this listener) and again on the second
            // (this one and "late"), so each of them adds a "late". Neither addition runs within
            // the click that made it, which is why the second click lists "late" once.
            if (button.OnClick.ListenerCount == 2) button.OnClick.AddListener(() => calls.Add("late"));
        });

        Assert.True(f.Host.ClickButton("Btn"));
        Assert.Equal(["first", "adder"], calls);
        calls.Clear();

        button.OnClick.RemoveListener(First);
        Assert.True(f.Host.ClickButton("Btn"));
        Assert.Equal(["adder", "late"], calls);

        button.OnClick.RemoveAllListeners();
        calls.Clear();
        // The result tells whether the click was delivered, so it is true even with no listener
        // left.
        Assert.True(f.Host.ClickButton("Btn"));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var button = f.Add<Button>("Btn", 0, 0, 100, 100);
        int after = 0;
        f.Host.ExpectErrors("no gold");
        button.OnClick.AddListener(() => throw new InvalidOperationException("no gold"));
        // Added after the throwing listener, so it is reached only if the exception is caught for
        // each listener separately.
        button.OnClick.AddListener(() => after++);
        f.Host.ClickAt(new Vector2(50, 50));
        Assert.Equal(1, after);
        Assert.Equal(1, f.Errors("Button \"Btn\" OnClick"));
        Assert.Equal(1, f.Errors("no gold"));
    }

    [Theory]
    [InlineData("Missing", "no button named \"Missing\"")]
    [InlineData("Hidden", "button \"Hidden\" is not active")]
    [InlineData("Off", "button \"Off\" is not interactable")]
    [InlineData("Covered", "button \"Covered\" is covered by \"Modal\"")]
    public void ClickButton_refuses_with_an_error_line(string name, string error)
    {
        var f = new UiFixture();
        int clicks = 0;
        // The three buttons share one rectangle and one counter, so a click that lands on the
        // wrong button also breaks the zero check at the end.
        foreach (var n in new[] { "Hidden", "Off", "Covered" })
            f.Add<Button>(n, 0, 0, 100, 100).OnClick.AddListener(() => clicks++);
        f.Host.Run(() => f.Host.FindUi<Button>("Hidden")!.GameObject.SetActive(false));
        f.Host.FindUi<Button>("Off")!.Interactable = false;
        // Sort order 1 puts this canvas over the buttons. It is made for each case, but the panel
        // is added only for "Covered", so the other refusals cannot come from being covered.
        var modalCanvas = f.Host.Run(() => { var go = new GameObject("ModalCanvas"); go.AddComponent<Canvas>().SortOrder = 1; return go; });
        if (name == "Covered") f.Add<Panel>("Modal", RectLayout.Fill, modalCanvas);

        f.Host.ExpectErrors("ClickButton: ");
        Assert.False(f.Host.ClickButton(name));
        Assert.Equal(1, f.Errors(error));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ClickButton_reports_a_press_that_an_open_list_took()
    {
        var f = new UiFixture();
        int clicks = 0;
        f.Add<Button>("Buy", 400, 400, 100, 50).OnClick.AddListener(() => clicks++);
        f.Add<Dropdown>("Region", 0, 0, 200, 40, init: d => d.AddOptions(["Asia", "US"])).Show();
        // The open list takes this press and closes, so the call returns false although Buy is
        // active and uncovered. The second call then gets through.
        using (f.Host.ExpectErrors("ClickButton: pressing \"Buy\""))
            Assert.False(f.Host.ClickButton("Buy"));
        Assert.Equal(1, f.Errors("ClickButton: pressing \"Buy\""));
        Assert.True(f.Host.ClickButton("Buy"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickButton_off_screen_calls_the_click_directly()
    {
        var f = new UiFixture();
        int clicks = 0;
        // No pointer press on the screen could land here, yet the call must succeed and count one
        // click.
        f.Add<Button>("Far", 5000, 5000, 100, 100).OnClick.AddListener(() => clicks++);
        Assert.True(f.Host.ClickButton("Far"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hiding_a_pressed_button_cancels_its_click()
    {
        var f = new UiFixture();
        var b = f.Add<Button>("B", 0, 0, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        f.Host.MoveMouse(new Vector2(50, 50));
        // Hold keeps the mouse down across steps, which lets the button be hidden in the middle of
        // a press.
        f.Host.Hold(Input.KeyCode.Mouse0);
        f.Host.Step();
        Assert.True(b.IsPressed);
        f.Host.Run(() => b.GameObject.SetActive(false));
        Assert.False(b.IsPressed);
        // The button is back under the pointer before the release, so only the cancelled press can
        // explain the missing click.
        f.Host.Run(() => b.GameObject.SetActive(true));
        f.Host.Release(Input.KeyCode.Mouse0);
        f.Host.Step();
        Assert.Equal(0, clicks);
    }
}
