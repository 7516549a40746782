using System.Numerics;
using HeroRings.Engine.Input;

namespace HeroRings.Engine.UI;

/// <summary>What the pointer is over: the control it would work, and the element it hit.</summary>
public readonly record struct UiHit(Selectable? Target, UiElement? Element);

/// <summary>
/// The pointer (mouse button 0) and the keyboard for one world's UI, run right after input is
/// polled. A click goes to the topmost interactable control under the pointer (controls that are
/// not interactable let it through; other raycast targets stop it). Only screen-space canvases
/// take the pointer. Nothing is allocated while nothing happens.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly World _world;
    private readonly UiDrawList _list = new();
    private Selectable? _pressed;
    private InputField? _focused;
    private Dropdown? _open;
    private bool _pressOnList;

    private UiSystem(World world) => _world = world;

    /// <summary>The world's UI system, made and registered on first use.</summary>
    public static UiSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var system = world.GetService<UiSystem>();
        if (system != null) return system;
        system = new UiSystem(world);
        world.SetService(system);
        world.AddSystem(system, SystemOrder.Ui);
        return system;
    }

    /// <summary>The control a press began on, while it is held.</summary>
    public Selectable? Pressed => _pressed;

    public InputField? FocusedField => _focused;

    /// <summary>The drop-down whose list is open (drawn over everything).</summary>
    public Dropdown? OpenDropdown => _open;

    /// <summary>True while the pointer is over UI that takes it, or a press on UI is held: the game then ignores world clicks.</summary>
    public bool PointerOverUi
    {
        get
        {
            if (_pressed != null) return true;
            var p = _world.Input.MousePosition;
            if (_open != null && _open.OptionAt(p) >= 0) return true;
            return HitTest(p).Element != null;
        }
    }

    /// <summary>The interactable control under the pointer now (for hover shading).</summary>
    public Selectable? Hovered => HitTest(_world.Input.MousePosition).Target;

    /// <summary>The elements to draw this frame, in order (rebuilt on each call into a reused list).</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        _list.Build(_world);
        return _list.Items;
    }

    /// <summary>
    /// The control under the pointer on the list <see cref="BuildDrawList"/> built last, so the
    /// renderer's hover shading costs no second build of the frame's list.
    /// </summary>
    public Selectable? HoveredOnBuiltList => HitTestBuilt(_world.Input.MousePosition).Target;

    /// <summary>The topmost screen-space element under a point that takes the pointer, and the control it works.</summary>
    public UiHit HitTest(Vector2 point)
    {
        _list.Build(_world);
        return HitTestBuilt(point);
    }

    private UiHit HitTestBuilt(Vector2 point)
    {
        var items = _list.Items;
        for (int i = items.Count - 1; i >= _list.FirstScreenItem; i--)
        {
            var item = items[i];
            var e = item.Element;
            if (!e.RaycastTarget || !item.Rect.Contains(point)) continue;
            if (e is Selectable s)
            {
                if (s.Interactable) return new UiHit(s, e);
                continue;
            }
            // A plain element on a control (a caption, a knob) works that control.
            var owner = OwnerControl(e);
            if (owner != null && !owner.Interactable) continue;
            return new UiHit(owner, e);
        }
        return default;
    }

    public Joystick? FindJoystick(string name)
    {
        Joystick? inactive = null;
        var all = _world.Registry<UiElement>();
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Joystick j || j.IsDestroyed || j.Name != name) continue;
            if (j.GameObject.ActiveInHierarchy) return j;
            inactive ??= j;
        }
        return inactive;
    }

    /// <summary>Focuses a field (null: none); the field that loses focus ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(field, _focused)) return;
        var old = _focused;
        _focused = field;
        if (old != null)
        {
            old.IsFocused = false;
            if (!old.IsDestroyed) old.EndEdit();
        }
        if (field != null) field.IsFocused = true;
    }

    void IWorldSystem.EarlyUpdate(World world)
    {
        var input = world.Input;
        if (_focused != null) Type(input);

        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        if (!down && !up && _pressed == null && _open == null) return;

        var p = input.MousePosition;
        if (_open != null)
        {
            if (!_open.IsInteractable) _open.Hide();
            else _open.HighlightedIndex = _open.OptionAt(p);
        }
        if (down) PointerDown(p);
        else if (_pressed != null && input.GetMouseButton(0)) Drag(p);
        if (up) PointerUp(p);
    }

    void IWorldSystem.LateFrame(World world) { }

    private void PointerDown(Vector2 p)
    {
        if (_open != null)
        {
            if (_open.OptionAt(p) >= 0) { _pressOnList = true; return; }
            // A press outside the open list only closes it.
            _open.Hide();
            return;
        }
        var target = HitTest(p).Target;
        if (_focused != null && !ReferenceEquals(target, _focused)) Focus(null);
        if (target == null) return;
        _pressed = target;
        target.IsPressed = true;
        switch (target)
        {
            case Slider slider: slider.DragTo(p.X); break;
            case Joystick stick: stick.Press(p); break;
            case InputField field: Focus(field); break;
        }
    }

    private void Drag(Vector2 p)
    {
        if (_pressed == null) return;
        if (!_pressed.IsInteractable) { Release(); return; }
        switch (_pressed)
        {
            case Slider slider: slider.DragTo(p.X); break;
            case Joystick stick: stick.DragTo(p); break;
        }
    }

    private void PointerUp(Vector2 p)
    {
        if (_pressOnList)
        {
            _pressOnList = false;
            if (_open != null)
            {
                int index = _open.OptionAt(p);
                if (index >= 0) _open.Pick(index);
            }
            return;
        }
        var pressed = _pressed;
        if (pressed == null) return;
        Release();
        if (!pressed.IsInteractable) return;
        switch (pressed)
        {
            case Button button when ReferenceEquals(HitTest(p).Target, button):
                button.Click();
                break;
            case Dropdown dropdown when ReferenceEquals(HitTest(p).Target, dropdown):
                dropdown.Show();
                break;
        }
    }

    private void Release()
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null) return;
        pressed.IsPressed = false;
        if (pressed is Joystick stick) stick.ReleaseStick();
    }

    private void Type(InputState input)
    {
        var field = _focused!;
        if (!field.IsInteractable) { Focus(null); return; }
        var typed = input.TypedChars;
        for (int i = 0; i < typed.Count; i++)
        {
            // Backspace and Return come as keys; control characters in the text are dropped.
            char c = typed[i];
            if (!char.IsControl(c)) field.Type(c);
        }
        if (input.GetKeyDown(KeyCode.Backspace)) field.Backspace();
        if (input.GetKeyDown(KeyCode.Return)) Focus(null);
    }

    /// <summary>An element was hidden or removed: whatever it was doing stops.</summary>
    internal void OnElementHidden(UiElement e)
    {
        if (ReferenceEquals(e, _pressed)) Release();
        if (ReferenceEquals(e, _focused)) Focus(null);
        if (_open != null && ReferenceEquals(e, _open)) _open.Hide();
    }

    internal void Opened(Dropdown d)
    {
        if (_open != null && !ReferenceEquals(_open, d)) _open.Hide();
        _open = d;
    }

    internal void Closed(Dropdown d)
    {
        if (!ReferenceEquals(_open, d)) return;
        _open = null;
        _pressOnList = false;
    }

    private static Selectable? OwnerControl(UiElement e)
    {
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null) return s;
            if (t.GameObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }
}
