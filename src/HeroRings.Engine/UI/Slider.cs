namespace HeroRings.Engine.UI;

/// <summary>A horizontal bar with a handle; the value runs from the left (min) to the right (max).</summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true); }
    }

    /// <summary>Clamped to min..max (rounded with whole numbers); a change calls <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies between min and max, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Handle colour; the bar behind the fill is a darker shade of <see cref="UiElement.Color"/>.</summary>
    public Rendering.Color FillColor { get; set; } = new(80, 170, 255);

    /// <summary>
    /// False draws a meter rather than a control: a filled bar over the element's whole height,
    /// with no knob (health and experience bars).
    /// </summary>
    public bool ShowHandle { get; set; } = true;

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.InvokeLogged(v, LogOrNull, $"Slider \"{DisplayName}\" OnValueChanged");
    }

    private float Clamp(float value)
    {
        if (float.IsNaN(value)) value = _min;
        float hi = Math.Max(_min, _max);
        float v = Math.Min(Math.Max(value, _min), hi);
        if (_wholeNumbers) v = Math.Min(Math.Max(MathF.Round(v), MathF.Ceiling(_min)), MathF.Floor(hi));
        return v;
    }

    /// <summary>Sets the value from a pointer x on screen.</summary>
    internal void DragTo(float screenX)
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (screenX - r.X) / r.Width;
    }
}
