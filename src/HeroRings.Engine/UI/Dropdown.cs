using HeroRings.Engine.Rendering;

namespace HeroRings.Engine.UI;

/// <summary>
/// Shows one option of a list; a click opens the list under it (over everything else), a click on
/// an option picks it and a click anywhere else closes the list.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;

    public List<string> Options { get; } = new();

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The chosen index. Setting it clamps to the options, shows it, and calls <see cref="OnValueChanged"/> when it changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The shown option's text (kept until <see cref="RefreshShownValue"/> after the options change).</summary>
    public string CaptionText { get; private set; } = "";

    public bool IsOpen { get; private set; }

    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = new(20, 20, 24);

    /// <summary>Height of one row of the open list in layout pixels; 0 uses the drop-down's own height.</summary>
    public float ItemHeight { get; set; }

    /// <summary>The option under the pointer while the list is open, or -1.</summary>
    public int HighlightedIndex { get; internal set; } = -1;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Shows the chosen option's text again (after the options changed).</summary>
    public void RefreshShownValue()
    {
        if (_value >= Options.Count) _value = Math.Max(0, Options.Count - 1);
        CaptionText = _value < Options.Count ? Options[_value] : "";
    }

    public void AddOptions(IEnumerable<string> options)
    {
        bool wasEmpty = Options.Count == 0;
        Options.AddRange(options);
        if (wasEmpty) RefreshShownValue();
    }

    public void ClearOptions()
    {
        Hide();
        Options.Clear();
        _value = 0;
        CaptionText = "";
    }

    /// <summary>Opens the list (closing any other open one); an empty or hidden drop-down stays closed.</summary>
    public void Show()
    {
        if (Options.Count == 0 || !IsVisible) return;
        IsOpen = true;
        HighlightedIndex = -1;
        UiSystem.For(World).Opened(this);
    }

    public void Hide()
    {
        if (!IsOpen) return;
        IsOpen = false;
        HighlightedIndex = -1;
        UiSystem.For(World).Closed(this);
    }

    /// <summary>Screen rectangle of row <paramref name="index"/> of the open list: below the drop-down, or above it when the list would leave the screen.</summary>
    public Rect OptionRect(int index)
    {
        var r = ScreenRect;
        var canvas = Canvas;
        float scale = canvas?.Scale ?? 1f;
        float h = ItemHeight > 0 ? ItemHeight * scale : r.Height;
        float top = r.Bottom;
        if (top + h * Options.Count > World.Screen.Height && r.Y - h * Options.Count >= 0) top = r.Y - h * Options.Count;
        return new Rect(r.X, top + h * index, r.Width, h);
    }

    /// <summary>The option row under a screen point, or -1.</summary>
    public int OptionAt(System.Numerics.Vector2 point)
    {
        for (int i = 0; i < Options.Count; i++)
            if (OptionRect(i).Contains(point)) return i;
        return -1;
    }

    internal void Pick(int index)
    {
        Hide();
        Set(index, notify: true);
    }

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        CaptionText = v < Options.Count ? Options[v] : "";
        if (changed && notify) OnValueChanged.InvokeLogged(v, LogOrNull, $"Dropdown \"{DisplayName}\" OnValueChanged");
    }
}
